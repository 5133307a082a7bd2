using System.Runtime.InteropServices;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// Checks, before any window is opened, that an X display with OpenGL can be reached. Opening a window without one
/// crashes the process inside the native library, where .NET cannot catch it, so the check must come first.
/// </summary>
/// <remarks>
/// Keep the probe alive until the window is open and dispose it afterwards: closing the only connection to a fresh
/// X server can make the server reset just as the window connects.
/// </remarks>
public sealed partial class DisplayProbe : IDisposable
{
    private const string X11Library = "libX11.so.6";
    private const string GlLibrary = "libGL.so.1";

    private nint m_Display;
    private nint m_GlLibrary;

    private DisplayProbe(string? problem, nint display, nint glLibrary)
    {
        Problem = problem;
        m_Display = display;
        m_GlLibrary = glLibrary;
    }

    /// <summary>True when a window can be opened.</summary>
    public bool IsAvailable => Problem is null;

    /// <summary>One plain sentence saying why no window can be opened, or null when one can.</summary>
    public string? Problem { get; }

    /// <summary>Probes the display named by the <c>DISPLAY</c> environment variable.</summary>
    public static DisplayProbe Run() => Run(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Probes the given X display name; on systems without X11 the check is left to the window library.</summary>
    public static DisplayProbe Run(string? displayName)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayProbe(null, 0, 0);
        }

        if (string.IsNullOrWhiteSpace(displayName))
        {
            return Fail("No display is available: DISPLAY is not set, so the game window cannot open (run it under xvfb-run or use --headless).");
        }

        if (!NativeLibrary.TryLoad(GlLibrary, out nint gl))
        {
            return Fail($"OpenGL is not available: {GlLibrary} could not be loaded (install libgl1 and a Mesa driver, or use --headless).");
        }

        return ProbeX11(displayName, gl);
    }

    private static DisplayProbe ProbeX11(string displayName, nint gl)
    {
        nint display;
        try
        {
            display = XOpenDisplay(displayName);
        }
        catch (DllNotFoundException)
        {
            NativeLibrary.Free(gl);
            return Fail($"The X11 client library {X11Library} is not installed, so the game window cannot open.");
        }

        if (display == 0)
        {
            NativeLibrary.Free(gl);
            return Fail($"The X display '{displayName}' cannot be reached, so the game window cannot open.");
        }

        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(display);
            NativeLibrary.Free(gl);
            return Fail($"The X display '{displayName}' has no GLX extension, so OpenGL cannot draw the game window.");
        }

        return new DisplayProbe(null, display, gl);
    }

    private static DisplayProbe Fail(string problem) => new(problem, 0, 0);

    /// <summary>Closes the probe's display connection; call it once the window is open.</summary>
    public void Dispose()
    {
        if (m_Display != 0)
        {
            XCloseDisplay(m_Display);
            m_Display = 0;
        }

        if (m_GlLibrary != 0)
        {
            NativeLibrary.Free(m_GlLibrary);
            m_GlLibrary = 0;
        }
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? displayName);

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(nint display);
}
