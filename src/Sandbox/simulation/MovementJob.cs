using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// Moves every particle once, in the precomputed gravity order: it accumulates a budget from its material's speed and,
/// once that exceeds a cell, jumps by the rounded budget along gravity, or along that vector turned by the material's
/// angle to one side and then the other. A particle only enters a strictly lighter cell, by swapping with it, and never
/// passes through a cell it could not enter: a jump of one cell looks only at its target, a longer one walks its path
/// cell by cell and ends in the last cell before the first one it may not enter (see <see cref="Pass.PathReach"/>). Also
/// records each particle's effect id where it ends the step.
/// </summary>
[SkipLocalsInit]
public unsafe struct MovementJob : IJob
{
    public Grid2D<Particle> Grid;
    public Grid2D<byte> EffectGrid;
    public NativeBuffer<Int2> ParticleCoords;
    public NativeBuffer<ParticleSettings> ParticleSettings;
    public NativeBuffer<Float2> Rotation;
    public float Time;
    public Int4 Bounds;
    public Particle UnBreakableParticle;
    public Float2 GravityDir;

    /// <summary>
    /// One flag per material id, set (1) once a turn past the rotation table was reported for it: the running engine's
    /// own, pinned for the run, and shared by every worker, hence set atomically.
    /// </summary>
    internal int[] AnglePairsReported;

    // Above every byte weight: a destination outside the grid is refused whatever the border material weighs.
    private const int OutsideWeight = int.MaxValue;

    // A budget below this keeps every rounded offset, straight or turned, within one cell, with room for the
    // single-precision products that turn it (a turn keeps the length; each axis rounds to nearest).
    private const float SingleStepBudget = 1.49f;

    /// <remarks>
    /// Each visit gets a fresh pass built from locals: a pass carried through the loop would stay in memory, and every
    /// visit would reload its fields (twice the time of the whole step). The bands' loop over their listed visits
    /// (<see cref="Pass.Walk(ref BandCursor)"/>) is written out the same way rather than shared: every shared form measured
    /// (a generic visit source, one loop with a null list for the whole pass) made this step 10 to 90 % slower.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void Execute()
    {
        Pass pass = CreatePass();
        Particle* grid = pass.Grid;
        byte* effects = pass.Effects;
        Int2* order = pass.Order;
        ParticleSettings* settings = pass.Settings;
        Float2* rotation = pass.Rotation;
        int width = pass.Width;
        float time = pass.Time;
        int seed = pass.Seed;
        Int4 bounds = pass.Bounds;
        Float2 gravity = pass.GravityDir;
        int* reported = pass.AnglePairsReported;
        int count = ParticleCoords.Length;
        for (int k = 0; k < count; k++)
        {
            var visit = new Pass
            {
                Grid = grid, Effects = effects, Order = order, Settings = settings, Rotation = rotation, Width = width,
                Time = time, Seed = seed, Bounds = bounds, GravityDir = gravity, AnglePairsReported = reported,
            };
            visit.Visit(k);
        }
    }

    /// <summary>The loop-invariant inputs of one pass, held in locals so the hot loop never reloads them.</summary>
    // Inlined, so that the pass is a plain local whose fields the optimiser keeps in registers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly Pass CreatePass() => new()
    {
        Grid = Grid.UnsafePointer,
        Effects = EffectGrid.UnsafePointer,
        Order = ParticleCoords.UnsafePointer,
        Settings = ParticleSettings.UnsafePointer,
        Rotation = Rotation.UnsafePointer,
        Width = Grid.Width,
        Time = Time,
        Seed = (int)(Time * 100000f),
        Bounds = Bounds,
        GravityDir = GravityDir,
        AnglePairsReported = (int*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(AnglePairsReported)),
    };

    /// <summary>One pass's inputs; <see cref="Visit(int)"/> is visit k of the pass, whoever runs it.</summary>
    internal struct Pass : IBandWalker
    {
        public Particle* Grid;
        public byte* Effects;
        public Int2* Order;
        public ParticleSettings* Settings;
        public Float2* Rotation;
        public int Width;
        public float Time;
        public int Seed;
        public Int4 Bounds;
        public Float2 GravityDir;
        public int* AnglePairsReported;

