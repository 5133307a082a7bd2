using Varnel.Engine.Runtime;
using Varnel.Engine.UI;

namespace Varnel.Screens;

/// <summary>The exit prompt: its OK button quits the game; its close button cancels.</summary>
public sealed class ExitScreen : ScreenView
{
    public Button? OkButton { get; set; }

    /// <summary>Quits the application after the current frame.</summary>
    public static void ExitApplication() => EngineHost.Current?.Device.Quit();

    protected override void OnInitialize() => OkButton?.OnClick.AddListener(ExitApplication);
}
