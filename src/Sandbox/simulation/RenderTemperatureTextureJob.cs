using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;

namespace Varnel.Simulation;

/// <summary>
/// Draws every cell's temperature through the thermal palette: linear from −40 degrees (entry 0) to 630 degrees (the
/// last entry), with values below <see cref="ThermalVisibility"/> raised to it during the fade. Empty, reserved and
/// border cells draw entry 0.
/// </summary>
public unsafe struct RenderTemperatureTextureJob : IJob
{
    public Grid2D<Particle> Grid;
    public NativeBuffer<short> TextureData;
    public int Length;
    public NativeBuffer<short> ThermalPalette;
    public float ThermalVisibility;

    public readonly void Execute() => Draw(0, Length);

    /// <summary>Draws the cells at linear indices <paramref name="start"/> .. <paramref name="end"/> − 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void Draw(int start, int end)
    {
        Particle* grid = Grid.UnsafePointer;
        short* pixels = TextureData.UnsafePointer;
        short* palette = ThermalPalette.UnsafePointer;
        float last = ThermalPalette.Length - 1;
        float lower = ThermalVisibility;
        end = Math.Min(end, Math.Min(Length, Math.Min(Grid.Length, TextureData.Length)));
        for (int i = start; i < end; i++)
        {
            byte id = grid[i].MaterialId;
            float v = 0f;
            if (id != MaterialIds.Empty && !MaterialIds.IsFixed(id))
            {
                v = (grid[i].Temperature + 20f + 20f) / 670f;
                // NaN fails the first test and lands on the lower bound.
                v = v >= lower ? Math.Min(v, 1f) : lower;
            }

            pixels[i] = palette[(int)(v * last)];
        }
    }
}