        /// <summary>A band's visits (see <see cref="Pack"/>), in order, with its waits and publications.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void Walk(ref BandCursor band)
        {
            Pass pass = this;
            Particle* grid = pass.Grid;
            byte* effects = pass.Effects;
            Int2* order = pass.Order;
            ParticleSettings* settings = pass.Settings;
            Float2* rotation = pass.Rotation;
            int width = pass.Width;
            float time = pass.Time;
            int seed = pass.Seed;
            Int4 bounds = pass.Bounds;
            Float2 gravity = pass.GravityDir;
            int* reported = pass.AnglePairsReported;
            int* visits = band.Visits;
            int count = band.Count;
            int due = band.FirstDue;
            for (int i = 0; i < count; i++)
            {
                if (i == due)
                {
                    due = band.Before(i);
                }

                var visit = new Pass
                {
                    Grid = grid, Effects = effects, Order = order, Settings = settings, Rotation = rotation, Width = width,
                    Time = time, Seed = seed, Bounds = bounds, GravityDir = gravity, AnglePairsReported = reported,
                };
                int cell = visits[i];
                visit.Visit(UnpackX(cell), UnpackY(cell), cell);
            }
        }

        /// <summary>
        /// A band's visit as one int: the cell (x, y) and the parity of its visit number k. A band reads its cells
        /// straight from its own list instead of through the order, one dependent load less at the head of each visit.
        /// </summary>
        public static int Pack(int x, int y, int k) => (y << 16) | (x << 1) | (k & 1);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int UnpackX(int packed) => (packed >> 1) & 0x7FFF;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int UnpackY(int packed) => packed >> 16;

        /// <summary>
        /// Visit k: the particle in the k-th cell of the order. It reads and writes only cells within its jump of that
        /// cell, which is what lets visits far enough apart run at the same time.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Visit(int k) => Visit(Order[k].X, Order[k].Y, k);

        /// <summary>
        /// The visit of the cell (x, y); only the lowest bit of the visit number <paramref name="k"/> matters (it picks
        /// the side of a forced turn), which is what lets a band list its visits as packed cells.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Visit(int x, int y, int k)
        {
            Particle* grid = Grid;
            int index = (y * Width) + x;
            Particle p = grid[index];
            // The reserved id and the border never move: the ring must stay whole for the neighbour reads of the later steps.
            if (p.MaterialId == MaterialIds.Empty || MaterialIds.IsFixed(p.MaterialId))
            {
                return;
            }

            ParticleSettings s = Settings[p.MaterialId];
            float m = p.Move + (Time * s.Speed);

            if (!(MathF.Abs(m) > 1f))
            {
                Effects[index] = s.EffectId;
                grid[index].Move = m;
                return;
            }

            // Below one and a half cells every target, straight or turned, is a neighbour: nothing lies in between, and
            // the step compiles to the plain neighbour tests.
            if (MathF.Abs(m) < SingleStepBudget)
            {
                Jump<NeighbourReach>(k, x, y, p, s, m);
            }
            else
            {
                Jump<PathReach>(k, x, y, p, s, m);
            }
        }

