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

    /// <summary>One byte per material: 1 where its particles age or emit (see <see cref="FillActing"/>).</summary>
    public NativeBuffer<byte> Acting;

    /// <summary>
    /// The temperature pass's notes of this frame: which runs hold a cell that ages or emits. With them the pass visits
    /// only the noted runs and notes the later runs it places such particles in; without them (default) each row is
    /// looked at when it comes up.
    /// </summary>
    internal RunNotes Notes;

    /// <summary>
    /// One pass in linear order, row by row, passing over the rows in which no cell ages or emits: a row's visits
    /// change nothing unless one of its cells holds such a material when the row comes up, and by then every earlier
    /// visit, the only ones that can have emitted into the row, is done. The notes say so without looking at the row,
    /// and when none is set the pass has nothing to do.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void Execute()
    {
        if (Notes.Exist && !Notes.Any())
        {
            return;
        }

        Pass pass = CreatePass();
        int cells = Grid.Length;
        int width = Grid.Width;
        if (width < 1 || !NeighbourTable.IsStandard(TempLookUp.UnsafePointer, width))
        {
            pass.Notes = default;
            pass.VisitAll(0, cells);
            return;
        }

        for (int row = 0; row < cells; row += width)
        {
            pass.VisitRow(row, Math.Min(row + width, cells));
        }
    }

    /// <summary>Sets entry id of <paramref name="acting"/> to 1 for every material whose visit does something (it ages or emits), else 0.</summary>
    public static void FillActing(NativeBuffer<ParticleSettings> settings, NativeBuffer<byte> acting)
    {
        for (int id = 0; id < MaterialIds.Count; id++)
        {
            ParticleSettings s = settings[id];
            acting[id] = (byte)(!MaterialIds.IsFixed(id) && (s.LifeDecrease > 0f || s.ParticleEmittionCount != 0) ? 1 : 0);
        }
    }

    // Inlined, so that the pass is a plain local whose fields the optimiser keeps in registers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly Pass CreatePass() => new()
    {
        Grid = Grid.UnsafePointer,
        EmitTimers = EmitGrid.UnsafePointer,
        Offsets = TempLookUp.UnsafePointer,
        Settings = ParticleSettings.UnsafePointer,
        Time = Time,
        Width = Width,
        Acting = Acting.UnsafePointer,
        Notes = Notes,
    };

    /// <summary>One pass's inputs; <see cref="Visit"/> ages and lets emit the cell at linear index i.</summary>
    internal struct Pass : IBandRowVisitor
    {
        public Particle* Grid;
        public float* EmitTimers;
        public short* Offsets;
        public ParticleSettings* Settings;
        public float Time;
        public int Width;
        public byte* Acting;
        public RunNotes Notes;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Visit(int i)
        {
            Particle p = Grid[i];
            // The border never ages or emits: its ring is what keeps every neighbour read inside the grid.
            if (MaterialIds.IsFixed(p.MaterialId))
            {
                return;
            }

            ParticleSettings s = Settings[p.MaterialId];
            if (s.LifeDecrease > 0f)
            {
                Age(ref p, s, Time);
                Grid[i] = p;
            }

            if (s.ParticleEmittionCount != 0)
            {
                Emit(s, i, p.Temperature);
            }
        }

        /// <summary>True when a cell at linear index <paramref name="start"/> .. <paramref name="end"/> − 1 holds a material that ages or emits.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly bool AnyActing(int start, int end)
        {
            Particle* grid = Grid;
            byte* acting = Acting;
            int found = 0;
            for (int i = start; i < end; i++)
            {
                found |= acting[grid[i].MaterialId];
            }

            return found != 0;
        }

        /// <summary>
        /// Visits a run of one row when a cell of it ages or emits now: the run's note says so, or without notes a look
        /// at its cells. Otherwise none of its visits would change anything.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitRow(int start, int end)
        {
            if (start < end && (Notes.Exist ? *Notes.Of(start) != 0 : AnyActing(start, end)))
            {
                VisitAll(start, end);
            }
        }

        /// <summary>Visits every cell of <paramref name="start"/> .. <paramref name="end"/> − 1, in order.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void VisitAll(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                Pass visit = this;
                visit.Visit(i);
            }
        }

        /// <inheritdoc/>
        public readonly void VisitRows(int a, int countA, int b, int countB)
        {
            VisitRow(a, a + countA);
            VisitRow(b, b + countB);
        }

        /// <inheritdoc/>
        public readonly void Prefetch(int start, int end) => GridMemory.Prefetch(Grid + start, Grid + end);

        private readonly void Emit(in ParticleSettings s, int i, float temperature)
        {
            Particle* grid = Grid;
            float* timer = EmitTimers + i;
            float accumulated = *timer + Time;
            float period = 5f / s.ParticleEmittionCount;
            int due = (int)(accumulated / period);
            *timer = accumulated - (period * due);

            float life = Settings[s.ParticleEmittionId].Life;
            byte side = (byte)(i % 2);
            for (int n = 0; n < 8 && due > 0; n++)
            {
                int j = i + Offsets[n];
                if (grid[j].MaterialId != MaterialIds.Empty)
                {
                    continue;
                }

                grid[j] = new Particle(s.ParticleEmittionId, ColorTile.GetColorId(j, Width), 0f, side, grid[j].MoveDistance, temperature, life);
                due--;
                if (j > i && Notes.Exist && Acting[s.ParticleEmittionId] != 0)
                {
                    // A particle that ages or emits, in a cell still to come: its run must be visited.
                    *Notes.Of(j) = 1;
                }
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
}
