using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Services;

namespace Varnel.Play;

/// <summary>
/// A rewarded video shown inside the game, for machines without an advertising network: a full-screen overlay with a
/// countdown, whose close button appears when the countdown ends; closing it grants the reward.
/// </summary>
/// <remarks>Main thread only. Always ready; one overlay at a time (a second request while one shows is refused).</remarks>
public sealed class LocalRewardedAdvert : IRewardedVideoSource
{
    /// <summary>Sort order of the overlay, above every screen.</summary>
    public const int OverlayOrder = 1000;

    private static LocalRewardedAdvert? s_Shared;
    private readonly float m_Seconds;
    private SceneObject? m_Overlay;
    private Action? m_Reward;

    /// <param name="seconds">How long the advert runs before it can be closed, in real time.</param>
    public LocalRewardedAdvert(float seconds = 3f)
    {
        m_Seconds = Math.Max(0f, seconds);
    }

    /// <summary>The advert the game shows when no advertising provider is registered.</summary>
    public static LocalRewardedAdvert Shared => s_Shared ??= new LocalRewardedAdvert();

    public bool IsShowing => m_Overlay is { IsDestroyed: false };

    /// <summary>True when the countdown has ended and the close button shows.</summary>
    public bool CanClose { get; private set; }

    public bool IsRewardedVideoReady() => true;

    public void ShowRewarded(Action rewardAction, Action failedAction, Action? cancelAction)
    {
        if (IsShowing || EngineHost.Current == null)
        {
            failedAction();
            return;
        }

        m_Reward = rewardAction;
        CanClose = false;
        m_Overlay = BuildOverlay(out TextDisplay countdown, out Button close);
        close.OnClick.AddListener(Close);
        Countdown(countdown, close).Forget("The advert's countdown");
    }

    /// <summary>Closes the overlay once its countdown has ended and grants the reward.</summary>
    public void Close()
    {
        if (!IsShowing || !CanClose)
        {
            return;
        }

        SceneObject.Destroy(m_Overlay);
        m_Overlay = null;
        Action? reward = m_Reward;
        m_Reward = null;
        reward?.Invoke();
    }

    private async Task Countdown(TextDisplay countdown, Button close)
    {
        for (float left = m_Seconds; left > 0f && IsShowing; left -= 0.25f)
        {
            countdown.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, PlayText.Term("Advert_Countdown"), MathF.Ceiling(left));
            await Routine.Delay(250, scaled: false);
        }

        if (!IsShowing)
        {
            return;
        }

        countdown.Text = PlayText.Term("Advert_Ready");
        CanClose = true;
        close.SceneObject.SetActive(true);
    }

    private static SceneObject BuildOverlay(out TextDisplay countdown, out Button close)
    {
        var root = new SceneObject("~RewardedAdvert");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = OverlayOrder;
        UiKit.Solid(UiKit.Fill(root, "Backdrop"), new RgbaF(0.05f, 0.06f, 0.1f, 0.94f));
        PlayUi.Label(root, "Title", PlayText.Term("Advert_Title"), new Rect(-400, 120, 800, 120), 72f);
        countdown = PlayUi.Label(root, "Countdown", string.Empty, new Rect(-400, -40, 800, 100), 54f).GetComponent<TextDisplay>()!;
        close = PlayUi.Button(root, "Close", PlayText.Term("Advert_Close"), new Rect(-200, -260, 400, 130), PlayUi.Accent);
        close.SceneObject.SetActive(false);
        return root;
    }
}
