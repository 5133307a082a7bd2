using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Simulation;

namespace Varnel.Play;

/// <summary>
/// A stepper for one of the player's brush options: it shows the stored value when it shows, and every step is stored
/// in the options at once (counted for the next deferred save) and applied to the brush at once, so a change made on
/// the play screen paints with the new value from the next stroke and survives quitting from there.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class BrushOptionSwitchWidget : SizeSwitchWidget
{
    // Required collaborators: found once in OnInitialize, which fails naming any that is missing.
    private User m_User = null!;
    private ISimulationEngine m_Engine = null!;

    /// <summary>The player's options.</summary>
    protected Options Options => m_User.Data.ToolsData.Options;

    protected static GeneralSettings General => SettingsManager.GeneralSettings ?? new GeneralSettings();

    protected override void OnInitialize()
    {
        m_User = SceneContext!.SandboxGameContext.ComponentLocator.Require<User>(this);
        m_Engine = SceneContext.ComponentLocator.Require<ISimulationEngine>(this);
        base.OnInitialize();
    }

    protected override void OnShow()
    {
        ReadValue();
        SetVisual();
    }

    protected override void OnHide() => Store();

    protected override void OnValueChanged()
    {
        Store();
        m_User.IncreaseVersion();
        SandboxCanvas.ApplyBrushOptions(m_Engine, Options);
    }

    /// <summary>Sets the range and the current value from the options.</summary>
    protected abstract void ReadValue();

    /// <summary>Writes the current value into the options.</summary>
    protected abstract void WriteValue(Options options);

    private void Store()
    {
        WriteValue(Options);
    }
}
