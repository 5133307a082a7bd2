using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engagement;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Interactions;
using Varnel.Recovery;
using Varnel.SaveSlots;
using Varnel.Screens;
using Varnel.Services;
using Varnel.Simulation;

namespace Varnel.Play;

/// <summary>
/// The play screen: the canvas, the current-tool button, pause, visual mode, options and menu buttons. Starts a new
/// creation, pauses and resumes (all game time runs at 0.3 while paused, so effects keep drifting), and leads out.
/// </summary>
/// <remarks>Main thread only. Every show lets the device steer gravity from straight down; every close stops that.</remarks>
public sealed class SimulationScreen : ScreenView<SimulationScreen>, ISavePromptScreen
{
    /// <summary>The game's time scale while paused.</summary>
    public const float PausedTimeScale = 0.3f;

    // Required collaborators: found once in OnInitialize, which fails naming any that is missing.
    private GravityService m_GravityService = null!;
    private User m_User = null!;
    private AdsService m_AdsService = null!;
    private BombEngine m_BombEngine = null!;
    private bool m_FirstShow = true;
    private bool m_Paused;
    private IDisposable? m_SlowMotion;

    public Button? MenuButton { get; set; }

    public Button? PauseButton { get; set; }

    public Button? OptionsButton { get; set; }

    public MaterialMenuButton? MaterialMenuButton { get; set; }

    public ModeButton? ModeButton { get; set; }

    public SandboxCanvas? SandboxCanvas { get; set; }

    /// <summary>The keyboard and mouse bindings and their help overlay.</summary>
    public PlayKeys? Keys { get; set; }

    /// <summary>Opens the help overlay.</summary>
    public Button? HelpButton { get; set; }

    public Image? PauseImage { get; set; }

    public TextDisplay? PauseText { get; set; }

    /// <summary>Shown while paused: the template makes it pulse, so a paused canvas is never mistaken for a stuck one.</summary>
    public SceneObject? PausedGlow { get; set; }

    public Texture2D? PauseSprite { get; set; }

    public Texture2D? PlaySprite { get; set; }

    public string PlayName { get; set; } = "Play_Pause";

    public string PauseName { get; set; } = "Play_Resume";

    /// <summary>True while the pause button shows its paused look.</summary>
    public bool ShowsPaused => m_Paused;

    public void SetFirstMaterial()
    {
        if (SettingsManager.Materials?.FirstMaterial.GetSettings() is { } first)
        {
            SelectTool(first);
        }
    }

    /// <summary>Puts <paramref name="tool"/> in hand: on the canvas and on the current-tool button.</summary>
    public void SelectTool(IToolSettings tool)
    {
        SandboxCanvas?.SetMaterial(tool);
        MaterialMenuButton?.SetMaterial(tool);
    }

    /// <summary>The back key first closes the help overlay; only then does it offer to leave.</summary>
    public override bool HandleBack() => Keys?.CloseHelp() == true;

    /// <summary>Starts an empty creation, running, in natural colours.</summary>
    public void NewSimulation()
    {
        SandboxCanvas?.NewCanvas();
        SandboxCanvas?.SetSimulation(true);
        ModeButton?.SetVisual();
        SetPauseVisual();
    }

    public void PauseSimulation()
    {
        if (SandboxCanvas == null)
        {
            return;
        }

        bool paused = SandboxCanvas.TogglePause();
        SandboxCanvas.PauseEffects(paused);
        m_User.RequestSave();
        SetPauseVisual();
    }

    public void SetPauseVisual()
    {
        bool running = SandboxCanvas?.GetSimulationState() ?? false;
        m_Paused = !running;
        if (running)
        {
            ReleaseSlowMotion();
        }
        else if (m_SlowMotion == null)
        {
            m_SlowMotion = EngineHost.Current?.GameSpeed.SlowMotion(PausedTimeScale);
        }

        if (PauseImage != null)
        {
            PauseImage.Texture = running ? PlaySprite : PauseSprite;
            PauseImage.Color = running ? PlayUi.TextColor : PlayUi.Accent;
        }

        PausedGlow?.SetActive(m_Paused);
        PlayText.SetTerm(PauseText, running ? PlayName : PauseName);
    }

    /// <summary>
    /// Opens a creation chosen on the slot screen, paused and in its stored visual mode; when none was chosen, a new
    /// creation starts running.
    /// </summary>
    public void Load(SaveSlotsScreen saveSlotsScreen)
    {
        ArgumentNullException.ThrowIfNull(saveSlotsScreen);
        if (SandboxCanvas == null)
        {
            return;
        }

        Open(saveSlotsScreen.LoadStatus ? saveSlotsScreen.SimulationData : null);
    }

    /// <summary>Brings back the creation kept for recovery, paused and in its stored visual mode.</summary>
    public void Restore(ParticleGridSave snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Open(snapshot);
    }

