using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using Varnel.Tests.Assets;
using Varnel.Tests.Simulation;

namespace Varnel.Tests.Content;

/// <summary>Runs the shipped materials in the real engine: they must build their tables and play together cleanly.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ContentSimulationTests
{
    [Fact]
    public void Every_authored_material_paints_and_plays_without_a_single_error()
    {
        var store = new AssetStore(Path.Combine(AppContext.BaseDirectory, "content"));
        SettingsManagerBase.Resources = store;
        SettingsManager.Load(0, forceReload: true);
        MaterialSettingsCollection materials = SettingsManager.Materials!;
        using var log = new LogCapture();
        var engine = new SimulationEngine(materials, store, SettingsManager.GeneralSettings!.ThermalPalette, new JobSystem(JobExecutionMode.Inline), () => 1f / 60f);
        var canvas = new CanvasSetup(new TestCanvasRect(600f, 400f)) { Size = new Int2(120, 80), NormalizedHeightAspect = 1f };
        using var renderer = new RecordingRenderer(120 * 80);
        engine.Initialize(canvas, renderer, []);
        engine.SetRunning(true);
        engine.StartSimulation();

        MaterialSettings[] paintable = [.. materials.GetIds().Where(id => id is > 0 and < 254).Select(id => materials.GetMaterial(id)!)];
        for (int i = 0; i < paintable.Length; i++)
        {
            int x = 6 + ((i % 12) * 9);
            int y = 20 + ((i / 12) * 18);
            engine.Brush(new Int2(x, y), new Int2(x + 2, y + 3), paintable[i], false);
            store.Update();
            engine.Update(1f / 60f);
        }

        for (int frame = 0; frame < 400; frame++)
        {
            store.Update();
            engine.Mode = frame == 300 ? VisualMode.Thermal : engine.Mode;
            engine.Update(frame % 5 == 0 ? 0.1f : 1f / 60f);
        }

        Assert.Empty(log.Errors);
        Particle[] cells = engine.Grid.AsSpan().ToArray();
        Assert.All(cells, p => Assert.False(float.IsNaN(p.Temperature) || float.IsInfinity(p.Temperature), $"material {p.MaterialId} has temperature {p.Temperature}"));
        Assert.Equal(2 * (120 + 80) - 4, cells.Count(p => p.MaterialId == 255));
        Assert.True(cells.Select(p => p.MaterialId).Distinct().Count() > 10, "most of the canvas vanished");
        Assert.Contains(renderer.Pixels.ToArray(), pixel => pixel != 0);
        engine.DeInitialize();
    }
}
