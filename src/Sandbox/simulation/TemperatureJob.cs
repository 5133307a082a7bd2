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

    /// <summary>
    /// Updates every cell exactly as one pass in increasing linear order would. A cell depends on its left neighbour
    /// and the row below (already updated) and reads the rest of its row and the row above as they were, so the row is
    /// cut into halves that advance together, the right one a row behind the left one (see
    /// <see cref="LinearBands.Sweep"/>): the results are identical and the independent cells overlap in the processor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void Execute()
    {
        Pass pass = CreatePass();
        int width = Grid.Width;
        if (width >= 2 * 2 * Reach)
        {
            var edges = default(NoEdges);
            LinearBands.Sweep(ref pass, ref edges, 0, width, width, Grid.Height, Reach);
            return;
        }

        pass.VisitRow(0, Grid.Length);
    }

    /// <summary>How far a visit reaches: it reads its eight neighbours and writes only its own cell.</summary>
    public const int Reach = 1;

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
        Standard = NeighbourTable.IsStandard(TempLookUp.UnsafePointer, Width),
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

        /// <summary>True when <see cref="Offsets"/> is the standard neighbour table, which the visits then use directly.</summary>
        public bool Standard;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Visit(int i)
        {
            if (Standard)
            {
                (float temperature, float conductivity) = Left(i);
                VisitStandard(i, temperature, conductivity);
                return;
            }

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
            if (!Standard)
            {
                for (int i = start; i < end; i++)
                {
                    Pass visit = this;
                    visit.Visit(i);
                }

                return;
            }

            if (start >= end)
            {
                return;
            }

            (float leftTemperature, float leftConductivity) = Left(start);
            for (int i = start; i < end; i++)
            {
                Pass visit = this;
                (leftTemperature, leftConductivity) = visit.VisitStandard(i, leftTemperature, leftConductivity);
            }
        }

        /// <inheritdoc/>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitRows(int a, int countA, int b, int countB)
        {
            if (!Standard)
            {
                for (int s = 0; s < Math.Max(countA, countB); s++)
                {
                    if (s < countA)
                    {
                        Pass visit = this;
                        visit.Visit(a + s);
                    }

                    if (s < countB)
                    {
                        Pass visit = this;
                        visit.Visit(b + s);
                    }
                }

                return;
            }

            // Both runs carry their left neighbour in registers, as a single run does.
            (float leftA, float conductivityA) = countA > 0 ? Left(a) : default;
            (float leftB, float conductivityB) = countB > 0 ? Left(b) : default;
            int both = Math.Min(countA, countB);
            int step = 0;
            for (; step < both; step++)
            {
                Pass visit = this;
                (leftA, conductivityA) = visit.VisitStandard(a + step, leftA, conductivityA);
                (leftB, conductivityB) = visit.VisitStandard(b + step, leftB, conductivityB);
            }

            for (; step < countA; step++)
            {
                Pass visit = this;
                (leftA, conductivityA) = visit.VisitStandard(a + step, leftA, conductivityA);
            }

            for (; step < countB; step++)
            {
                Pass visit = this;
                (leftB, conductivityB) = visit.VisitStandard(b + step, leftB, conductivityB);
            }
        }

        /// <summary>The temperature and conductivity of the left neighbour of cell <paramref name="i"/> as they are now.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly (float Temperature, float Conductivity) Left(int i)
        {
            // Cell 0, a corner of the border, never reads its neighbours; its own record stands in for the left one.
            Particle* left = Grid + Math.Max(i - 1, 0);
            return (left->Temperature, Conductivity[left->MaterialId]);
        }

        /// <summary>
        /// The visit with the standard neighbour table, given the left neighbour's temperature and conductivity as they
        /// are now; returns this cell's for its right neighbour.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly (float Temperature, float Conductivity) VisitStandard(int i, float leftTemperature, float leftConductivity)
        {
            Particle* cell = Grid + i;
            float* conductivity = Conductivity;
            byte id = cell->MaterialId;
            if (MaterialIds.IsFixed(id))
            {
                return (cell->Temperature, conductivity[id]);
            }

            if (id == MaterialIds.Empty)
            {
                cell->Temperature = AmbientTemperature;
                return (AmbientTemperature, conductivity[id]);
            }

            // The eight neighbours in the table's order: the row below, the left and right neighbours, the row above.
            float t = cell->Temperature;
            Particle* below = cell - Width;
            Particle* above = cell + Width;
            float sum = 0f;
            sum += (below[-1].Temperature - t) * conductivity[below[-1].MaterialId];
            sum += (below[0].Temperature - t) * conductivity[below[0].MaterialId];
            sum += (below[1].Temperature - t) * conductivity[below[1].MaterialId];
            sum += (leftTemperature - t) * leftConductivity;
            sum += (cell[1].Temperature - t) * conductivity[cell[1].MaterialId];
            sum += (above[-1].Temperature - t) * conductivity[above[-1].MaterialId];
            sum += (above[0].Temperature - t) * conductivity[above[0].MaterialId];
            sum += (above[1].Temperature - t) * conductivity[above[1].MaterialId];
            float t1 = t + (ExchangeRate * (sum / 8f));
            float t2 = t1 + (RelaxRate * (AmbientTemperature - t1));
            if (id >= ChangeColumns)
            {
                cell->Temperature = t2;
                return (t2, conductivity[id]);
            }

            // Kept in registers: the common case, no change of material, stores only the temperature.
            (int target, float t3, byte dissolve) = Decide(Changes, ChangeColumns, id, t2);
            cell->Temperature = t3;
            if (target == id)
            {
                return (t3, conductivity[id]);
            }

            Change(ref *cell, target, dissolve, i, Width);
            return (t3, conductivity[cell->MaterialId]);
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
        (int target, float temperature, byte dissolve) = Decide(changes, columns, p.MaterialId, p.Temperature);
        p.Temperature = temperature;
        if (target != p.MaterialId)
        {
            Change(ref p, target, dissolve, index, width);
        }

        return p;
    }

    /// <summary>
    /// Which material a particle of <paramref name="id"/> at <paramref name="temperature"/> turns into, at which
    /// temperature, and its dissolving divisor: the valid slot with the highest threshold below the temperature decides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int Target, float Temperature, byte Dissolve) Decide(TemperatureChange* changes, int columns, int id, float temperature)
    {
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

            if (!(temperature > e->MaxTemperature))
            {
                break;
            }

            target = e->MaterialId;
            reset = e->ResetTemperature;
            newTemperature = e->MaterialTemperature;
            dissolve = e->MaterialDissolving;
        }

        return (target, reset ? newTemperature : temperature, dissolve);
    }

    /// <summary>Turns the particle into <paramref name="target"/>, or empties its cell when its colour index is a multiple of the dissolving divisor.</summary>
    private static void Change(ref Particle p, int target, byte dissolve, int index, int width)
    {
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
    }
}
