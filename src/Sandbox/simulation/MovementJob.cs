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
/// angle to one side and then the other. A particle only enters a strictly lighter cell, by swapping with it. Also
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
        float gx = GravityDir.x;
        float gy = GravityDir.y;
        var area = new Area(Bounds, width);
        int seed = (int)(time * 100000f);

        // Weights by material id, copied next to the loop: the destination tests only need this byte.
        byte* weights = stackalloc byte[256];
        for (int id = 0; id < 256; id++)
        {
            weights[id] = settings[id].Weight;
        }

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
            float m = p.Move + (time * s.Speed);
            if (!(MathF.Abs(m) > 1f))
            {
                effects[index] = s.EffectId;
                grid[index].Move = m;
                continue;
            }

            int weight = s.Weight;
            int dispersion = s.DispersionMove;
            byte run = p.MoveDistance;
            int side = p.VelocityDegree & 1;
            var v = new Float2(m * gx, m * gy);

            // All three candidate targets are looked at up front and the choice below is made without jumps: in a
            // churning canvas which target is free is unpredictable, and mispredicted branches cost more than the reads.
            int t0 = area.IndexOf(x + Round(v.x), y + Round(v.y));
            int tPlus = area.IndexOf(Rotate(rotation[s.Degree], v, new Int2(x, y)));
            int tMinus = area.IndexOf(Rotate(rotation[s.Degree + 1], v, new Int2(x, y)));
            bool freeStraight = area.WeightAt(grid, weights, t0) < weight;
            bool freePlus = area.WeightAt(grid, weights, tPlus) < weight;
            bool freeMinus = area.WeightAt(grid, weights, tMinus) < weight;
            bool forcedTurn = dispersion != 0 && dispersion < run;

            int destination = t0;
            byte newRun = unchecked((byte)(run + 1));
            bool stay = false;
            if (!freeStraight || forcedTurn)
            {
                int first = forcedTurn ? Math.Abs(seed + k) % 2 : side;
                if (s.Degree + first >= 7)
                {
                    ReportAnglePair(s.Degree, first, p.MaterialId);
                }

                bool freeFirst = first == 0 ? freePlus : freeMinus;
                bool freeSecond = first == 0 ? freeMinus : freePlus;
                side = freeFirst ? first : 1 - first;
                destination = freeFirst ? (first == 0 ? tPlus : tMinus) : (freeSecond ? (first == 0 ? tMinus : tPlus) : t0);
                newRun = freeFirst || freeSecond ? (byte)0 : run;
                // Blocked everywhere with nothing lighter straight ahead: the particle stays.
                stay = !freeFirst && !freeSecond && !freeStraight;
            }

            if (stay)
            {
                // Drop this step's increment so that the budget does not grow while blocked.
                effects[index] = s.EffectId;
                grid[index].VelocityDegree = (byte)((x & y) % 2);
                continue;
            }

            float length = MathF.Sqrt((v.y * v.y) + (v.x * v.x));
            grid[index] = grid[destination];
            p.Move = m - (m * (MathF.Abs(m) / length));
            p.VelocityDegree = (byte)side;
            p.MoveDistance = newRun;
            effects[destination] = s.EffectId;
            grid[destination] = p;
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

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportAnglePair(byte degree, int side, byte materialId) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "PICO!!! {0} {1} {2}", degree, side, materialId));

    /// <summary>The grid's bounds as the hot loop needs them: a cell index, or −1 for a position outside.</summary>
    private readonly struct Area(Int4 bounds, int width)
    {
        private readonly int m_MinX = bounds.x;
        private readonly int m_MinY = bounds.y;
        private readonly uint m_SpanX = (uint)(bounds.z - bounds.x);
        private readonly uint m_SpanY = (uint)(bounds.w - bounds.y);
        private readonly int m_Width = width;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int IndexOf(int x, int y) =>
            (uint)(x - m_MinX) < m_SpanX && (uint)(y - m_MinY) < m_SpanY ? (y * m_Width) + x : -1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int IndexOf(Int2 position) => IndexOf(position.x, position.y);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int WeightAt(Particle* grid, byte* weights, int index) => index >= 0 ? weights[grid[index].MaterialId] : OutsideWeight;
    }
}
