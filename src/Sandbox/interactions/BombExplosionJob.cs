/*
 * Applies one explosion to the particle grid in place. Execute clips the blast square to the
 * bounds, walks it row by row, and skips cells outside the circle or holding a fixed material.
 * Explode gets a copy of each remaining cell with its distance from the centre and returns the
 * changed copy, which Execute writes back.
 */
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Interactions;

/// <summary>
/// Blows a hole: inside the radius, occupied cells turn into their inner or edge explosion material and are heated, or
/// vanish, and empty cells may receive the explosion material, all gated by the shifted noise tile so the edge is
/// ragged. The border and reserved cells are never touched.
/// </summary>
public unsafe struct BombExplosionJob : IJob
{
    public Grid2D<Particle> Grid;
    public NativeBuffer<byte> NoiseMap;
    public Int2 RandomNoiseOffset;
    public int NoiseMapSize;
    /// <summary>
    /// X and Y are the lower limits, Z and W the upper ones. X must not exceed Z - 1, nor Y exceed
    /// W - 1, or Math.Clamp throws.
    /// </summary>
    public Int4 Bounds;
    public Int2 Position;
    public ExplosionData ExplosionData;
    public NativeBuffer<MaterialExplosionSettings> MaterialExplosion;

    public readonly void Execute()
    {
        Int2 p = Position;
        int radius = ExplosionData.Radius;
        // The loops exclude the upper ends: position 50 with radius 5 covers 45 to 54.
        int x0 = Math.Clamp(p.X - radius, Bounds.X, Bounds.Z - 1);
        int x1 = Math.Clamp(p.X + radius, Bounds.X, Bounds.Z - 1);
        int y0 = Math.Clamp(p.Y - radius, Bounds.Y, Bounds.W - 1);
        int y1 = Math.Clamp(p.Y + radius, Bounds.Y, Bounds.W - 1);
        if (y0 >= y1)
        {
            return;
        }

        Particle* grid = Grid.UnsafePointer;
        int width = Grid.Width;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float dy = y - p.Y;
                float dx = x - p.X;
                float d = MathF.Sqrt((dy * dy) + (dx * dx));
                if (d > radius)
                {
                    continue;
                }

                Particle* cell = grid + (y * width) + x;
                if (MaterialIds.IsFixed(cell->MaterialId))
                {
                    continue;
                }

                *cell = Explode(*cell, x, y, d);
            }
        }
    }

    private readonly Particle Explode(Particle particle, int x, int y, float distance)
    {
        int size = NoiseMapSize;
        // The offset shifts the tile and the remainder repeats it: with size 16 and offset 3, x =
        // 30 reads column 1. The size must not be zero.
        byte noiseIndex = (byte)(((x + RandomNoiseOffset.X) % size) + (size * ((y + RandomNoiseOffset.Y) % size)));
        byte noise = NoiseMap[noiseIndex];
        byte color = ColorTile.At(x, y);
        ExplosionData e = ExplosionData;

        if (particle.MaterialId == MaterialIds.Empty)
        {
            // Distance plays no part here, so empty cells face one threshold throughout the
            // radius.
            if (noise > e.ExpMatTreshold)
            {
                particle.MaterialId = e.ExpMaterial;
                particle.ColorId = color;
                particle.Temperature = e.ExpMatTemperature;
                particle.Life = e.ExpMatLife;
            }

            return particle;
        }

        MaterialExplosionSettings turns = MaterialExplosion[particle.MaterialId];
        // The comparison is strict, so a cell exactly at InternalRadius belongs to the edge.
        bool inner = distance < e.InternalRadius;
        byte threshold = inner ? e.InternalTreshold : e.EdgeTreshold;
        if (noise > threshold)
        {
            particle.MaterialId = inner ? turns.InternalMaterial : turns.EdgeMaterial;
            particle.ColorId = color;
            particle.Temperature = inner ? e.InternalTemperature : e.EdgeTemperature;
        }
        else
        {
            // Only the id is reset; colour, temperature and life keep their old values.
            particle.MaterialId = 0;
        }

        return particle;
    }
}
