using System.Globalization;
using System.Runtime.CompilerServices;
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
/// cell by cell and ends in the last cell before the first one it may not enter (see <see cref="TryReach"/>). Also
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

    // Above every byte weight: a destination outside the grid is refused whatever the border material weighs.
    private const int OutsideWeight = int.MaxValue;

    // Materials whose turn past the rotation table was reported already (1) in this run, by material id; shared by
    // every worker, hence set atomically.
    private static readonly int[] s_AnglePairReported = new int[256];

    public void Execute()
    {
        Particle* grid = Grid.UnsafePointer;
        byte* effects = EffectGrid.UnsafePointer;
        Int2* order = ParticleCoords.UnsafePointer;
        ParticleSettings* settings = ParticleSettings.UnsafePointer;
        Float2* rotation = Rotation.UnsafePointer;
        int width = Grid.Width;
        int count = ParticleCoords.Length;
        float time = Time;
        int seed = (int)(time * 100000f);

        for (int k = 0; k < count; k++)
        {
            int x = order[k].x;
            int y = order[k].y;
            int index = (y * width) + x;
            Particle p = grid[index];
            // 254 and 255 never move: the border must stay whole for the neighbour reads of the later steps.
            if (p.MaterialId == 0 || p.MaterialId > 253)
            {
                continue;
            }

            ParticleSettings s = settings[p.MaterialId];
            int weight = s.Weight;
            int dispersion = s.DispersionMove;
            byte run = p.MoveDistance;
            int side = p.VelocityDegree & 1;
            float m = p.Move + (time * s.Speed);

            if (!(MathF.Abs(m) > 1f))
            {
                effects[index] = s.EffectId;
                grid[index].Move = m;
                continue;
            }

            var v = new Float2(m * GravityDir.x, m * GravityDir.y);
            var origin = new Int2(x, y);
            var t0 = new Int2(x + Round(v.x), y + Round(v.y));
            bool straightOpen = TryReach(grid, settings, origin, ref t0, weight);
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
                    side = Math.Abs(seed + k) % 2;
                }

                int pair = s.Degree + side;
                if (pair >= 7)
                {
                    ReportAnglePair(s.Degree, side, p.MaterialId);
                }

                Int2 t1 = Rotate(rotation[pair], v, origin);
                if (TryReach(grid, settings, origin, ref t1, weight))
                {
                    destination = t1;
                    newRun = 0;
                }
                else
                {
                    side = 1 - side;
                    Int2 t2 = Rotate(rotation[s.Degree + side], v, origin);
                    if (TryReach(grid, settings, origin, ref t2, weight))
                    {
                        destination = t2;
                        newRun = 0;
                    }
                    else if (!straightOpen)
                    {
                        // Blocked everywhere: stay, and drop this step's increment so the budget does not grow.
                        effects[index] = s.EffectId;
                        grid[index].VelocityDegree = (byte)((x & y) % 2);
                        continue;
                    }
                    else
                    {
                        // The dispersion counter forced a turn that failed both ways; fall straight after all.
                        destination = t0;
                        newRun = run;
                    }
                }
            }

            float length = MathF.Sqrt((v.y * v.y) + (v.x * v.x));
            int target = (destination.y * width) + destination.x;
            grid[index] = grid[target];
            p.Move = m - (m * (MathF.Abs(m) / length));
            p.VelocityDegree = (byte)side;
            p.MoveDistance = newRun;
            effects[target] = s.EffectId;
            grid[target] = p;
        }
    }

    /// <summary>
    /// <paramref name="v"/> turned counter-clockwise by the angle whose (sin, cos) is <paramref name="sinCos"/>,
    /// rounded and added to <paramref name="coord"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Int2 Rotate(Float2 sinCos, Float2 v, Int2 coord)
    {
        float s = sinCos.x;
        float c = sinCos.y;
        return new Int2(coord.x + Round((c * v.x) - (s * v.y)), coord.y + Round((c * v.y) + (s * v.x)));
    }

    /// <summary>The cell's particle when the position is inside <paramref name="bounds"/>, otherwise a copy of <paramref name="unbreakable"/>.</summary>
    public static Particle GetParticleOnPos(Int2 position, Int4 bounds, Grid2D<Particle> grid, Particle unbreakable) =>
        Contains(bounds, position) ? grid[position.x, position.y] : unbreakable;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Contains(Int4 rect, Int2 position) =>
        position.x >= rect.x && position.y >= rect.y && position.x < rect.z && position.y < rect.w;

    /// <summary>
    /// Nearest integer with halves to even. Rounding the single-precision value directly gives the same integer as
    /// rounding it in double precision and narrowing back: the result is integral, hence exact in both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Whether a particle of <paramref name="weight"/> at <paramref name="origin"/> can jump toward
    /// <paramref name="target"/>. A jump of one cell (the only kind at the game's frame rates) enters its target when
    /// that is lighter. A longer jump walks the straight line of cells from the origin to the target and may go as far
    /// as the last cell before the first one it cannot enter, so a fast particle lands on a floor instead of passing
    /// through it; <paramref name="target"/> then becomes that cell. Refused when not even the first cell is open.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool TryReach(Particle* grid, ParticleSettings* settings, Int2 origin, ref Int2 target, int weight)
    {
        int steps = Math.Max(Math.Abs(target.x - origin.x), Math.Abs(target.y - origin.y));
        return steps <= 1 ? WeightAt(grid, settings, target) < weight : TryWalk(grid, settings, origin, ref target, weight, steps);
    }

    /// <summary>The path of a jump of <paramref name="steps"/> cells, one cell (sideways, straight or diagonal) per step.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly bool TryWalk(Particle* grid, ParticleSettings* settings, Int2 origin, ref Int2 target, int weight, int steps)
    {
        int dx = target.x - origin.x;
        int dy = target.y - origin.y;
        Int2 reached = origin;
        for (int i = 1; i <= steps; i++)
        {
            var cell = new Int2(origin.x + PathOffset(dx, i, steps), origin.y + PathOffset(dy, i, steps));
            if (WeightAt(grid, settings, cell) >= weight)
            {
                break;
            }

            reached = cell;
        }

        target = reached;
        return reached.x != origin.x || reached.y != origin.y;
    }

    /// <summary>
    /// Offset along one axis after <paramref name="step"/> of <paramref name="steps"/> steps of a jump that covers
    /// <paramref name="delta"/> cells on that axis: delta × step ÷ steps rounded to nearest, halves away from zero, in
    /// integers so that the path is the same on every machine and symmetric for both signs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PathOffset(int delta, int step, int steps) =>
        delta >= 0 ? ((2 * delta * step) + steps) / (2 * steps) : -(((-2 * delta * step) + steps) / (2 * steps));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly int WeightAt(Particle* grid, ParticleSettings* settings, Int2 position) =>
        Contains(Bounds, position) ? settings[grid[(position.y * Grid.Width) + position.x].MaterialId].Weight : OutsideWeight;

    /// <summary>Forgets which materials were reported, so that the next run of the game reports them again.</summary>
    internal static void ForgetReportedAnglePairs() => Array.Clear(s_AnglePairReported);

    /// <summary>Reports a turn past the end of the rotation table once per material and run, not per particle.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportAnglePair(byte degree, int side, byte materialId)
    {
        if (Interlocked.Exchange(ref s_AnglePairReported[materialId], 1) == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "PICO!!! {0} {1} {2}", degree, side, materialId));
        }
    }
}
