using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using Varnel.Tests.Simulation;

namespace Varnel.Tests.Content;

/// <summary>A simulation engine over the shipped settings tree, loaded from the content folder, on inline jobs.</summary>
internal sealed class ShippedContentEngine : IDisposable
{
    public ShippedContentEngine(int width, int height)
    {
        Store = new AssetStore(Path.Combine(AppContext.BaseDirectory, "content"));
        SettingsManagerBase.Resources = Store;
        SettingsManager.Load(0, forceReload: true);
        Materials = SettingsManager.Materials!;
        Engine = new SimulationEngine(Materials, Store, SettingsManager.GeneralSettings!.ThermalPalette, new JobSystem(JobExecutionMode.Inline));
        var canvas = new CanvasSetup(new TestCanvasRect(width * 5f, height * 5f)) { Size = new Int2(width, height), NormalizedHeightAspect = 1f };
        Renderer = new RecordingRenderer(width * height);
        Engine.Initialize(canvas, Renderer, []);
    }

    public AssetStore Store { get; }

    public MaterialSettingsCollection Materials { get; }

    public SimulationEngine Engine { get; }

    public RecordingRenderer Renderer { get; }

    public void Start()
    {
        Engine.SetRunning(true);
        Engine.StartSimulation();
    }

    /// <summary>One frame: finish due asset loads, then step the engine.</summary>
    /// <remarks>Loads decoding on worker threads are waited for first, so that a busy machine needs no more frames.</remarks>
    public void Step(float time)
    {
        Assert.True(Store.WaitForLoads(TimeSpan.FromSeconds(20)), "the content did not load");
        Store.Update();
        Engine.Update(time);
    }

    public void Dispose()
    {
        Engine.DeInitialize();
        Renderer.Dispose();
    }
}
