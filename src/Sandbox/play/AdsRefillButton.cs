using Varnel.Engine.Runtime;
using Varnel.Engine.UI;
using Varnel.Screens;
using Varnel.Services;

namespace Varnel.Play;

/// <summary>
/// Offers a rewarded video that tops up every tool. Shown only while a video is ready and the owner wants it (always,
/// unless <see cref="AlwaysVisible"/> is off, then only while the tool has no points).
/// </summary>
/// <remarks>
/// Main thread only. The game asks for full speed from the click until the video is done or not shown; the advert
/// itself stops time while it plays, and the speed from before comes back when both are released.
/// </remarks>
public sealed class AdsRefillButton : GuiWidget
{
    // Required collaborators: found once in OnInitialize, which fails naming any that is missing.
    private IRewardedVideoSource m_AdsService = null!;
    private ToolPointsService m_PointsService = null!;
    private bool m_Visible;
    private IDisposable? m_FullSpeed;

    public bool AlwaysVisible { get; set; } = true;

    public Button? Button { get; set; }

    public override bool CanShow() => IsReady() && m_Visible;

    public bool IsReady() => IsInitialized && m_AdsService.IsRewardedVideoReady();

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
        // A second click while the first video is still being asked for keeps the one request.
        m_FullSpeed ??= EngineHost.Current?.GameSpeed.FullSpeed();
        m_AdsService.ShowRewarded(RewardedVideoShown, NotShown, null);
    }

    protected override void OnInitialize()
    {
        var locator = SceneContext!.SandboxGameContext.ComponentLocator;
        m_AdsService = locator.Require<IRewardedVideoSource>(this);
        m_PointsService = locator.Require<ToolPointsService>(this);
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

        m_PointsService.AddAdsPoints();
    }

    private void RestoreTimeScale()
    {
        m_FullSpeed?.Dispose();
        m_FullSpeed = null;
    }
}
