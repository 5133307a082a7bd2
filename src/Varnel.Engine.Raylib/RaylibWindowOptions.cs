namespace Varnel.Engine.RaylibBackend;

/// <summary>How the game window opens.</summary>
public sealed record RaylibWindowOptions(int Width, int Height, string Title)
{
    public bool Resizable { get; init; } = true;

    public bool Vsync { get; init; }

    /// <summary>Window size the user cannot shrink the window below.</summary>
    public int MinWidth { get; init; } = 320;

    public int MinHeight { get; init; } = 240;

    /// <summary>A PNG shown as the window's icon by the desktop; none when null or when the file cannot be read.</summary>
    public string? IconPath { get; init; }
}
