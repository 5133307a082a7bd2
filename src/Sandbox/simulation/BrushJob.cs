/*
 * Scans the stroke's bounding box row by row and sends each cell through the distance test, the
 * optional start exclusion and the noise test. Cells that pass go to CreateParticle, which makes
 * the last check against the cell's present content and writes Grid and EmitGrid in place. The
 * timers seeded here are the ones LifeAndEmittingJob advances, so both must derive the emission
 * period the same way.
 */
using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// Paints one stroke: every cell within the brush radius of the segment from <see cref="StartPos"/> to
/// <see cref="EndPos"/>, thinned by the shifted noise tile, clipped to the grid, never over the border and over
/// occupied cells only when the material may override.
/// </summary>
[SkipLocalsInit]
public unsafe struct BrushJob : IJob
{
    public Grid2D<float> EmitGrid;
    public Grid2D<Particle> Grid;
    public Int2 StartPos;
    public Int2 EndPos;
    public Int2 RandomNoiseOffset;
    public Particle Particle;
    public ParticleSettings ParticleSettings;
    public NativeBuffer<byte> NoiseMap;
    public int NoiseMapSize;
    public byte NoiseThreshold;
    public float BrushSize;
    /// <summary>
    /// Cell limits of the stroke: X and Y inclusive, Z and W exclusive.
    /// </summary>
    public Int4 Bounds;
    public bool CanOverride;
    public bool ExcludeStartPoint;

    public void Execute()
    {
        // Exceeds BrushSize, so the exclusive upper ends lose no cell: size 2.5 gives 3, and a
        // cell 3 away is out of reach anyway.
        int r = (int)(BrushSize + 1f);
        int x0 = Math.Clamp(Math.Min(StartPos.X, EndPos.X) - r, Bounds.X, Bounds.Z);
        int x1 = Math.Clamp(Math.Max(StartPos.X, EndPos.X) + r, Bounds.X, Bounds.Z);
        int y0 = Math.Clamp(Math.Min(StartPos.Y, EndPos.Y) - r, Bounds.Y, Bounds.W);
        int y1 = Math.Clamp(Math.Max(StartPos.Y, EndPos.Y) + r, Bounds.Y, Bounds.W);
        // Zero for materials that do not emit, which also keeps the division from a zero count.
        float period = ParticleSettings.ParticleEmittionCount != 0 ? 5f / ParticleSettings.ParticleEmittionCount : 0f;
        var dir = new Float2(EndPos.X - StartPos.X, EndPos.Y - StartPos.Y);
        float lengthSquared = (dir.Y * dir.Y) + (dir.X * dir.X);
        byte* noise = NoiseMap.UnsafePointer;
        int size = NoiseMapSize;
        int phase = 0;

        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var point = new Float2(x, y);
                if (minimum_distance(lengthSquared, dir, StartPos, EndPos, point) > BrushSize)
                {
                    continue;
                }

                // Strictly less: a cell exactly BrushSize from the start is still painted.
                if (ExcludeStartPoint && Distance(point, new Float2(StartPos.X, StartPos.Y)) < BrushSize)
                {
                    continue;
                }

                byte noiseIndex = (byte)(((x + RandomNoiseOffset.X) % size) + (size * ((y + RandomNoiseOffset.Y) % size)));
                // A threshold of 0 lets every cell through.
                if (noise[noiseIndex] < NoiseThreshold)
                {
                    continue;
                }

                // Staggers the timers so that neighbours do not all emit in one frame: a count of
                // 10 gives period 0.5 and offsets 0.1, 0.2 up to 0.5, then 0.1 again. The phase
                // advances even when the cell is refused.
                CreateParticle(x, y, period * ((phase + 1) / 5f));
                phase = (phase + 1) % 5;
            }
        }
    }

    /// <summary>Writes the stroke's particle into (x, y) unless the cell is the border or occupied and not overridable.</summary>
    public readonly void CreateParticle(int x, int y, float emitOffset)
    {
        ref Particle cell = ref Grid[x, y];
        if (MaterialIds.IsFixed(cell.MaterialId) || (cell.MaterialId != MaterialIds.Empty && !CanOverride))
        {
            return;
        }

        // MoveDistance is carried over from the cell being replaced.
        cell = new Particle(Particle.MaterialId, ColorTile.At(x, y), 0f, (byte)((x & y) % 2), cell.MoveDistance, Particle.Temperature, Particle.Life);
        // Written for non-emitting materials too, replacing the previous occupant's timer with 0.
        EmitGrid[x, y] = emitOffset;
    }

    /// <summary>Distance from <paramref name="p"/> to the segment from <paramref name="v"/> along <paramref name="dir"/>.</summary>
#pragma warning disable IDE1006 // The segment-distance helper keeps the name the brush code has always used.
    public static float minimum_distance(float lengthSquared, Float2 dir, Int2 v, Int2 w, Float2 p)
#pragma warning restore IDE1006
    {
        var start = new Float2(v.X, v.Y);
        // Start and end coincide, so there is no direction to project on and the division below
        // would be by zero.
        if (MathF.Abs(lengthSquared) < 0.001f)
        {
            return Distance(p, start);
        }

        // Projection onto the segment as a fraction of its length: from (0, 0) along (10, 0),
        // point (13, 4) gives 1.3, clamped to 1, hence distance 5 from the end.
        float t = (((p.Y - start.Y) * dir.Y) + ((p.X - start.X) * dir.X)) / lengthSquared;
        t = float.IsNaN(t) ? 1f : Math.Clamp(t, 0f, 1f);
        return Distance(p, new Float2(start.X + (t * dir.X), start.Y + (t * dir.Y)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Distance(Float2 a, Float2 b)
    {
        float dx = a.X - b.X;
        float dy = a.Y - b.Y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}
