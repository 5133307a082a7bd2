using System.Runtime.CompilerServices;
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

    public readonly void Execute() => Draw(0, Length);

    /// <summary>Draws the cells at linear indices <paramref name="start"/> .. <paramref name="end"/> − 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void Draw(int start, int end)
    {
        Particle* grid = Grid.UnsafePointer;
        short* colors = ColorData.UnsafePointer;
        short* pixels = TextureData.UnsafePointer;
        int columns = ColorData.Width;
        end = Math.Min(end, Math.Min(Length, Math.Min(Grid.Length, TextureData.Length)));
        for (int i = start; i < end; i++)
        {
            pixels[i] = colors[(grid[i].ColorId * columns) + grid[i].MaterialId];
        }
    }
}

/// <summary>
/// The frame's drawing of cells into the canvas picture, in the view the frame shows: a pass that leaves cells final
/// for the frame draws them where they already are, in place of a drawing pass over the whole grid afterwards. A
/// default one draws nothing.
/// </summary>
internal struct PictureDrawing
{
    public RenderTextureJob Normal;
    public RenderTemperatureTextureJob Thermal;
    public bool ThermalView;

    public PictureDrawing(in RenderTextureJob normal, in RenderTemperatureTextureJob thermal, bool thermalView)
    {
        Normal = normal;
        Thermal = thermal;
        ThermalView = thermalView;
        Exists = true;
    }

    /// <summary>False for the default, which draws nothing.</summary>
    public bool Exists { get; }

    /// <summary>Draws the cells at linear indices <paramref name="start"/> .. <paramref name="end"/> − 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Draw(int start, int end)
    {
        if (ThermalView)
        {
            Thermal.Draw(start, end);
        }
        else
        {
            Normal.Draw(start, end);
        }
    }
}
