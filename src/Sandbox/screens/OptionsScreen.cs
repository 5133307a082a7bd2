using Helvane.User.DataModules;
using Varnel.Audio;
using Varnel.Debugging;
using Varnel.Engine.Localization;
using Varnel.Engine.Runtime;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Play;
using Varnel.Services;

namespace Varnel.Screens;

/// <summary>
/// The options: music, sound effects, keeping the screen awake and tilt gravity, each a switch that shows and saves
/// the player's choice; the canvas detail of the next creation; the language; and, in tester mode, the developer menu.
/// </summary>
/// <remarks>The four states are read every time the screen is shown; nothing is cached.</remarks>
public sealed class OptionsScreen : ScreenView
{
    // Required collaborators: found once in OnInitialize, which fails naming any that is missing.
    private User m_User = null!;
    private SoundService m_SoundService = null!;
    private OptionsService m_OptionsService = null!;
    private GravityService m_GravityService = null!;
    private KeysService m_KeyService = null!;
    private Localizer? m_Localizer;

    public Button? MusicButton { get; set; }

    public ToggleButton? MusicToggleButton { get; set; }

    public Button? SoundsButton { get; set; }

    public ToggleButton? SoundsToggleButton { get; set; }

    public Button? NeverSleepButton { get; set; }

    public ToggleButton? NeverSleepToggleButton { get; set; }

    public Button? GyroButton { get; set; }

    public ToggleButton? GyroToggleButton { get; set; }

    public Button? DebugButton { get; set; }

    /// <summary>Steps the canvas detail of the next creation through its choices.</summary>
    public Button? CanvasDetailButton { get; set; }

    /// <summary>Names the chosen canvas detail.</summary>
    public LocalizedLabel? CanvasDetailLabel { get; set; }

    public Dropdown? LanguageDropdown { get; set; }

    public User User => m_User;

    public void ToggleMusic() => MusicToggleButton?.SetState(!m_SoundService.ToggleMusic(), true);

    public void ToggleSounds() => SoundsToggleButton?.SetState(!m_SoundService.ToggleSounds(), true);

    public void NeverSleep() => NeverSleepToggleButton?.SetState(m_OptionsService.ToggleSleep(), true);

    public void GyroSetup() => GyroToggleButton?.SetState(m_GravityService.ToggleGyroState(), true);

    /// <summary>The next canvas detail; the canvas takes it when the next creation starts or loads.</summary>
    public void StepCanvasDetail() => ShowCanvasDetail(CanvasDetail.Next());

    /// <summary>Makes the language at <paramref name="index"/> of the list current, when the localisation has it.</summary>
    public void OnLanguageChange(int index)
    {
        if (m_Localizer == null || LanguageDropdown == null || index < 0 || index >= LanguageDropdown.Options.Count)
        {
            return;
        }

        string name = LanguageDropdown.Options[index];
        if (m_Localizer.HasLanguage(name))
        {
            m_Localizer.SetLanguage(name);
        }
    }

    protected override void OnInitialize()
    {
        var game = SceneContext!.SandboxGameContext.ComponentLocator;
        m_User = game.Require<User>(this);
        m_SoundService = game.Require<SoundService>(this);
        m_GravityService = game.Require<GravityService>(this);
        m_OptionsService = game.Require<OptionsService>(this);
        m_KeyService = SceneContext.ComponentLocator.Require<KeysService>(this);
        MusicButton?.OnClick.AddListener(ToggleMusic);
        SoundsButton?.OnClick.AddListener(ToggleSounds);
        NeverSleepButton?.OnClick.AddListener(NeverSleep);
        GyroButton?.OnClick.AddListener(GyroSetup);
        CanvasDetailButton?.OnClick.AddListener(StepCanvasDetail);
        SetupDebugButton();
        SetupLanguage();
    }

    protected override void OnShow()
    {
        MusicToggleButton?.SetState(!m_SoundService.GetMusicMuteState(), true);
        SoundsToggleButton?.SetState(!m_SoundService.GetSoundsMuteState(), true);
        NeverSleepToggleButton?.SetState(m_OptionsService.GetSleepState(), true);
        GyroToggleButton?.SetState(m_GravityService.GetGyroState(), true);
        ShowCanvasDetail(CanvasDetail.Get());
    }

    private void ShowCanvasDetail(int level)
    {
        if (CanvasDetailLabel != null)
        {
            CanvasDetailLabel.Term = CanvasDetail.Term(level);
        }
    }

    private void SetupDebugButton()
    {
        if (DebugButton == null)
        {
            return;
        }

        bool tester = ServiceKeyView.TesterOn;
        DebugButton.SceneObject.SetActive(tester);

        // The panel ends a margin below its last control, with or without the developer button.
        if (DebugButton.SceneObject.Parent is { } panel)
        {
            float height = tester ? ScreenTemplates.OptionsPanelHeight : ScreenTemplates.OptionsPanelCompactHeight;
            panel.Transform.SizeDelta = new Vec2(panel.Transform.SizeDelta.X, height);
        }
        if (tester)
        {
            DebugButton.OnClick.AddListener(OpenDebugMenu);
        }
    }

    private void OpenDebugMenu() => m_KeyService.ShowScreen();

    private void SetupLanguage()
    {
        m_Localizer = EngineHost.Current?.Localizer;
        if (LanguageDropdown == null || m_Localizer == null)
        {
            return;
        }

        LanguageDropdown.Options.Clear();
        LanguageDropdown.Options.AddRange(m_Localizer.Languages);
        LanguageDropdown.SetValueWithoutNotify(Math.Max(0, LanguageDropdown.Options.IndexOf(m_Localizer.CurrentLanguage)));
        LanguageDropdown.OnValueChanged.AddListener(OnLanguageChange);
    }
}