        /// <summary>The jump of the particle <paramref name="p"/> at (x, y) with the budget <paramref name="m"/>, past one cell.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void Jump<TReach>(int k, int x, int y, Particle p, ParticleSettings s, float m)
            where TReach : struct, IReach
        {
            Particle* grid = Grid;
            byte* effects = Effects;
            Float2* rotation = Rotation;
            int width = Width;
            int index = (y * width) + x;
            int weight = s.Weight;
            int dispersion = s.DispersionMove;
            byte run = p.MoveDistance;
            int side = p.VelocityDegree & 1;

            var v = new Float2(m * GravityDir.X, m * GravityDir.Y);
            var origin = new Int2(x, y);
            Int2 t0 = TReach.Reach(in this, origin, new Int2(x + Round(v.X), y + Round(v.Y)), weight);
            bool straightOpen = t0 != origin;
            bool forcedTurn = dispersion != 0 && dispersion < run;
            Int2 destination;
            byte newRun;

            if (straightOpen && !forcedTurn)
            {
                destination = t0;
                newRun = unchecked((byte)(run + 1));
            }
            else
            {
                if (forcedTurn)
                {
                    // The parity of seed + k, which is the parity of its magnitude (and never overflows).
                    side = (Seed ^ k) & 1;
                }

                int pair = s.Degree + side;
                if (pair >= 7)
                {
                    ReportAnglePair(AnglePairsReported, s.Degree, side, p.MaterialId);
                }

                Int2 t1 = TReach.Reach(in this, origin, MovementJob.Rotate(rotation[pair], v, origin), weight);
                if (t1 != origin)
                {
                    destination = t1;
                    newRun = 0;
                }
                else
                {
                    side = 1 - side;
                    Int2 t2 = TReach.Reach(in this, origin, MovementJob.Rotate(rotation[s.Degree + side], v, origin), weight);
                    if (t2 != origin)
                    {
                        destination = t2;
                        newRun = 0;
                    }
                    else if (!straightOpen)
                    {
                        // Blocked everywhere: stay, and drop this step's increment so the budget does not grow.
                        effects[index] = s.EffectId;
                        grid[index].VelocityDegree = (byte)((x & y) % 2);
                        return;
                    }
                    else
                    {
                        // The dispersion counter forced a turn that failed both ways; fall straight after all.
                        destination = t0;
                        newRun = run;
                    }
                }
            }

            float length = MathF.Sqrt((v.Y * v.Y) + (v.X * v.X));
            int target = (destination.Y * width) + destination.X;
            grid[index] = grid[target];
            p.Move = m - (m * (MathF.Abs(m) / length));
            p.VelocityDegree = (byte)side;
            p.MoveDistance = newRun;
            effects[target] = s.EffectId;
            grid[target] = p;
        }

        /// <summary>How a jump finds the cell it ends in, or its origin when it cannot set out.</summary>
        internal interface IReach
        {
            static abstract Int2 Reach(in Pass pass, Int2 origin, Int2 target, int weight);
        }

        /// <summary>A jump of one cell (the only kind at the game's frame rates) enters its target when that is lighter.</summary>
        internal struct NeighbourReach : IReach
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static Int2 Reach(in Pass pass, Int2 origin, Int2 target, int weight) =>
                pass.WeightAt(target) < weight ? target : origin;
        }

