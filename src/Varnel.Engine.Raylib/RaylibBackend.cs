using Raylib_cs;
using Varnel.Engine.Platform;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// The platform seam over raylib: one window with an OpenGL 3.3 context (<see cref="RaylibWindow"/>), keyboard,
/// mouse, touch and game pad input (<see cref="RaylibInput"/>), GPU textures, render targets, a Kawase blur shader and
/// TTF text (<see cref="RaylibRenderer"/>), and audio with a silent fallback (<see cref="RaylibAudio"/>).
/// </summary>
/// <remarks>
/// <para>Threading: every member of every part must be called on the thread that created the backend; the GL context
/// lives only there, and calls from another thread would fail silently with black pixels.</para>
/// <para>Lifetime: the parts live exactly as long as the window. Dispose frees the GPU resources and the sound device
/// first, then closes the window, whose context they need.</para>
/// </remarks>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly RaylibRenderer m_Renderer;
    private readonly RaylibAudio m_Audio;
    private bool m_Disposed;

    private RaylibBackend(RaylibWindowOptions options)
    {
        m_Audio = new RaylibAudio();
        Window = new RaylibWindow(options);
        m_Renderer = new RaylibRenderer();
    }

    public IPlatformWindow Window { get; }

    public IInputSource Input { get; } = new RaylibInput();

    public IRenderer Renderer => m_Renderer;

    public IAudioDevice Audio => m_Audio;

    /// <summary>
    /// Opens the window, or explains in one plain sentence why it cannot. The display is probed first because raylib
    /// crashes the process when it opens a window with no reachable display.
    /// </summary>
    public static RaylibBackend? TryCreate(RaylibWindowOptions options, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        using DisplayProbe probe = DisplayProbe.Run();
        if (!probe.IsAvailable)
        {
            problem = probe.Problem;
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = (options.Resizable ? ConfigFlags.ResizableWindow : 0) | (options.Vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            problem = "The game window could not be opened: the graphics driver offers no OpenGL 3.3 context.";
            return null;
        }

        problem = null;
        return new RaylibBackend(options);
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Renderer.Release();
        m_Audio.Release();
        Raylib.CloseWindow();
    }
}
