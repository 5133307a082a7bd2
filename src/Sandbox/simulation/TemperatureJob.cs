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

    /// <summary>By material id, the temperature up to which its particles keep their material (see <see cref="FillChangeThresholds"/>).</summary>
    public NativeBuffer<float> ChangeThresholds;

    /// <summary>
    /// The frame's picture, drawn run by run right after each run's visits, when nothing after this pass changes the
    /// grid before the picture is drawn; a default one draws nothing.
    /// </summary>
    internal PictureDrawing Picture;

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
        Standard = NeighbourTable.IsStandard(TempLookUp.UnsafePointer, Width) && ChangeThresholds.IsCreated,
        Acting = Acting.UnsafePointer,
        Thresholds = ChangeThresholds.IsCreated ? ChangeThresholds.UnsafePointer : null,
        Notes = Notes,
        Picture = Picture,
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
        public float* Thresholds;
        public RunNotes Notes;
        public PictureDrawing Picture;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Visit(int i)
        {
            if (Standard)
            {
                (float temperature, float conductivity) = Left(i);
                VisitStandard(Grid + i, Width, Conductivity, Thresholds, ExchangeRate, RelaxRate, temperature, conductivity, in this);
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

        /// <summary>Visits a run of one row, notes whether a cell of it ages or emits afterwards and draws it when the pass draws.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitRow(int start, int end)
        {
            if (start >= end)
            {
                return;
            }

            if (Standard)
            {
                VisitRows(start, end - start, end, 0);
                return;
            }

            byte* acting = Acting;
            int found = 0;
            for (int i = start; i < end; i++)
            {
                Pass visit = this;
                visit.Visit(i);
                found |= acting[Grid[i].MaterialId];
            }

            Note(start, found);
            Draw(start, end);
        }

        /// <inheritdoc/>
        /// <remarks>
        /// With the standard neighbour table each run carries its left neighbour, just updated, in registers instead of
        /// reading it back from memory: the same values in the same operations, one store-and-load less on the chain
        /// that links each cell to the one before it. The pass's inputs are read into locals first: read through this,
        /// they would be read again after every store to the grid.
        /// </remarks>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitRows(int a, int countA, int b, int countB)
        {
            if (!Standard)
            {
                VisitRow(a, a + countA);
                VisitRow(b, b + countB);
                return;
            }

            Particle* grid = Grid;
            nint width = Width;
            float* conductivity = Conductivity;
            float* thresholds = Thresholds;
            float exchange = ExchangeRate;
            float relax = RelaxRate;
            byte* acting = Acting;
            int foundA = 0;
            int foundB = 0;
            (float leftA, float conductivityA) = countA > 0 ? Left(a) : default;
            (float leftB, float conductivityB) = countB > 0 ? Left(b) : default;
            Particle* cellA = grid + a;
            Particle* cellB = grid + b;
            Particle* endA = cellA + countA;
            Particle* endB = cellB + countB;
            Particle* bothEnd = cellA + Math.Min(countA, countB);
            for (; cellA < bothEnd; cellA++, cellB++)
            {
                (leftA, conductivityA) = VisitStandard(cellA, width, conductivity, thresholds, exchange, relax, leftA, conductivityA, in this);
                (leftB, conductivityB) = VisitStandard(cellB, width, conductivity, thresholds, exchange, relax, leftB, conductivityB, in this);
                foundA |= acting[cellA->MaterialId];
                foundB |= acting[cellB->MaterialId];
            }

            for (; cellA < endA; cellA++)
            {
                (leftA, conductivityA) = VisitStandard(cellA, width, conductivity, thresholds, exchange, relax, leftA, conductivityA, in this);
                foundA |= acting[cellA->MaterialId];
            }

            for (; cellB < endB; cellB++)
            {
                (leftB, conductivityB) = VisitStandard(cellB, width, conductivity, thresholds, exchange, relax, leftB, conductivityB, in this);
                foundB |= acting[cellB->MaterialId];
            }

            if (countA > 0)
            {
                Note(a, foundA);
                Draw(a, a + countA);
            }

            if (countB > 0)
            {
                Note(b, foundB);
                Draw(b, b + countB);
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

        /// <summary>Draws a run just visited, when the pass draws the picture too: its cells are final for the frame then.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void Draw(int start, int end)
        {
            if (Picture.Exists)
            {
                Picture.Draw(start, end);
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
        /// are now; returns this cell's for its right neighbour. The common case, a material cell that keeps its
        /// material, stays on one straight path: one test sends empty and fixed cells aside, and one comparison with
        /// the material's lowest change threshold (see <see cref="FillChangeThresholds"/>) tells that no phase changes.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static (float Temperature, float Conductivity) VisitStandard(
            Particle* cell, nint width, float* conductivity, float* thresholds, float exchange, float relax, float leftTemperature, float leftConductivity, in Pass pass)
        {
            byte id = cell->MaterialId;
            // Empty (0) and fixed (254 and up) in one unsigned comparison.
            if ((uint)(id - 1) >= MaterialIds.Reserved - 1)
            {
                return Unmoved(cell, id, conductivity);
            }

            // The eight neighbours in the table's order: the row below, the left and right neighbours, the row above.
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
            cell->Temperature = t2;
            // NaN stays too, as the slots' own comparisons leave it.
            if (!(t2 > thresholds[id]))
            {
                return (t2, conductivity[id]);
            }

            return pass.ChangePhase(cell, id, t2);
        }

        /// <summary>An empty cell takes the ambient temperature; a fixed one keeps its own. Neither reads its neighbours.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static (float Temperature, float Conductivity) Unmoved(Particle* cell, byte id, float* conductivity)
        {
            if (id == MaterialIds.Empty)
            {
                cell->Temperature = AmbientTemperature;
                return (AmbientTemperature, conductivity[id]);
            }

            return (cell->Temperature, conductivity[id]);
        }

        /// <summary>A cell whose new temperature <paramref name="t2"/> passed its material's lowest threshold: the slots decide.</summary>
        /// <remarks>Inlined although rare: a call in the loop would make the loop keep its carried values in memory.</remarks>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly (float Temperature, float Conductivity) ChangePhase(Particle* cell, byte id, float t2)
        {
            if (id >= ChangeColumns)
            {
                return (t2, Conductivity[id]);
            }

            (int target, float t3, byte dissolve) = Decide(Changes, ChangeColumns, id, t2);
            cell->Temperature = t3;
            if (target == id)
            {
                return (t3, Conductivity[id]);
            }

            Change(ref *cell, target, dissolve, (int)(cell - Grid), Width);
            return (t3, Conductivity[cell->MaterialId]);
        }
    }

    /// <summary>
    /// Fills <paramref name="thresholds"/> by material id with the threshold of the material's first valid change slot
    /// (+∞ where it has none, or no slots at all): a particle whose temperature is not above it keeps its material
    /// and temperature, as <see cref="Decide"/> would find, going through the slots in order.
    /// </summary>
    public static void FillChangeThresholds(Grid2D<TemperatureChange> changes, NativeBuffer<float> thresholds)
    {
        for (int id = 0; id < thresholds.Length; id++)
        {
            float threshold = float.PositiveInfinity;
            for (int slot = 0; id < changes.Width && slot < changes.Height; slot++)
            {
                TemperatureChange e = changes[id, slot];
                if (e.Valid)
                {
                    threshold = e.MaxTemperature;
                    break;
                }
            }

            thresholds[id] = threshold;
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
