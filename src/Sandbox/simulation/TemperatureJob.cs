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

    /// <summary>Rows processed together in one sweep; see <see cref="Execute"/>.</summary>
    private const int BandRows = 4;

    /// <summary>How many cells each row of a band trails the row below it.</summary>
    private const int RowLag = 2;

    /// <summary>
    /// Updates every cell exactly as one pass in increasing linear order would. A cell depends only on its left
    /// neighbour and the row below (already updated) and reads the rest of its row and the row above as they were, so
    /// several rows can advance together, each trailing the one below by two cells: the results are identical and the
    /// independent cells of different rows overlap in the processor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void Execute()
    {
        Pass pass = CreatePass();
        int width = Grid.Width;
        int height = Grid.Height;
        for (int bottom = 0; bottom < height; bottom += BandRows)
        {
            int rows = Math.Min(BandRows, height - bottom);
            int sweep = width + (RowLag * (rows - 1));
            for (int t = 0; t < sweep; t++)
            {
                for (int row = 0; row < rows; row++)
                {
                    int x = t - (RowLag * row);
                    if ((uint)x < (uint)width)
                    {
                        pass.Visit(((bottom + row) * width) + x);
                    }
                }
            }
        }
    }

    // Inlined, so that the pass is a plain local whose fields the optimiser keeps in registers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly Pass CreatePass() => new()
    {
        Grid = Grid.UnsafePointer,
        Offsets = TempLookUp.UnsafePointer,
        Conductivity = ThermalConductivity.UnsafePointer,
        Changes = MaterialChanges.UnsafePointer,
        ChangeColumns = MaterialChanges.Width,
        Width = Width,
        ExchangeRate = Time * 3f,
        RelaxRate = Time * 0.05f,
    };

    /// <summary>The loop-invariant inputs of one pass, held in locals so the hot loop never reloads them.</summary>
    internal struct Pass : IBandVisitor, IBandRowVisitor
    {
        public Particle* Grid;
        public short* Offsets;
        public float* Conductivity;
        public TemperatureChange* Changes;
        public int ChangeColumns;
        public int Width;
        public float ExchangeRate;
        public float RelaxRate;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Visit(int i)
        {
            Particle p = Grid[i];
            if (MaterialIds.IsFixed(p.MaterialId))
            {
                return;
            }

            if (p.MaterialId == MaterialIds.Empty)
            {
                Grid[i].Temperature = AmbientTemperature;
                return;
            }

            float t = p.Temperature;
            float sum = 0f;
            for (int n = 0; n < 8; n++)
            {
                Particle* q = Grid + i + Offsets[n];
                sum += (q->Temperature - t) * Conductivity[q->MaterialId];
            }

            float t1 = t + (ExchangeRate * (sum / 8f));
            p.Temperature = t1 + (RelaxRate * (AmbientTemperature - t1));
            Grid[i] = p.MaterialId < ChangeColumns ? Process(p, Changes, ChangeColumns, i, Width) : p;
        }

        /// <summary>
        /// Visits a run of one row. With the standard neighbour table the left neighbour, just updated, is carried in
        /// registers instead of read back from memory: the same values in the same operations, one store-and-load
        /// less on the chain that links each cell to the one before it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitRow(int start, int end)
        {
            if (!IsStandardTable(Offsets, Width))
            {
                for (int i = start; i < end; i++)
                {
                    Pass visit = this;
                    visit.Visit(i);
                }

                return;
            }

            Particle* grid = Grid;
            float* conductivity = Conductivity;
            TemperatureChange* changes = Changes;
            int columns = ChangeColumns;
            int width = Width;
            float exchange = ExchangeRate;
            float relax = RelaxRate;
            float leftTemperature = 0f;
            float leftConductivity = 0f;
            if (start > 0 && start < end)
            {
                leftTemperature = grid[start - 1].Temperature;
                leftConductivity = conductivity[grid[start - 1].MaterialId];
            }

            for (int i = start; i < end; i++)
            {
                Particle* cell = grid + i;
                byte id = cell->MaterialId;
                if (MaterialIds.IsFixed(id))
                {
                    leftTemperature = cell->Temperature;
                    leftConductivity = conductivity[id];
                    continue;
                }

                if (id == MaterialIds.Empty)
                {
                    cell->Temperature = AmbientTemperature;
                    leftTemperature = AmbientTemperature;
                    leftConductivity = conductivity[id];
                    continue;
                }

                float t = cell->Temperature;
                Particle* below = cell - width;
                Particle* above = cell + width;
                float sum = 0f;
                sum += (below[-1].Temperature - t) * conductivity[below[-1].MaterialId];
                sum += (below[0].Temperature - t) * conductivity[below[0].MaterialId];
                sum += (below[1].Temperature - t) * conductivity[below[1].MaterialId];
                sum += (leftTemperature - t) * leftConductivity;
                sum += (cell[1].Temperature - t) * conductivity[cell[1].MaterialId];
                sum += (above[-1].Temperature - t) * conductivity[above[-1].MaterialId];
                sum += (above[0].Temperature - t) * conductivity[above[0].MaterialId];
                sum += (above[1].Temperature - t) * conductivity[above[1].MaterialId];
                float t1 = t + (exchange * (sum / 8f));
                float t2 = t1 + (relax * (AmbientTemperature - t1));
                if (id < columns)
                {
                    Particle p = *cell;
                    p.Temperature = t2;
                    p = Process(p, changes, columns, i, width);
                    *cell = p;
                    leftTemperature = p.Temperature;
                    leftConductivity = conductivity[p.MaterialId];
                }
                else
                {
                    cell->Temperature = t2;
                    leftTemperature = t2;
                    leftConductivity = conductivity[id];
                }
            }
        }
    }

    /// <summary>True when the neighbour table is the standard one, in its standard order, for a grid this wide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsStandardTable(short* offsets, int width) =>
        offsets[0] == -width - 1 && offsets[1] == -width && offsets[2] == -width + 1 && offsets[3] == -1
        && offsets[4] == 1 && offsets[5] == width - 1 && offsets[6] == width && offsets[7] == width + 1;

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