        /// <summary>
        /// A jump that may be longer walks the straight line of cells from the origin to its target and ends in the last
        /// cell before the first one it cannot enter, so a fast particle lands on a floor instead of passing through
        /// it. Every cell it looks at lies within the jump's reach of the origin in both axes.
        /// </summary>
        internal struct PathReach : IReach
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static Int2 Reach(in Pass pass, Int2 origin, Int2 target, int weight)
            {
                int steps = Math.Max(Math.Abs(target.X - origin.X), Math.Abs(target.Y - origin.Y));
                return steps > 1 ? Walk(pass, origin, target, weight, steps) : NeighbourReach.Reach(in pass, origin, target, weight);
            }
        }

        /// <summary>The path of a jump of <paramref name="steps"/> cells, one cell (sideways, straight or diagonal) per step.</summary>
        /// <remarks>
        /// Takes the pass by value: the caller's pass then never has its address taken, so the optimiser keeps its
        /// fields in registers through the hot loop.
        /// </remarks>
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static Int2 Walk(Pass pass, Int2 origin, Int2 target, int weight, int steps)
        {
            int dx = target.X - origin.X;
            int dy = target.Y - origin.Y;
            // Straight and exactly diagonal paths (the usual ones) advance one cell per step on each moving axis,
            // which is what the rounded offsets give them, without the divisions.
            bool even = (dx == 0 || Math.Abs(dx) == steps) && (dy == 0 || Math.Abs(dy) == steps);
            int stepX = Math.Sign(dx);
            int stepY = Math.Sign(dy);
            Int2 reached = origin;
            for (int i = 1; i <= steps; i++)
            {
                var cell = even
                    ? new Int2(origin.X + (stepX * i), origin.Y + (stepY * i))
                    : new Int2(origin.X + PathOffset(dx, i, steps), origin.Y + PathOffset(dy, i, steps));
                if (pass.WeightAt(cell) >= weight)
                {
                    break;
                }

                reached = cell;
            }

            return reached;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal readonly int WeightAt(Int2 position) =>
            Contains(Bounds, position) ? Settings[Grid[(position.Y * Width) + position.X].MaterialId].Weight : OutsideWeight;
    }

    /// <summary>Which visit of the pass the i-th of a stretch is.</summary>
    internal interface IVisitOrder
    {
        int At(int i);
    }

    /// <summary>The whole pass: the i-th visit is visit i.</summary>
    internal readonly struct InOrder : IVisitOrder
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int At(int i) => i;
    }

    /// <summary>A band's stretch: the i-th visit is the one listed i-th.</summary>
    internal readonly struct Listed : IVisitOrder
    {
        public int* Visits { get; init; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int At(int i) => Visits[i];
    }

    /// <summary>Longest jump, in cells, for which a shared pass is still worth scheduling.</summary>
    public const int MaxSharedReach = 16;

    /// <summary>
    /// How close (in both axes) two visits of one pass may lie and still touch a common cell: twice the longest jump
    /// any particle can make. A particle's budget at its visit is at most the larger of the largest budget in the grid
    /// when the pass starts and 1 (what a visit without a move leaves; a jump leaves only a rounding residue) plus one
    /// frame of the fastest material; the jump is that budget along gravity, possibly turned, each axis rounded to
    /// nearest. <see cref="int.MaxValue"/> when the reach is too long (or not a number) to share the pass.
    /// </summary>
    public static int ConflictRadius(float largestBudget, float time, float fastestSpeed, float turnStretch, Float2 gravity)
    {
        double budget = Math.Max(largestBudget, 1.0) + (time * (double)Math.Abs(fastestSpeed));
        double gravityLength = Math.Sqrt((gravity.X * (double)gravity.X) + (gravity.Y * (double)gravity.Y));
        // The margin covers the single-precision products on the way to each rounded offset.
        double reach = ((budget * 1.0001) + 0.001) * Math.Max(turnStretch, 1.0) * Math.Max(gravityLength, 1.0);
        return reach <= MaxSharedReach ? 2 * (int)Math.Floor(reach + 0.5) : int.MaxValue;
    }

    /// <summary>The largest |Move| among the particles in <paramref name="region"/> (x0, y0, x1, y1); NaN budgets never move and do not count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float LargestBudget(Grid2D<Particle> grid, Int4 region)
    {
        Particle* cells = grid.UnsafePointer;
        int width = grid.Width;
        float largest = 0f;
        for (int y = region.Y; y < region.W; y++)
        {
            Particle* row = cells + (y * width);
            for (int x = region.X; x < region.Z; x++)
            {
                float move = MathF.Abs(row[x].Move);
                if (move > largest && row[x].MaterialId != 0)
                {
                    largest = move;
                }
            }
        }

        return largest;
    }

    /// <summary>
    /// <paramref name="v"/> turned counter-clockwise by the angle whose (sin, cos) is <paramref name="sinCos"/>,
    /// rounded and added to <paramref name="coord"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Int2 Rotate(Float2 sinCos, Float2 v, Int2 coord)
    {
        float s = sinCos.X;
        float c = sinCos.Y;
        return new Int2(coord.X + Round((c * v.X) - (s * v.Y)), coord.Y + Round((c * v.Y) + (s * v.X)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Contains(Int4 rect, Int2 position) =>
        position.X >= rect.X && position.Y >= rect.Y && position.X < rect.Z && position.Y < rect.W;

    /// <summary>
    /// Nearest integer with halves to even. Rounding the single-precision value directly gives the same integer as
    /// rounding it in double precision and narrowing back: the result is integral, hence exact in both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Offset along one axis after <paramref name="step"/> of <paramref name="steps"/> steps of a jump that covers
    /// <paramref name="delta"/> cells on that axis: delta × step ÷ steps rounded to nearest, halves away from zero, in
    /// integers so that the path is the same on every machine and symmetric for both signs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PathOffset(int delta, int step, int steps) =>
        delta >= 0 ? ((2 * delta * step) + steps) / (2 * steps) : -(((-2 * delta * step) + steps) / (2 * steps));

    /// <summary>Reports a turn past the end of the rotation table once per material and engine, not per particle.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportAnglePair(int* reported, byte degree, int side, byte materialId)
    {
        if (Interlocked.Exchange(ref reported[materialId], 1) == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "PICO!!! {0} {1} {2}", degree, side, materialId));
        }
    }
}
