using System.Collections;
using Helvane.Settings;
using Varnel.Audio;
using Varnel.Debugging;
using Varnel.Engagement;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Jobs;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Interactions;
using Varnel.Play;
using Varnel.SaveSlots;
using Varnel.Screens;
using Varnel.Simulation;
using Varnel.Tools;

namespace Varnel.Game;

/// <summary>
/// The root of the main scene: the simulation, the tools and the menus. When started it opens the main menu, switches
/// the audio on, and only then turns its camera on, so the player never sees the scene half made.
/// </summary>
public sealed class MainScene : Scene
{
    public const int CanvasOrder = 0;

    /// <summary>
    /// The screens made behind the loading screen, after the main menu: the play screen (with its grid), the material
    /// menu, and what leaving and loading a creation show. Making them on first use took from a few tens to a few
    /// hundred milliseconds in one frame at a large window.
    /// </summary>
    public static readonly IReadOnlyList<Type> PreparedScreens =
        [typeof(SimulationScreen), typeof(MaterialMenuScreen), typeof(SaveDialogScreen), typeof(SaveSlotsScreen)];

    /// <summary>
    /// Real seconds the loading screen waits at most for the advertising SDK to answer the banner's load before the
    /// screens are made without it; the local adverts answer within a frame or two.
    /// </summary>
    public const double BannerAnswerWait = 3.0;

    private Task? m_LoadScreen;

    /// <summary>Builds the main scene: its layout, its root, and the time scaler's note above the screens.</summary>
    public static void Build()
    {
        MainScene root = SceneLayout.Build<MainScene>(GameStartup.MainSceneName, CanvasOrder);
        var scaler = new SceneObject("TimeScaler", root.SceneCanvas!.SceneObject);
        scaler.Transform.StretchToParent();
        scaler.AddComponent<TimeScaler>();
    }

    public override IEnumerator Init(ISandboxGameContext gameContext)
    {
        SceneCamera?.SceneObject.SetActive(false);
        yield return base.Init(gameContext);
    }

    public override IEnumerator StartScene()
    {
        yield return base.StartScene();
        yield return AwaitBannerAnswer();
        // Made before the main menu opens, so that its entrance still plays as the loading screen goes; the blurred
        // background behind the prompts is warmed up the same way.
        Task prepared = PrepareAhead();
        while (!prepared.IsCompleted)
        {
            yield return null;
        }

        if (prepared.Exception is { } unprepared)
        {
            Log.Warning($"The screens could not all be made ahead; each is made when it first opens: {unprepared.GetBaseException().Message}");
        }

        m_LoadScreen = LoadScreen();
        while (!m_LoadScreen.IsCompleted)
        {
            yield return null;
        }

        if (m_LoadScreen.Exception is { } failure)
        {
            Log.Error($"The main menu could not be shown: {failure.GetBaseException().Message}");
        }

        SceneCamera?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Waits until the screens have the room the banner leaves them: the play screen sizes its grid to its canvas
    /// rectangle as it is made, and a banner that raised the screens after that would have the first creation make the
    /// grid again.
    /// </summary>
    private IEnumerator AwaitBannerAnswer()
    {
        AdsService? ads = Context.SandboxGameContext.ComponentLocator.Get<AdsService>();
        Time? time = EngineHost.Current?.Time;
        if (ads == null || time == null)
        {
            yield break;
        }

        double giveUp = time.RealtimeSinceStartup + BannerAnswerWait;
        while (!ads.IsBannerSettled && time.RealtimeSinceStartup < giveUp)
        {
            yield return null;
        }

        if (!ads.IsBannerSettled)
        {
            Log.Warning($"The banner did not answer within {BannerAnswerWait:0} s; the screens are made without it, and the first creation sizes its grid again");
        }
    }

    /// <summary>Makes the prepared screens, then runs the blur pass once.</summary>
    private async Task PrepareAhead()
    {
        await Context.FrontEnd!.PrepareScreens(PreparedScreens);
        if (EngineHost.Current is { } host)
        {
            await host.Blur.WarmUp();
        }
    }

    /// <summary>Opens the main menu, then applies the sound and music switches.</summary>
    public async Task LoadScreen()
    {
        await Context.FrontEnd!.ShowScreenOpen_Task<MainMenuScreen>();
        SoundService sound = Context.SandboxGameContext.ComponentLocator.Require<SoundService>(this);
        sound.SetAudio();
        sound.SetMusic();
    }

    protected override object[] RegisterSceneComponents()
    {
        ScreenHolder frontEnd = CreateFrontEnd();
        return [frontEnd, CreateSimulationEngine(), new KeysService(), new ParticleEffects(), new ToolManager(), new BombEngine()];
    }

    private static SimulationEngine CreateSimulationEngine()
    {
        EngineHost host = EngineHost.Current ?? throw new InvalidOperationException("The main scene needs the engine running on this thread");
        Time time = host.Time;
        return new SimulationEngine(
            SettingsManager.Materials ?? new MaterialSettingsCollection(),
            host.Assets,
            SettingsManager.GeneralSettings?.ThermalPalette ?? AssetReference.None,
            JobSystem.Shared,
            () => time.DeltaTime)
        {
            Profile = host.Loop.Profile,
            PresentingHost = host,
        };
    }
}
