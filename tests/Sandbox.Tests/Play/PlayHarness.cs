using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engagement;
using Varnel.Engine.Assets;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Interactions;
using Varnel.Play;
using Varnel.Screens;
using Varnel.Services;
using Varnel.Simulation;
using Varnel.Tests.Game;
using Varnel.Tools;

namespace Varnel.Tests.Play;

/// <summary>
/// The whole game booted headless to its main menu, then into the play screen through the menu's new-creation button;
/// driven by mouse events frame by frame.
/// </summary>
internal sealed class PlayHarness : IDisposable
{
    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    /// <param name="beforeBoot">Runs on the engine, with the settings loaded, before the game starts.</param>
    /// <param name="dataDirectory">An existing data directory to run on (kept afterwards); a fresh temporary one when null.</param>
    public PlayHarness(int width = 1280, int height = 720, Action<EngineHost>? beforeBoot = null, string? dataDirectory = null)
    {
        Game = new GameHarness(width, height, dataDirectory, beforeBoot);
        Game.Boot();
        Game.Press(Game.Screen<MainMenuScreen>()!.SandboxSimulationButton!);
        Assert.True(Game.RunUntil(() => Game.TopScreen is SimulationScreen), "the new creation did not open the play screen");
        // Let the pools load their templates and the first free top-up give every tool its stock.
        Assert.True(Game.RunUntil(() => Bombs.CacheReady.IsCompleted && Effects.CacheReady.IsCompleted), "the bomb and effect pools did not fill");
        Frames(2);
    }

    public GameHarness Game { get; }

    public HeadlessBackend Backend => Game.Backend;

    public EngineHost Host => Game.Host;

    public AssetStore Store => Game.Store;

    public SimulationEngine Engine => Game.Simulation!;

    public SimulationScreen Screen => Game.Screen<SimulationScreen>()!;

    public MaterialMenuScreen? Menu => Game.Screen<MaterialMenuScreen>();

    public SandboxCanvas Canvas => Screen.SandboxCanvas!;

    public CanvasSetup Setup => Canvas.CanvasSetup!;

    public ToolManager Tools => Scene<ToolManager>();

    public BombEngine Bombs => Scene<BombEngine>();

    public ParticleEffects Effects => Scene<ParticleEffects>();

    public GravityService Gravity => Game.Context.ComponentLocator.Get<GravityService>()!;

    public User User => Game.Context.ComponentLocator.Get<User>()!;

    public AdsService Ads => Game.Context.ComponentLocator.Get<AdsService>()!;

    /// <summary>The desktop's advert provider the game runs on.</summary>
    public LocalAdsProvider Adverts => (LocalAdsProvider)Ads.Provider!;

    public static MaterialSettings Material(string name) =>
        ToolCatalog.Materials(SettingsManager.Materials).Find(m => m.Name == name) ?? throw new InvalidOperationException("no material " + name);

    public static BombSettings Bomb(string name) => SettingsManager.Bombs!.GetChild(name)!;

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>The screen point (pixels, y up) at the centre of a grid cell.</summary>
    public Vec2 ScreenOf(int x, int y)
    {
        Vec3 a = Setup.GetGridToPosition(x, y);
        Vec3 b = Setup.GetGridToPosition(x + 1, y + 1);
        return new Vec2((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
    }

    public void MoveTo(Vec2 position)
    {
        Backend.Input.SetMousePosition(position);
        Frames(1);
    }

    public void Press(Vec2 position)
    {
        Backend.Input.SetMousePosition(position);
        Backend.Input.SetMouseButton(MouseButton.Left, true);
        Frames(1);
    }

    public void Release(Vec2 position)
    {
        Backend.Input.SetMousePosition(position);
        Backend.Input.SetMouseButton(MouseButton.Left, false);
        Frames(1);
    }

    /// <summary>Presses the button's centre and lets go, one frame each.</summary>
    public void Click(Varnel.Engine.UI.Button button)
    {
        Vec2 centre = button.Transform.WorldRect.Center;
        Press(centre);
        Release(centre);
        Frames(1);
    }

    public void Select(IToolSettings tool)
    {
        Canvas.SetMaterial(tool);
        Screen.MaterialMenuButton!.SetMaterial(tool);
    }

    /// <summary>Opens the material menu through the tool button and waits until it is on top.</summary>
    public MaterialMenuScreen OpenMenu()
    {
        Click(Screen.MaterialMenuButton!.Button!);
        Assert.True(Game.RunUntil(() => Game.TopScreen is MaterialMenuScreen), "the material menu did not open");
        Frames(1);
        return Menu!;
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

    public int Points(IToolSettings tool) => User.Data.ToolsData.GetPoints(tool.ToolID)?.Count ?? -1;

    public void SetPoints(IToolSettings tool, int count) => User.Data.ToolsData.GetPoints(tool.ToolID)!.Count = count;

    public void Dispose() => Game.Dispose();

    private T Scene<T>() where T : class => Game.Context.SceneContext!.ComponentLocator.Get<T>()!;
}
