using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Collections;
using Varnel.Engine.Graphics;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Interactions;
using Varnel.Simulation;

namespace Varnel.Tests.Simulation;

/// <summary>A small engine over materials built in code, with a renderer that keeps what it was given.</summary>
internal sealed class SimulationWorld : IDisposable
{
    public static readonly ParticleEffectSettings NoEffect = new() { Name = "None", EffectId = 0 };

    private SimulationWorld(SimulationEngine engine, RecordingRenderer renderer, CanvasSetup canvas, TestAssets assets)
    {
        Engine = engine;
        Renderer = renderer;
        Canvas = canvas;
        Assets = assets;
    }

    public SimulationEngine Engine { get; }

    public RecordingRenderer Renderer { get; }

    public CanvasSetup Canvas { get; }

    public TestAssets Assets { get; }

    public Grid2D<Particle> Grid => Engine.Grid;

    public static MaterialSettings EmptyMaterial() => new()
    {
        Name = "Empty",
        MaterialId = 0,
        Color = new RgbaF(0f, 0f, 0f),
        Weight = 0,
        Speed = 0f,
        LifeDecrease = 0f,
        CanOverride = true,
        EffectId = new EffectSettingsID(NoEffect),
    };

    public static MaterialSettings BorderMaterial() => new()
    {
        Name = "Border",
        MaterialId = 255,
        Color = new RgbaF(0.5f, 0.5f, 0.5f),
        Weight = 255,
        Speed = 0f,
        LifeDecrease = 0f,
        ThermalConductivity = 0f,
        EffectId = new EffectSettingsID(NoEffect),
    };

    /// <summary>A material that references the given empty material for its explosion results.</summary>
    public static MaterialSettings Material(int id, MaterialSettings empty, Action<MaterialSettings>? configure = null)
    {
        var material = new MaterialSettings
        {
            Name = $"Material{id}",
            MaterialId = id,
            Color = new RgbaF(1f, 0f, 0f),
            EffectId = new EffectSettingsID(NoEffect),
            ExplosionEdgeMaterial = new MaterialSettingsID(empty),
            ExplosionInternalMaterial = new MaterialSettingsID(empty),
        };
        configure?.Invoke(material);
        return material;
    }

    /// <summary>
    /// Builds, initialises and starts an engine of <paramref name="width"/> × <paramref name="height"/> over the empty
    /// and border materials plus <paramref name="materials"/>; with a <paramref name="team"/>, one that shares every
    /// frame's passes among it in narrow slabs.
    /// </summary>
    public static SimulationWorld Create(
        int width,
        int height,
        MaterialSettings empty,
        IEnumerable<MaterialSettings> materials,
        JobExecutionMode mode = JobExecutionMode.Inline,
        TestAssets? assets = null,
        bool start = true,
        ISimulationEngineFeature[]? features = null,
        EngineHost? presentingHost = null,
        WorkerTeam? team = null)
    {
        assets ??= new TestAssets();
        var collection = new MaterialSettingsCollection([empty, BorderMaterial(), .. materials]);
        var engine = new SimulationEngine(collection, assets, new AssetReference(TestAssets.PaletteAddress), new JobSystem(mode), () => 0.1f, team)
        {
            PresentingHost = presentingHost,
        };
        if (team is not null)
        {
            // Every frame shared, however small the grid.
            engine.MinimumSharedCells = 0;
            engine.MinimumBandWidth = 1;
            engine.AdaptiveSharing = false;
            engine.SlabWidth = 9;
        }

        var canvas = new CanvasSetup(new TestCanvasRect(width * 5f, height * 5f)) { Size = new Int2(width, height), NormalizedHeightAspect = 1f };
        var renderer = new RecordingRenderer(width * height);
        engine.Initialize(canvas, renderer, features ?? []);
        engine.SetRunning(true);
        if (start)
        {
            engine.StartSimulation();
        }

        return new SimulationWorld(engine, renderer, canvas, assets);
    }

    public static SimulationWorld Create(int width, int height, params Func<MaterialSettings, MaterialSettings>[] materials)
    {
        MaterialSettings empty = EmptyMaterial();
        return Create(width, height, empty, materials.Select(make => make(empty)));
    }