    private void Open(ParticleGridSave? snapshot)
    {
        if (SandboxCanvas == null)
        {
            return;
        }

        if (snapshot != null)
        {
            SandboxCanvas.Load(snapshot);
            SandboxCanvas.SetSimulation(false);
        }
        else
        {
            SandboxCanvas.NewCanvas();
            SandboxCanvas.SetSimulation(true);
        }

        ModeButton?.SetVisual();
        SetPauseVisual();
    }

    /// <summary>Offers to save, leaves for the main menu, and once it is shown offers an interstitial advert.</summary>
    public async Task GoToMenu()
    {
        await OfferSave();
        if (ScreenHolder != null)
        {
            await ScreenHolder.ShowScreenOpen_Task<MainMenuScreen>();
        }

        m_AdsService.ShowInterstitial(AdsService.DefaultInterstitial);
    }

    /// <summary>
    /// Offers to save the creation before the play screen is left: the simulation stops, falling bombs and their
    /// blasts go, the game runs at full speed again, then the save prompt and, on yes, the slots in save mode. The
    /// simulation stays stopped afterwards, and an interstitial advert is offered. Back navigation awaits this before
    /// it closes the play screen.
    /// </summary>
    public async Task ShowSave()
    {
        await OfferSave();
        m_AdsService.ShowInterstitial(AdsService.DefaultInterstitial);
    }

    private async Task OfferSave()
    {
        SandboxCanvas?.SetSimulation(false);
        m_BombEngine.Visible(false);
        m_BombEngine.Clear();
        // Leaving: the pause's slow motion ends with the play screen, so the prompts and menus run at full speed.
        ReleaseSlowMotion();

        m_User.RequestSave();
        if (ScreenHolder == null)
        {
            return;
        }

        SaveDialogScreen dialog = await ScreenHolder.ShowScreenClose_Task<SaveDialogScreen>();
        // Whatever the answer, the player chose to leave: there is nothing left to recover.
        SceneObject.GetComponent<CreationRecovery>()?.Discard();
        if (dialog.Result)
        {
            await ScreenHolder.ShowScreenClose_Task(SaveSlotsScreen.ID, SandboxCanvas, true);
        }
    }

    /// <summary>Shows the options over the play screen at full speed, and the bombs again once they close.</summary>
    public async Task OpenOptions()
    {
        if (ScreenHolder == null)
        {
            return;
        }

        m_User.RequestSave();
        m_BombEngine.Visible(false);
        using (EngineHost.Current?.GameSpeed.FullSpeed())
        {
            await ScreenHolder.ShowScreenClose_Task<OptionsScreen>();
        }

        m_BombEngine.Visible(true);
    }

    private void ReleaseSlowMotion()
    {
        m_SlowMotion?.Dispose();
        m_SlowMotion = null;
    }

    protected override void OnInitialize()
    {
        MenuButton?.OnClick.AddListener(() => GoToMenu().Forget("Leaving for the main menu"));
        PauseButton?.OnClick.AddListener(PauseSimulation);
        OptionsButton?.OnClick.AddListener(() => OpenOptions().Forget("Opening the options"));
        HelpButton?.OnClick.AddListener(() => Keys?.ShowHelp(!Keys.IsHelpShown));
        if (SandboxCanvas != null)
        {
            MaterialMenuButton?.SetCanvas(SandboxCanvas);
        }

        var game = SceneContext!.SandboxGameContext.ComponentLocator;
        m_GravityService = game.Require<GravityService>(this);
        m_User = game.Require<User>(this);
        m_AdsService = game.Require<AdsService>(this);
        m_BombEngine = SceneContext.ComponentLocator.Require<BombEngine>(this);
        if (SceneContext.ComponentLocator.Require<ISimulationEngine>(this) is IGravityListener engine)
        {
            m_GravityService.RegisterGravityListener(engine);
        }
    }

    /// <summary>
    /// Made behind the loading screen: a frame after the grid was built, what its first played frame would otherwise
    /// build (the movement schedule, the rewind history) is made.
    /// </summary>
    protected override void OnPrepare()
    {
        SandboxCanvas?.PrepareFirstFrame();
        SceneObject.GetComponentInChildren<Rewind.RewindTimeline>(includeInactive: true)?.Prepare();
    }

    protected override void OnShow()
    {
        m_GravityService.GyroDrivenGravity(true);
        if (m_FirstShow)
        {
            m_FirstShow = false;
            SetFirstMaterial();
        }
    }

    protected override void OnClose()
    {
        m_GravityService.GyroDrivenGravity(false);
    }

    /// <summary>The pause's slow motion belongs to this screen and ends with it.</summary>
    protected override void OnDestroy()
    {
        ReleaseSlowMotion();
        base.OnDestroy();
    }
}
