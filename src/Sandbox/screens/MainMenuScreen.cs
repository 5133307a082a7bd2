using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.UI;

namespace Varnel.Screens;

/// <summary>
/// The main menu: a new creation, loading a saved one, the options and the exit prompt. It is the bottom of the
/// screen stack and cannot be closed; back on it opens the exit prompt. Each main-scene start counts one session.
/// </summary>
public sealed class MainMenuScreen : ScreenView
{
    /// <summary>The play screen's class name; the menu opens it through the screen holder.</summary>
    public const string SimulationScreenName = "SimulationScreen";

    public Button? SandboxSimulationButton { get; set; }

    public Button? LoadSimulationButton { get; set; }

    /// <summary>Optional: a template without it works.</summary>
    public Button? OptionsButton { get; set; }

    public Button? ExitButton { get; set; }

    public override bool CanClose => false;

    /// <summary>Opens the play screen and starts a new, empty creation.</summary>
    public void OpenSimulation() => OpenSimulationAsync().Forget("Opening a new creation");

    /// <summary>Opens the save slots in their loading mode.</summary>
    public void LoadSimulation() => LoadSimulationAsync().Forget("Opening the saved creations");

    public void Options() => ScreenHolder?.ShowScreenOpen_Task<OptionsScreen>().Forget("Opening the options");

    protected override void OnInitialize()
    {
        Connect(SandboxSimulationButton, SimulationScreenName, OpenSimulation);
        if (LoadSimulationButton != null)
        {
            // The save slots open in their loading mode through their typed open call, which comes with them.
            LoadSimulationButton.OnClick.AddListener(LoadSimulation);
            LoadSimulationButton.Interactable = false;
        }

        OptionsButton?.OnClick.AddListener(Options);

        // An exit button that does nothing would look broken; it opens the same prompt as the back key.
        ExitButton?.OnClick.AddListener(() => ScreenHolder?.OpenExitScreen());
        CountSession();
    }

    private static void Connect(Button? button, string screenName, Action action)
    {
        if (button == null)
        {
            return;
        }

        button.OnClick.AddListener(action);

        // Until the screen is part of the game, its entry is shown but cannot be pressed.
        button.Interactable = ScreenHolder.FindScreenClass(screenName) != null;
    }

    private void CountSession()
    {
        User? user = SceneContext?.SandboxGameContext.ComponentLocator.Get<User>();
        if (user == null)
        {
            Log.Warning("The main menu found no user data; the session was not counted");
            return;
        }

        user.Data.CommonData.SessionCounter++;
        user.Save();
    }

    private async Task OpenSimulationAsync()
    {
        Type? screenClass = ScreenHolder.FindScreenClass(SimulationScreenName);
        if (ScreenHolder == null || screenClass == null)
        {
            return;
        }

        ScreenView screen = await ScreenHolder.ShowScreenOpen_Task(screenClass);
        (screen as INewCreationScreen)?.NewSimulation();
    }

    private static Task LoadSimulationAsync()
    {
        Log.Warning("Saved creations cannot be opened yet: the save slots are not part of this build");
        return Task.CompletedTask;
    }
}

/// <summary>A play screen that can start a new, empty creation.</summary>
public interface INewCreationScreen
{
    void NewSimulation();
}
