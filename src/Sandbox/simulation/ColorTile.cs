using System.Runtime.CompilerServices;

namespace Varnel.Simulation;

/// <summary>
/// The 16 × 16 colour tile: a created or changed particle takes colour index (x mod 16) + 16 × (y mod 16), so material
/// colour rows and textures tile over the canvas.
/// </summary>
public static class ColorTile
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte At(int x, int y) => (byte)((x & 15) + ((y & 15) << 4));

    /// <summary>The tile index of linear cell <paramref name="index"/> in a grid <paramref name="width"/> cells wide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte GetColorId(int index, int width) => At(index % width, index / width);
}
