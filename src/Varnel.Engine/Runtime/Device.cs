using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.Runtime;

/// <summary>
/// Desktop stand-ins for the phone's device services: the back key (Escape), the gravity sensor, the screen-sleep
/// switch, the persistent data directory, opening a web address, and quitting.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Device
{
    private readonly IPlatformWindow m_Window;
    private readonly Input m_Input;
    private bool m_NeverSleep;
    private bool m_BackConsumed;

    internal Device(IPlatformWindow window, Input input, string dataDirectory)
    {
        m_Window = window;
        m_Input = input;
        DataDirectory = dataDirectory;
    }

    /// <summary>The app's persistent data directory; created on first use.</summary>
    public string DataDirectory { get; }

    /// <summary>The virtual tilt sensor.</summary>
    public GravitySensor GravitySensor { get; } = new();

    /// <summary>
    /// Screen density used where phone code sizes things by dots per inch. Desktop windows are measured in pixels
    /// without a density, so this is the reference density of 160, at which one density-independent pixel is one pixel.
    /// </summary>
    public float ScreenDpi => 160f;

    /// <summary>Drawable width in pixels.</summary>
    public int ScreenWidth => m_Window.ScreenWidth;

    /// <summary>Drawable height in pixels.</summary>
    public int ScreenHeight => m_Window.ScreenHeight;

    /// <summary>True in the frame the back key (Escape) went down, unless an overlay took it this frame.</summary>
    public bool BackPressed => !m_BackConsumed && m_Input.GetKeyDown(Key.Escape);

    /// <summary>
    /// Takes this frame's back key for the caller: <see cref="BackPressed"/> is false for everyone else until the next
    /// frame. A modal overlay uses it so that the screen beneath it never sees the key.
    /// </summary>
    public void ConsumeBack() => m_BackConsumed = true;

    /// <summary>True once <see cref="Quit"/> was called; the frame loop stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Whether the screen should stay awake. The desktop build keeps the window's screen saver rules as they are and
    /// only logs the request: the window stays on screen while the player is active.
    /// </summary>
    public bool NeverSleep
    {
        get => m_NeverSleep;
        set
        {
            if (m_NeverSleep == value)
            {
                return;
            }

            m_NeverSleep = value;
            Log.Info(value ? "Screen sleep: kept awake (desktop: no change)" : "Screen sleep: system default");
        }
    }

    /// <summary>The data directory, created when missing.</summary>
    public string EnsureDataDirectory()
    {
        Directory.CreateDirectory(DataDirectory);
        return DataDirectory;
    }

    /// <summary>Opens an absolute http or https address in the browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refused to open a web address that is not http or https: {url}");
            return false;
        }

        m_Window.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    /// <summary>Asks the frame loop to end the run after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    internal void Update(float unscaledDelta)
    {
        m_BackConsumed = false;
        GravitySensor.Update(m_Input, unscaledDelta);
    }
}
