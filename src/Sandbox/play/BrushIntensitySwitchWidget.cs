using Helvane.Settings;
using Helvane.User.DataModules;

namespace Varnel.Play;

/// <summary>Chooses the brush intensity, shown from 1 and stored from 0 as an index into the intensity table.</summary>
public sealed class BrushIntensitySwitchWidget : SizeSwitchWidget
{
    private User? m_User;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        m_User = SceneContext!.SandboxGameContext.ComponentLocator.Get<User>();
    }

    protected override void OnShow()
    {
        int length = Math.Max(1, (SettingsManager.GeneralSettings ?? new GeneralSettings()).IntensityTable.Length);
        MinValue = 1;
        MaxValue = length;
        CurrentValue = Math.Clamp((m_User?.Data.ToolsData.Options.Intensity ?? 2) + 1, 1, length);
        SetVisual();
    }

    protected override void OnHide()
    {
        if (m_User != null)
        {
            m_User.Data.ToolsData.Options.Intensity = CurrentValue - 1;
        }
    }
}
