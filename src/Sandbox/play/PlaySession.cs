using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Assets;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Interactions;
using Varnel.Services;
using Varnel.Simulation;
using Varnel.Tools;

namespace Varnel.Play;

/// <summary>
/// Puts the play area together on a running engine: the game services (user data, gravity, tool points, options, the
/// local rewarded advert), the scene's components in their update order (screen stack, simulation, tools) with the
/// bomb engine and the effects, and the play screen and material menu from their templates.
/// </summary>
/// <remarks>
/// Main thread only. One session per engine host; <see cref="Dispose"/> de-initialises the scene and then the game
/// components, which writes the user data a last time.
/// </remarks>
public sealed class PlaySession : IDisposable
{
    private readonly SceneObject m_Root;
    private bool m_Disposed;

    private PlaySession(EngineHost host, AssetStore store, string dataDirectory)
    {
        Host = host;
        Assets = store;
        GeneralSettings general = SettingsManager.GeneralSettings ?? new GeneralSettings();
        MaterialSettingsCollection materials = SettingsManager.Materials
            ?? throw new InvalidOperationException("The settings tree has no material collection");

        Game = new PlayGameContext();
        User = new User(new LocalStorage(dataDirectory), new GeneralUserDataSettings(general));
        Gravity = new GravityService();
        Points = new ToolPointsService();
        Adverts = new LocalRewardedAdvert();
        Game.Components.Register([User, Gravity, Points, new OptionsService(), Adverts]);
        Game.Components.Initialize();
        Game.Components.Start();

        Scene = new PlaySceneContext(Game);
        Game.SceneContext = Scene;
        Navigator = new PlayNavigator();
        Engine = new SimulationEngine(materials, store, general.ThermalPalette, frameTime: () => host.Time.DeltaTime);
        Effects = new ParticleEffects(new ParticleEffectsCache(store));
        Tools = new ToolManager();
        Bombs = new BombEngine(new BombsCache(store));
        Scene.Components.Register([Navigator, Engine, new EngineStep(Engine), Effects, Tools, Bombs]);
        Scene.Components.Initialize();
        Scene.Components.Start();

        m_Root = new SceneObject("~PlayRoot");
        m_Root.AddComponent<FrameStep>().Session = this;
        Canvas = new SceneObject("PlayCanvas", m_Root).AddComponent<Canvas>();
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        Canvas.ReferenceResolution = new Vec2(1080f, 1920f);
        Canvas.MatchWidthOrHeight = 0.5f;
        // Laid out before the screens initialise: the grid size follows from the canvas view's size.
        Canvas.LayoutForScreen(host.Backend.ScreenWidth, host.Backend.ScreenHeight);

        Menu = Build<MaterialMenuScreen>(ScreenTemplates.MaterialMenuScreenAddress);
        Screen = Build<SimulationScreen>(ScreenTemplates.SimulationScreenAddress);
        Menu.Assets = store;
        Menu.Initialize(Scene);
        if (Screen.MaterialMenuButton != null)
        {
            Screen.MaterialMenuButton.MenuScreen = Menu;
        }

        Screen.Initialize(Scene);
    }

    public EngineHost Host { get; }

    public AssetStore Assets { get; }

    public PlayGameContext Game { get; }

    public PlaySceneContext Scene { get; }

    public User User { get; }

    public GravityService Gravity { get; }

    public ToolPointsService Points { get; }

    public LocalRewardedAdvert Adverts { get; }

    public PlayNavigator Navigator { get; }

    public SimulationEngine Engine { get; }

    public ParticleEffects Effects { get; }

    public ToolManager Tools { get; }

    public BombEngine Bombs { get; }

    public Canvas Canvas { get; }

    public SimulationScreen Screen { get; }

    public MaterialMenuScreen Menu { get; }

    /// <summary>Registers the play area's templates (bombs, effects, screens) with the host; once per host.</summary>
    public static void RegisterTemplates(TemplateRegistry templates)
    {
        BombTemplates.Register(templates);
        EffectTemplates.Register(templates);
        ScreenTemplates.Register(templates);
    }

    /// <summary>
    /// Builds a session on <paramref name="host"/> over the loaded settings tree, storing the user data in
    /// <paramref name="dataDirectory"/>, and opens the play screen with a new creation.
    /// </summary>
    public static PlaySession Start(EngineHost host, AssetStore store, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(store);
        var session = new PlaySession(host, store, dataDirectory);
        session.Navigator.Open(session.Screen);
        session.Screen.NewSimulation();
        return session;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Navigator.CloseAll();
        SceneObject.Destroy(m_Root);
        Scene.Components.Deinitialize();
        Game.Components.Deinitialize();
    }

    private T Build<T>(string address) where T : Component
    {
        if (!Host.Templates.TryGet(address, out ObjectTemplate template))
        {
            throw new InvalidOperationException($"No template is registered under '{address}'; call RegisterTemplates first");
        }

        SceneObject built = template.Instantiate(Canvas.SceneObject);
        built.SetActive(false);
        return built.GetComponent<T>() ?? throw new InvalidOperationException($"The template '{address}' builds no {typeof(T).Name}");
    }

    /// <summary>The per-frame pass: game components, then the scene's in registration order.</summary>
    private void Step()
    {
        Game.Components.OnUpdate();
        Scene.Components.OnUpdate();
    }

    /// <summary>Steps the simulation as one of the scene's updateable components, after the screen stack.</summary>
    private sealed class EngineStep(SimulationEngine engine) : IUpdateable
    {
        public void OnUpdate() => engine.OnUpdate();
    }

    /// <summary>Runs the session's pass in the frame loop's scene step.</summary>
    private sealed class FrameStep : Component, IFrameUpdate
    {
        public PlaySession? Session { get; set; }

        public void OnFrameUpdate() => Session?.Step();
    }
}
