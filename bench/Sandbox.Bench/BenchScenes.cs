using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>One standard scene: how it is painted and which engine features it runs.</summary>
internal sealed record BenchScene(string Name, Action<Grid2D<Particle>, BenchMaterials> Paint, Func<BenchMaterials, ISimulationEngineFeature[]> Features);

/// <summary>The standard scenes every size is measured on.</summary>
internal static class BenchScenes
{
    public static IReadOnlyList<BenchScene> All { get; } =
    [
        new("sand-over-water", PaintSandOverWater, _ => []),
        new("mixed", PaintMixed, _ => []),
        new("burning-forest", PaintForest, _ => []),
        new("bomb-barrage", PaintMixed, m => [new BombBarrage((byte)m.Fire.MaterialId)]),
    ];

    /// <summary>Writes a particle as the brush would create it.</summary>
    public static void Put(Grid2D<Particle> grid, int x, int y, MaterialSettings material) =>
        grid[x, y] = new Particle((byte)material.MaterialId, ColorTile.At(x, y), 0f, (byte)((x & y) % 2), 0, material.Temperature, material.Life);

    private static void Interior(Grid2D<Particle> grid, Func<int, int, MaterialSettings?> choose)
    {
        for (int y = 1; y < grid.Height - 1; y++)
        {
            for (int x = 1; x < grid.Width - 1; x++)
            {
                if (choose(x, y) is { } material)
                {
                    Put(grid, x, y, material);
                }
            }
        }
    }

    /// <summary>The top half sand, the bottom half water: the sand sinks through the water.</summary>
    private static void PaintSandOverWater(Grid2D<Particle> grid, BenchMaterials m) =>
        Interior(grid, (_, y) => y >= grid.Height / 2 ? m.Sand : m.Water);

    /// <summary>Bands of every kind of material with pockets of air, hot spots and fire.</summary>
    private static void PaintMixed(Grid2D<Particle> grid, BenchMaterials m)
    {
        MaterialSettings?[] bands = [m.Stone, m.Water, m.Sand, null, m.Wood, m.Steam, m.Sand, m.Water, null, m.Fire];
        Interior(grid, (x, y) =>
        {
            int band = (y * bands.Length / grid.Height) % bands.Length;
            return ((x / 7) + (y / 5)) % 11 == 0 ? null : bands[band];
        });
    }

    /// <summary>Rows of trees over a floor, lit from below: wood burns into fire, fire into smoke.</summary>
    private static void PaintForest(Grid2D<Particle> grid, BenchMaterials m) =>
        Interior(grid, (x, y) =>
        {
            if (y < 4)
            {
                return m.Stone;
            }

            if (y < 6)
            {
                return m.Fire;
            }

            bool trunk = x % 12 < 2 && y < grid.Height * 2 / 3;
            bool crown = x % 12 < 8 && y % 20 < 6 && y > 10;
            return trunk || crown ? m.Wood : null;
        });

    /// <summary>Drops an explosion somewhere on the canvas every fifth simulated frame and probes collisions like falling bombs.</summary>
    private sealed class BombBarrage(byte explosionMaterial) : ISimulationEngineFeature
    {
        private readonly NativeBuffer<CollisionInfo> m_Probes = new(8);
        private ISimulationEngine? m_Engine;
        private Int2 m_Size;
        private int m_Frame;

        public void Initialize(ISimulationEngine simulationEngine, CanvasSetup canvasSetup)
        {
            m_Engine = simulationEngine;
            m_Size = canvasSetup.Size;
        }

        public void DeInitialize() => m_Probes.Dispose();

        public void OnSimulate(float time)
        {
            m_Frame++;
            for (int i = 0; i < m_Probes.Length; i++)
            {
                m_Probes[i] = new CollisionInfo { Position = Spot(i), SampleSideSize = 4, MaterialCount = 6 };
            }

            m_Engine!.Collide(m_Probes, m_Probes.Length);
            if (m_Frame % 5 == 0)
            {
                m_Engine.Explosion(Spot(m_Frame), new ExplosionData
                {
                    Radius = 24, InternalRadius = 14, InternalTreshold = 90, EdgeTreshold = 150, InternalTemperature = 900f,
                    EdgeTemperature = 400f, ExpMaterial = explosionMaterial, ExpMatTreshold = 180, ExpMatTemperature = 800f, ExpMatLife = 1f,
                });
            }
        }

        private Int2 Spot(int i) => new((int)((uint)(i * 2654435761u) % (uint)m_Size.X), (int)((uint)(i * 40503u + 17u) % (uint)m_Size.Y));
    }
}
