/*
 * Paints the shipped materials with ids 1 to 253 into one 120 × 80 scene, plays it on, then checks
 * the log, the grid and the rendered pixels. The log capture opens before the engine is built, so
 * errors logged while the settings load count too. Painting and stepping alternate, so early
 * materials are already moving while later ones are added.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using Varnel.Tests.Assets;
using Varnel.Tests.Simulation;

namespace Varnel.Tests.Content;

/// <summary>Runs the shipped materials in the real engine: they must build their tables and play together cleanly.</summary>
public sealed class ContentSimulationTests
{
    [Fact]
    public void Every_authored_material_paints_and_plays_without_a_single_error()
    {
        using var log = new LogCapture();
        using var content = new ShippedContentEngine(120, 80);
        SimulationEngine engine = content.Engine;
        MaterialSettingsCollection materials = content.Materials;
        content.Start();

        MaterialSettings[] paintable = [.. materials.GetIds().Where(id => id is > 0 and < 254).Select(id => materials.GetMaterial(id)!)];
        for (int i = 0; i < paintable.Length; i++)
        {
            // Twelve blocks to a row, 9 cells apart, with 18 cells between rows: i = 13 starts at
            // (15, 38).
            int x = 6 + ((i % 12) * 9);
            int y = 20 + ((i / 12) * 18);
            engine.Brush(new Int2(x, y), new Int2(x + 2, y + 3), paintable[i], false);
            content.Step(1f / 60f);
        }

        for (int frame = 0; frame < 400; frame++)
        {
            engine.Mode = frame == 300 ? VisualMode.Thermal : engine.Mode;
            content.Step(frame % 5 == 0 ? 0.1f : 1f / 60f);
        }

        Assert.Empty(log.Errors);
        Particle[] cells = engine.Grid.AsSpan().ToArray();
        Assert.All(cells, p => Assert.False(float.IsNaN(p.Temperature) || float.IsInfinity(p.Temperature), $"material {p.MaterialId} has temperature {p.Temperature}"));
        // The border ring is 2 × 200 less the 4 corners counted twice, 396 cells.
        Assert.Equal(2 * (120 + 80) - 4, cells.Count(p => p.MaterialId == 255));
        Assert.True(cells.Select(p => p.MaterialId).Distinct().Count() > 10, "most of the canvas vanished");
        Assert.Contains(content.Renderer.Pixels.ToArray(), pixel => pixel != 0);
    }
}
