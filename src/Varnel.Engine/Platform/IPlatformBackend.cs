namespace Varnel.Engine.Platform;

/// <summary>
/// The seam between the engine and the machine, in four parts: the window and its clock, the input source, the
/// renderer (textures, drawing, text, render targets, the blur shader) and the audio device. One implementation draws
/// into a real window; the headless one records draws for tests. Nothing above this interface knows which one runs.
/// </summary>
/// <remarks>
/// <para>The backend is one object because its parts share one life: on a real machine they live in one GL context
/// and one native library, are created together and must be torn down in order (GPU resources and sound before the
/// window). A wrapper (scripted input, a scripted clock) hands out its own part in place of the one it changes and
/// the inner backend's parts for the rest; the parts never change during a run.</para>
/// <para>Coordinates: every position and rectangle handed across this seam is in window pixels with the origin at the
/// bottom-left corner of the window and y growing upward (the UI's convention), including mouse and touch positions.
/// While a render target is being drawn into, the same holds in the target's own pixels. Rotations are in degrees,
/// counter-clockwise in that y-up plane.</para>
/// <para>Frame: <see cref="IInputSource.PollInput"/>, then <see cref="IRenderer.BeginFrame"/>, draw calls,
/// <see cref="IRenderer.EndFrame"/>, then <see cref="IPlatformWindow.Present"/>.</para>
/// <para>Threading: main thread only (the thread that created the backend). The GL context lives on that thread.</para>
/// <para>Failure: loads return an invalid handle and log in plain words; they never throw for bad data.</para>
/// <para>Dispose frees every resource of every part and closes the window.</para>
/// </remarks>
public interface IPlatformBackend : IDisposable
{
    /// <summary>The window, the frame clock and pacing, screenshots and the desktop services.</summary>
    IPlatformWindow Window { get; }

    /// <summary>Keyboard, mouse, touch and game pad state, frame by frame.</summary>
    IInputSource Input { get; }

    /// <summary>GPU textures, draw calls, fonts, render targets and the blur pass.</summary>
    IRenderer Renderer { get; }

    /// <summary>Decoded clips and the voices that play them.</summary>
    IAudioDevice Audio { get; }
}
