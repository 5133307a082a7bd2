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
    /// Per row, or per run of a shared pass: whether a cell ages or emits once its visit is done, ORed into the run's
    /// note (the caller clears the notes first); none when it has no notes.
    /// </summary>
    internal RunNotes Notes;

    /// <summary>One byte per material: 1 where its particles age or emit (see <see cref="LifeAndEmittingJob.FillActing"/>).</summary>
    public NativeBuffer<byte> Acting;

    /// <summary>
    /// Updates every cell exactly as one pass in increasing linear order would. A cell depends on its left neighbour
    /// and the row below (already updated) and reads the rest of its row and the row above as they were, so the row is
    /// cut into halves that advance together, the right one a row behind the left one (see <see cref="Sweep"/>): the
    /// results are identical and the independent cells overlap in the processor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void Execute()
    {
        Pass pass = CreatePass();
        int width = Grid.Width;
        if (width >= 2 * 2 * Reach)
        {
            Sweep(ref pass, width, Grid.Height);
            return;
        }

        for (int row = 0; row < Grid.Length; row += width)
        {
            pass.VisitRow(row, row + width);
        }
    }

    /// <summary>
    /// Visits every row exactly as one pass in linear order would leave them, with each row cut into a left and a right
    /// half, each at least twice the reach wide: in phase q the left half of row q and the right half of row q − 1
    /// advance together, a cell of each at a time. A cell then finds every cell it depends on done (the left half of
    /// its row in the phase before, the row below either one phase earlier or, at the join, already past its first
    /// cells in this phase) and every cell that must still see it unchanged not yet started, so the two halves' cells
    /// are independent and overlap in the processor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sweep(ref Pass pass, int width, int height)
    {
        int middle = width / 2;
        for (int q = 0; q <= height; q++)
        {
            int countA = q < height ? middle : 0;
            int countB = q > 0 ? width - middle : 0;
            pass.VisitRows(q * width, countA, ((q - 1) * width) + middle, countB);
        }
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
        Acting = Acting.UnsafePointer,
        Notes = Notes,
    };

    /// <summary>The loop-invariant inputs of one pass, held in locals so the hot loop never reloads them.</summary>
    internal struct Pass : IBandRowVisitor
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

        public byte* Acting;
        public RunNotes Notes;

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
        /// Visits a run of one row and notes whether a cell of it ages or emits afterwards. With the standard neighbour
        /// table the left neighbour, just updated, is carried in registers instead of read back from memory: the same
        /// values in the same operations, one store-and-load less on the chain that links each cell to the one before it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitRow(int start, int end)
        {
            if (start >= end)
            {
                return;
            }

            byte* acting = Acting;
            int found = 0;
            if (!Standard)
            {
                for (int i = start; i < end; i++)
                {
                    Pass visit = this;
                    visit.Visit(i);
                    found |= acting[Grid[i].MaterialId];
                }
            }
            else
            {
                (float leftTemperature, float leftConductivity) = Left(start);
                for (int i = start; i < end; i++)
                {
                    Pass visit = this;
                    (leftTemperature, leftConductivity) = visit.VisitStandard(i, leftTemperature, leftConductivity);
                    found |= acting[Grid[i].MaterialId];
                }
            }

            Note(start, found);
        }

        /// <inheritdoc/>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitRows(int a, int countA, int b, int countB)
        {
            if (!Standard)
            {
                VisitRow(a, a + countA);
                VisitRow(b, b + countB);
                return;
            }

            // Both runs carry their left neighbour in registers, as a single run does.
            byte* acting = Acting;
            int foundA = 0;
            int foundB = 0;
            (float leftA, float conductivityA) = countA > 0 ? Left(a) : default;
            (float leftB, float conductivityB) = countB > 0 ? Left(b) : default;
            int both = Math.Min(countA, countB);
            int step = 0;
            for (; step < both; step++)
            {
                Pass visit = this;
                (leftA, conductivityA) = visit.VisitStandard(a + step, leftA, conductivityA);
                (leftB, conductivityB) = visit.VisitStandard(b + step, leftB, conductivityB);
                foundA |= acting[Grid[a + step].MaterialId];
                foundB |= acting[Grid[b + step].MaterialId];
            }

            for (; step < countA; step++)
            {
                Pass visit = this;
                (leftA, conductivityA) = visit.VisitStandard(a + step, leftA, conductivityA);
                foundA |= acting[Grid[a + step].MaterialId];
            }

            for (; step < countB; step++)
            {
                Pass visit = this;
                (leftB, conductivityB) = visit.VisitStandard(b + step, leftB, conductivityB);
                foundB |= acting[Grid[b + step].MaterialId];
            }

            if (countA > 0)
            {
                Note(a, foundA);
            }

            if (countB > 0)
            {
                Note(b, foundB);
            }
        }

        /// <inheritdoc/>
        public readonly void Prefetch(int start, int end) => GridMemory.Prefetch(Grid + start, Grid + end);

        /// <summary>Marks the run that holds cell <paramref name="cell"/> when <paramref name="found"/> says a cell of it ages or emits.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void Note(int cell, int found)
        {
            if (found != 0 && Notes.Exist)
            {
                *Notes.Of(cell) = 1;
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
