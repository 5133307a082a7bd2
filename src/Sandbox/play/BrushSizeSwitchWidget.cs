using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Mathematics;

namespace Varnel.Play;

/// <summary>Chooses the brush size within the authored range; stored in the player's options when it hides.</summary>
public sealed class BrushSizeSwitchWidget : SizeSwitchWidget
{
    private User? m_User;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        m_User = SceneContext!.SandboxGameContext.ComponentLocator.Get<User>();
    }

    protected override void OnShow()
    {
        Int2 range = (SettingsManager.GeneralSettings ?? new GeneralSettings()).BrushSizeRange;
        MinValue = Math.Min(range.x, range.y);
        MaxValue = Math.Max(range.x, range.y);
        CurrentValue = Math.Clamp(m_User?.Data.ToolsData.Options.BrushSize ?? 3, MinValue, MaxValue);
        SetVisual();
    }

    protected override void OnHide()
    {
        if (m_User != null)
        {
            m_User.Data.ToolsData.Options.BrushSize = CurrentValue;
        }
    }
}
