using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Interactions;
using Varnel.Play;
using Varnel.Simulation;

namespace Varnel.Tests.Play;

/// <summary>
/// The play area booted on the headless engine over the shipped content, with a temporary data directory, driven by
/// mouse events frame by frame.
/// </summary>
internal sealed class PlayHarness : IDisposable
{
    private static readonly string s_Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly AssetStore? m_PreviousShared;

    public PlayHarness(int width = 1280, int height = 720, Action? beforeStart = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "play-tests-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, DataDirectory);
        SynchronizationContext.SetSynchronizationContext(Host.SynchronizationContext);
        Store = new AssetStore(s_Content);
        m_PreviousShared = AssetStore.Shared;
        AssetStore.Shared = Store;
        Host.AttachAssetStore(Store);
        SettingsManagerBase.Resources = Store;
        SettingsManager.Load(0, forceReload: true);
        Host.Localizer.LoadDirectory(Path.Combine(s_Content, "Localization"));
        PlaySession.RegisterTemplates(Host.Templates);
        beforeStart?.Invoke();
        Session = PlaySession.Start(Host, Store, DataDirectory);
        // Let the pools load their templates and the first free top-up give every tool its stock.
        for (int i = 0; i < 120 && !(Session.Bombs.CacheReady.IsCompleted && Session.Effects.CacheReady.IsCompleted); i++)
        {
            Frames(1);
        }

        Frames(1);
    }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    public AssetStore Store { get; }

    public PlaySession Session { get; }

    public string DataDirectory { get; }

    public SimulationEngine Engine => Session.Engine;

    public SandboxCanvas Canvas => Session.Screen.SandboxCanvas!;

    public CanvasSetup Setup => Canvas.CanvasSetup!;

    public static MaterialSettings Material(string name) =>
        ToolCatalogNames(name) ?? throw new InvalidOperationException("no material " + name);

    public static BombSettings Bomb(string name) => SettingsManager.Bombs!.GetChild(name)!;

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>The screen point (pixels, y up) at the centre of a grid cell.</summary>
    public Vec2 ScreenOf(int x, int y)
    {
        Vec3 world = Setup.GetGridToPosition(x, y);
        float cell = CellPixels;
        return new Vec2(world.X + (cell * 0.5f), world.Y + (cell * 0.5f));
    }

    /// <summary>Screen pixels per grid cell.</summary>
    public float CellPixels
    {
        get
        {
            Vec3 a = Setup.GetGridToPosition(0, 0);
            Vec3 b = Setup.GetGridToPosition(1, 0);
            return b.X - a.X;
        }
    }

    public void MoveTo(Vec2 position)
    {
        Backend.SetMousePosition(position);
        Frames(1);
    }

    public void Press(Vec2 position)
    {
        Backend.SetMousePosition(position);
        Backend.SetMouseButton(MouseButton.Left, true);
        Frames(1);
    }

    public void Release(Vec2 position)
    {
        Backend.SetMousePosition(position);
        Backend.SetMouseButton(MouseButton.Left, false);
        Frames(1);
    }

    /// <summary>Presses the button's centre and lets go, one frame each.</summary>
    public void Click(Varnel.Engine.UI.Button button)
    {
        Vec2 centre = button.Transform.WorldRect.Center;
        Press(centre);
        Release(centre);
    }

    public void Select(Helvane.Settings.IToolSettings tool)
    {
        Canvas.SetMaterial(tool);
        Session.Screen.MaterialMenuButton!.SetMaterial(tool);
    }

    public byte Cell(int x, int y) => Engine.Grid[x, y].MaterialId;

    public int Count(byte id)
    {
        int count = 0;
        foreach (Particle p in Engine.Grid.AsSpan())
        {
            if (p.MaterialId == id)
            {
                count++;
            }
        }

        return count;
    }

    public int Points(Helvane.Settings.IToolSettings tool) => Session.User.Data.ToolsData.GetPoints(tool.ToolID)?.Count ?? -1;

    public void SetPoints(Helvane.Settings.IToolSettings tool, int count) => Session.User.Data.ToolsData.GetPoints(tool.ToolID)!.Count = count;

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
        Backend.Dispose();
        Services.Physics.Gravity = new Vec3(0f, -Services.Physics.StandardGravity, 0f);
        if (m_PreviousShared != null)
        {
            AssetStore.Shared = m_PreviousShared;
        }

        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static MaterialSettings? ToolCatalogNames(string name) =>
        Services.ToolCatalog.Materials(SettingsManager.Materials).Find(m => m.Name == name);
}
