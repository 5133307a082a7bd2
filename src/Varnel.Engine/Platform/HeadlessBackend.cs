namespace Varnel.Engine.Platform;

/// <summary>
/// The backend with no window, GPU or sound card, for tests and <c>--headless</c> runs: a
/// <see cref="HeadlessWindow"/> with a fixed-step clock, <see cref="HeadlessInput"/> injected by tests, a
/// <see cref="HeadlessRenderer"/> that records draws, and a silent <see cref="HeadlessAudio"/> whose voices keep time
/// on the window's clock. Each part works and is tested on its own; this only puts them together.
/// </summary>
/// <remarks>Single-threaded like every backend. Injected input takes effect at the next poll.</remarks>
public sealed class HeadlessBackend : IPlatformBackend
{
    /// <summary>A backend whose window is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Window = new HeadlessWindow(width, height);
        Audio = new HeadlessAudio(Window);
    }

    /// <summary>The window, its fixed-step clock and what was asked of it.</summary>
    public HeadlessWindow Window { get; }

    /// <summary>Input that tests inject.</summary>
    public HeadlessInput Input { get; } = new();

    /// <summary>The recorded draws and the live textures and targets.</summary>
    public HeadlessRenderer Renderer { get; } = new();

    /// <summary>The silent sound device.</summary>
    public HeadlessAudio Audio { get; }

    IPlatformWindow IPlatformBackend.Window => Window;

    IInputSource IPlatformBackend.Input => Input;

    IRenderer IPlatformBackend.Renderer => Renderer;

    IAudioDevice IPlatformBackend.Audio => Audio;

    /// <inheritdoc />
    public void Dispose()
    {
        Renderer.Release();
        Audio.Release();
    }
}
