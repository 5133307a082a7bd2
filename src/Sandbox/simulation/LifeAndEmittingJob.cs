using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;

namespace Varnel.Simulation;

/// <summary>
/// Ages every particle by its material's rate (recolouring it by remaining life where the material says so), empties
/// the cell when life runs out, and lets emitters place particles into empty neighbours at their rate. Walks the grid
/// in increasing linear order, in place.
/// </summary>
[SkipLocalsInit]
public unsafe struct LifeAndEmittingJob : IJob
{
    public Grid2D<Particle> Grid;
    public Grid2D<float> EmitGrid;
    public NativeBuffer<short> TempLookUp;
    public NativeBuffer<ParticleSettings> ParticleSettings;
    public float Time;
    public int Width;

    public void Execute()
    {
        Particle* grid = Grid.UnsafePointer;
        float* emitTimers = EmitGrid.UnsafePointer;
        short* offsets = TempLookUp.UnsafePointer;
        ParticleSettings* settings = ParticleSettings.UnsafePointer;
        int cells = Grid.Length;
        float time = Time;

        for (int i = 0; i < cells; i++)
        {
            Particle p = grid[i];
            // The border never ages or emits: its ring is what keeps every neighbour read inside the grid.
            if (p.MaterialId > 253)
            {
                continue;
            }

            ParticleSettings s = settings[p.MaterialId];
            if (s.LifeDecrease > 0f)
            {
                Age(ref p, s, time);
                grid[i] = p;
            }

            if (s.ParticleEmittionCount != 0)
            {
                Emit(grid, emitTimers + i, offsets, settings, s, i, p.Temperature);
            }
        }
    }

    public static byte GetColorId(int index, int width) => ColorTile.GetColorId(index, width);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Age(ref Particle p, in ParticleSettings s, float time)
    {
        p.Life -= s.LifeDecrease * time;
        if (s.ColorByLife)
        {
            p.ColorId = (byte)(255f - Math.Clamp(255f / s.Life * p.Life, 0f, 255f));
        }

        if (p.Life < 0f)
        {
            p.MaterialId = 0;
            p.Temperature = TemperatureJob.AmbientTemperature;
        }
    }

    private readonly void Emit(Particle* grid, float* timer, short* offsets, ParticleSettings* settings, in ParticleSettings s, int i, float temperature)
    {
        float accumulated = *timer + Time;
        float period = 5f / s.ParticleEmittionCount;
        int due = (int)(accumulated / period);
        *timer = accumulated - (period * due);

        float life = settings[s.ParticleEmittionId].Life;
        byte side = (byte)(i % 2);
        for (int n = 0; n < 8 && due > 0; n++)
        {
            int j = i + offsets[n];
            if (grid[j].MaterialId != 0)
            {
                continue;
            }

            grid[j] = new Particle(s.ParticleEmittionId, ColorTile.GetColorId(j, Width), 0f, side, grid[j].MoveDistance, temperature, life);
            due--;
        }
    }
}
