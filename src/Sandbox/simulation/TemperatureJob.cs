using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;

namespace Varnel.Simulation;

/// <summary>
/// Exchanges heat between every material cell and its eight neighbours, relaxes it toward the ambient 20 degrees and
/// applies the material's phase changes. Walks the grid in increasing linear order, in place.
/// </summary>
[SkipLocalsInit]
public unsafe struct TemperatureJob : IJob
{
    public const float AmbientTemperature = 20f;

    public Grid2D<Particle> Grid;
    public NativeBuffer<short> TempLookUp;
    public NativeBuffer<float> ThermalConductivity;
    public float Time;
    public int Width;
    public Grid2D<TemperatureChange> MaterialChanges;

    public void Execute()
    {
        Particle* grid = Grid.UnsafePointer;
        short* offsets = TempLookUp.UnsafePointer;
        float* conductivity = ThermalConductivity.UnsafePointer;
        TemperatureChange* changes = MaterialChanges.UnsafePointer;
        int changeColumns = MaterialChanges.Width;
        int cells = Grid.Length;
        float exchangeRate = Time * 3f;
        float relaxRate = Time * 0.05f;

        for (int i = 0; i < cells; i++)
        {
            Particle p = grid[i];
            if (p.MaterialId > 253)
            {
                continue;
            }

            if (p.MaterialId == 0)
            {
                grid[i].Temperature = AmbientTemperature;
                continue;
            }

            float t = p.Temperature;
            float sum = 0f;
            for (int n = 0; n < 8; n++)
            {
                Particle* q = grid + i + offsets[n];
                sum += (q->Temperature - t) * conductivity[q->MaterialId];
            }

            float t1 = t + (exchangeRate * (sum / 8f));
            p.Temperature = t1 + (relaxRate * (AmbientTemperature - t1));
            grid[i] = p.MaterialId < changeColumns ? Process(p, changes, changeColumns, i, Width) : p;
        }
    }

    /// <summary>The phase change of one particle whose temperature is already updated: the valid slot with the highest threshold below it decides.</summary>
    public static Particle Process(Particle particle, Grid2D<TemperatureChange> temperatureChanges, int index, int width) =>
        particle.MaterialId < temperatureChanges.Width
            ? Process(particle, temperatureChanges.UnsafePointer, temperatureChanges.Width, index, width)
            : particle;

    public static byte GetColorId(int index, int width) => ColorTile.GetColorId(index, width);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Particle Process(Particle p, TemperatureChange* changes, int columns, int index, int width)
    {
        int id = p.MaterialId;
        float t = p.Temperature;
        int target = id;
        bool reset = false;
        float newTemperature = 0f;
        byte dissolve = 0;

        for (int slot = 0; slot < 4; slot++)
        {
            TemperatureChange* e = changes + (slot * columns) + id;
            if (!e->Valid)
            {
                continue;
            }

            if (!(t > e->MaxTemperature))
            {
                break;
            }

            target = e->MaterialId;
            reset = e->ResetTemperature;
            newTemperature = e->MaterialTemperature;
            dissolve = e->MaterialDissolving;
        }

        if (reset)
        {
            p.Temperature = newTemperature;
        }

        if (target == id)
        {
            return p;
        }

        byte color = ColorTile.GetColorId(index, width);
        if (dissolve != 0 && color % dissolve == 0)
        {
            p.MaterialId = 0;
        }
        else
        {
            p.MaterialId = (byte)target;
            p.ColorId = color;
        }

        return p;
    }
}
