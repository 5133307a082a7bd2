using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.UI;
using Varnel.Play;
using Varnel.Recovery;
using Varnel.SaveSlots;

namespace Varnel.Screens;

/// <summary>
/// The main menu: a new creation, loading a saved one, the options and the exit prompt. It is the bottom of the
/// screen stack and cannot be closed; back on it opens the exit prompt. Each main-scene start counts one session.
/// </summary>
public sealed class MainMenuScreen : ScreenView
{
    public Button? SandboxSimulationButton { get; set; }

    public Button? LoadSimulationButton { get; set; }

    /// <summary>Optional: a template without it works.</summary>
    public Button? OptionsButton { get; set; }

    public Button? ExitButton { get; set; }

    private bool m_RecoveryOffered;
    // Required collaborator: found once in OnInitialize, which fails naming it when it is missing.
    private User m_User = null!;

    public override bool CanClose => false;

    /// <summary>Opens the play screen and starts a new, empty creation.</summary>
    public void OpenSimulation() => OpenSimulationAsync().Forget("Opening a new creation");

    /// <summary>Opens the save slots in their loading mode.</summary>
    public void LoadSimulation() => LoadSimulationAsync().Forget("Opening the saved creations");

    public void Options() => ScreenHolder?.ShowScreenOpen_Task<OptionsScreen>().Forget("Opening the options");

    protected override void OnInitialize()
    {
        SandboxSimulationButton?.OnClick.AddListener(OpenSimulation);
        LoadSimulationButton?.OnClick.AddListener(LoadSimulation);

        OptionsButton?.OnClick.AddListener(Options);

        // An exit button that does nothing would look broken; it opens the same prompt as the back key.
        ExitButton?.OnClick.AddListener(() => ScreenHolder?.OpenExitScreen());
        m_User = SceneContext!.SandboxGameContext.ComponentLocator.Require<User>(this);
        CountSession();
    }

    /// <summary>The first time the menu shows, a creation that was not left on purpose is offered back.</summary>
    protected override void OnShow()
    {
        base.OnShow();
        if (!m_RecoveryOffered)
        {
            m_RecoveryOffered = true;
            OfferRecoveryAsync().Forget("Offering the last creation back");
        }
    }

    private async Task OfferRecoveryAsync()
    {
        LocalStorage storage = m_User.Storage;
        if (ScreenHolder == null || CreationRecovery.TryRead(storage, SettingsManager.Materials) is not { } snapshot)
        {
            return;
        }

        RestoreDialogScreen prompt = await ScreenHolder.ShowScreenClose_Task<RestoreDialogScreen>();
        if (!prompt.Result)
        {
            CreationRecovery.Remove(storage);
            return;
        }

        SimulationScreen screen = await ScreenHolder.ShowScreenOpen_Task<SimulationScreen>();
        screen.Restore(snapshot);
    }

    private void CountSession()
    {
        CommonUserData common = m_User.Data.CommonData;
        common.SessionCounter = StoredCounter.Increment(common.SessionCounter);
        m_User.RequestSaveOfChange();
    }

    private async Task OpenSimulationAsync()
    {
        if (ScreenHolder == null)
        {
            return;
        }

        SimulationScreen screen = await ScreenHolder.ShowScreenOpen_Task<SimulationScreen>();
        screen.NewSimulation();
    }

    /// <summary>The slots open in load mode; a chosen creation then opens on the play screen from there.</summary>
    private async Task LoadSimulationAsync()
    {
        if (ScreenHolder != null)
        {
            await ScreenHolder.ShowScreenClose_Task(SaveSlotsScreen.ID, null, false);
        }
    }
}
