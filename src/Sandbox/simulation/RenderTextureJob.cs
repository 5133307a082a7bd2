using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;

namespace Varnel.Simulation;

/// <summary>Draws every cell in its material's colour row: pixel i = colour table [material id, colour index] of cell i.</summary>
public unsafe struct RenderTextureJob : IJob
{
    public Grid2D<Particle> Grid;
    public Grid2D<short> ColorData;
    public NativeBuffer<short> TextureData;
    public int Length;

    public readonly void Execute()
    {
        Particle* grid = Grid.UnsafePointer;
        short* colors = ColorData.UnsafePointer;
        short* pixels = TextureData.UnsafePointer;
        int columns = ColorData.Width;
        int length = Math.Min(Length, Math.Min(Grid.Length, TextureData.Length));
        for (int i = 0; i < length; i++)
        {
            pixels[i] = colors[(grid[i].ColorId * columns) + grid[i].MaterialId];
        }
    }
}
