namespace Varnel.Engine.Graphics;

/// <summary>Pixel layouts of CPU-side textures.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes per pixel, R, G, B, A.</summary>
    Rgba8,

    /// <summary>16 bits per pixel: 5 red, 6 green, 5 blue.</summary>
    Rgb565,
}
