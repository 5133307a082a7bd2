using Varnel.Engine.Assets;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Demos;

/// <summary>Hands the simulation a generated thermal palette: black through red and yellow to white.</summary>
internal sealed class PaletteAssets : IAssetLoader
{
    /// <summary>The address the generated palette answers to.</summary>
    public const string Address = "Demo/ThermalPalette";

    private readonly string m_Address;
    private readonly Texture2D m_Palette = new(4096, 1, TextureFormat.Rgba8);

    public PaletteAssets(string address)
    {
        m_Address = address;
        Span<Rgba8> pixels = m_Palette.GetRawTextureData<Rgba8>();
        for (int i = 0; i < pixels.Length; i++)
        {
            float t = i / (float)(pixels.Length - 1);
            pixels[i] = new Rgba8(Channel(t * 3f), Channel((t * 3f) - 1f), Channel((t * 3f) - 2f));
        }
    }

    public Task<T?> LoadAsync<T>(AssetReference reference) where T : class =>
        Task.FromResult(reference.Address == m_Address ? m_Palette as T : null);

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