    /// <summary>Places a particle of <paramref name="id"/> as the brush would, with the given fields.</summary>
    public ref Particle Put(int x, int y, byte id, float temperature = 20f, float move = 0f, float life = 100f)
    {
        ref Particle cell = ref Grid[x, y];
        cell = new Particle(id, ColorTile.At(x, y), move, 0, 0, temperature, life);
        return ref cell;
    }

    public int Count(byte id)
    {
        int count = 0;
        foreach (Particle p in Grid.AsSpan())
        {
            if (p.MaterialId == id)
            {
                count++;
            }
        }

        return count;
    }

    public void Frames(int count, float time = 0.1f)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Update(time);
            Present();
        }
    }

    /// <summary>Presents a frame of the engine's presenting host, which runs the passes its update left pending; nothing without one.</summary>
    public void Present() => Engine.PresentingHost?.RunFrame();

    public void Dispose()
    {
        Engine.DeInitialize();
        Renderer.Dispose();
    }
}

/// <summary>Gives back assets registered by address at once, as an asset store whose loads have already finished.</summary>
internal sealed class TestAssets : IAssetLoader
{
    public const string PaletteAddress = "Textures/TestPalette.png";

    private readonly Dictionary<string, object> m_Assets = [];

    public TestAssets()
    {
        var palette = new Texture2D(4096, 1, TextureFormat.Rgba8);
        Span<Rgba8> pixels = palette.GetRawTextureData<Rgba8>();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Entry e (pixel 8e) encodes e in its red and green bits, so tests can read the index back from the colour.
            int entry = i / 8;
            pixels[i] = new Rgba8((byte)((entry >> 6) << 3), (byte)((entry & 63) << 2), 8, 255);
        }

        Add(PaletteAddress, palette);
    }

    public void Add(string address, object asset) => m_Assets[address] = asset;

    public void Remove(string address) => m_Assets.Remove(address);

    /// <summary>The palette entry a thermal pixel came from, as <see cref="TestAssets"/> encodes it.</summary>
    public static int PaletteEntry(short pixel) => (((ushort)pixel >> 11) << 6) | (((ushort)pixel >> 5) & 63);

    public Task<T?> LoadAsync<T>(AssetReference reference) where T : class =>
        Task.FromResult(m_Assets.TryGetValue(reference.Address, out object? asset) ? asset as T : null);
}

/// <summary>Keeps the pixel buffer and the effect spawns the engine handed over.</summary>
internal sealed class RecordingRenderer : ISimulationRenderer, IDisposable
{
    public RecordingRenderer(int pixels)
    {
        Pixels = new NativeBuffer<short>(pixels);
    }

    public NativeBuffer<short> Pixels { get; }

    public int RenderCount { get; private set; }

    public List<EffectCandidate[]> EffectFrames { get; } = [];

    public void Render() => RenderCount++;

    public NativeBuffer<short> GetTextureData() => Pixels;

    public void RenderEffects(NativeBuffer<EffectCandidate> effects) =>
        EffectFrames.Add([.. effects.AsSpan().ToArray().Where(e => e.EffectId != 0)]);

    public void Dispose() => Pixels.Dispose();
}

/// <summary>A canvas rectangle on an orthographic screen: one screen pixel is one world unit.</summary>
internal sealed class TestCanvasRect(float width, float height, float screenHeight = 1920f) : ICanvasRectangle
{
    public Vec2 Size { get; set; } = new(width, height);

    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vec3 WorldPosition { get; set; } = new(width / 2f, height / 2f, 0f);

    public Vec3 WorldScale { get; set; } = Vec3.One;

    public float ScreenHeight { get; set; } = screenHeight;

    /// <summary>Screen points beyond this x stand for points the camera cannot project.</summary>
    public float ProjectableWidth { get; set; } = float.MaxValue;

    public bool ScreenPointToLocalPoint(Vec2 screenPoint, object? camera, out Vec2 localPoint)
    {
        localPoint = new Vec2(screenPoint.X - WorldPosition.X, screenPoint.Y - WorldPosition.Y);
        return screenPoint.X <= ProjectableWidth;
    }

    public bool ScreenPointToWorldPoint(Vec2 screenPoint, object? camera, out Vec3 worldPoint)
    {
        worldPoint = new Vec3(screenPoint.X, screenPoint.Y, WorldPosition.Z);
        return screenPoint.X <= ProjectableWidth;
    }
}
