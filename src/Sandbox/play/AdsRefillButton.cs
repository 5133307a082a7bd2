using Varnel.Engine.Runtime;
using Varnel.Engine.UI;
using Varnel.Screens;
using Varnel.Services;

namespace Varnel.Play;

/// <summary>
/// Offers a rewarded video that tops up every tool. Shown only while a video is ready and the owner wants it (always,
/// unless <see cref="AlwaysVisible"/> is off, then only while the tool has no points).
/// </summary>
/// <remarks>Main thread only. The game runs at full speed while the video shows; the previous time scale comes back after.</remarks>
public sealed class AdsRefillButton : GuiWidget
{
    private IRewardedVideoSource? m_AdsService;
    private ToolPointsService? m_PointsService;
    private bool m_Visible;
    private float m_TimeScaleOld = 1f;

    public bool AlwaysVisible { get; set; } = true;

    public Button? Button { get; set; }

    public override bool CanShow() => IsReady() && m_Visible;

    public bool IsReady() => m_AdsService?.IsRewardedVideoReady() ?? false;

    public void SetVisible(bool visible)
    {
        m_Visible = visible || AlwaysVisible;
        if (CanShow())
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Asks for the video, as a click on the button does.</summary>
    public void Refill()
    {
        if (m_AdsService == null)
        {
            return;
        }

        Time? time = EngineHost.Current?.Time;
        m_TimeScaleOld = time?.TimeScale ?? 1f;
        if (time != null)
        {
            time.TimeScale = 1f;
        }

        m_AdsService.ShowRewarded(RewardedVideoShown, NotShown, null);
    }

    protected override void OnInitialize()
    {
        var locator = SceneContext!.SandboxGameContext.ComponentLocator;
        m_AdsService = locator.Get<IRewardedVideoSource>();
        m_PointsService = locator.Get<ToolPointsService>();
        m_Visible = AlwaysVisible;
        Button?.OnClick.AddListener(Refill);
    }

    private void NotShown()
    {
        RestoreTimeScale();
        if (!SceneObject.IsDestroyed)
        {
            Show();
        }
    }

    /// <remarks>The player watched the video, so the points are given even when the button's screen is gone by now.</remarks>
    private void RewardedVideoShown()
    {
        RestoreTimeScale();
        if (!AlwaysVisible && !SceneObject.IsDestroyed)
        {
            Hide();
        }

        m_PointsService?.AddAdsPoints();
    }

    private void RestoreTimeScale()
    {
        if (EngineHost.Current?.Time is { } time)
        {
            time.TimeScale = m_TimeScaleOld;
        }
    }
}
