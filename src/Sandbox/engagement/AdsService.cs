using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Screens;
using Varnel.Services;
using Varnel.Simulation;

namespace Varnel.Engagement;

/// <summary>
/// The game's one entry to the advertising SDK: a banner at the bottom that raises the screens, interstitials at the
/// game's pauses (not in the first 30 seconds of a run), and rewarded videos that refill tool points. SDK
/// notifications may arrive on any thread; they only raise flags, which <see cref="OnUpdate"/> hands over on the main
/// thread, so the game's callbacks always run there.
/// </summary>
/// <remarks>A game component updated every frame. The flags and callback fields are read and written with full barriers.</remarks>
public sealed class AdsService : IInitializable<ISandboxGameContext>, IUpdateable, IRewardedVideoSource
{
    /// <summary>The build's application key handed to the SDK.</summary>
    public const string AppKey = "d7f0b19e";

    /// <summary>The placement of every interstitial the game shows.</summary>
    public const string DefaultInterstitial = "DefaultInterstitial";

    /// <summary>Real seconds after start-up before the first interstitial may show.</summary>
    public const double InterstitialStartDelay = 30.0;

    private readonly Func<double> m_Clock;
    private readonly GeneralSettings? m_Settings;
    private IAdsProvider? m_Provider;
    private bool m_AdsEnabled;
    private bool m_InterstitialsEnabled;
    private bool m_BannerEnabled;
    private bool m_RewardedVideoEnabled;
    private AdInterstitial? m_Interstitial;
    private AdRewardedVideo? m_RewardedVideo;
    private AdBanner? m_Banner;
    private bool m_Initialized;
    // Required collaborator: found once in Initialize, which fails naming it when it is missing.
    private ScreenHolderLocator m_ScreenHolderLocator = null!;
    private int m_ScreenHeight;
    private float m_AppliedBanner;
    private Action? m_RewardedAction;
    private Action? m_FailAction;
    private Action? m_UserCancelAction;
    private Action? m_InterstitialRewardAction;
    private int m_InterstitialClosed;
    private int m_DispatchRewardedAction;
    private int m_DispatchFailAction;
    private int m_RewardedVideoClosed;
    private int m_IgnoredNotifications;

    /// <param name="provider">The SDK; the desktop's local adverts when null.</param>
    /// <param name="clock">Real seconds since start-up; the engine's when null.</param>
    /// <param name="settings">The switches; the loaded general settings when null.</param>
    public AdsService(IAdsProvider? provider = null, Func<double>? clock = null, GeneralSettings? settings = null)
    {
        m_Provider = provider;
        m_Clock = clock ?? (static () => EngineHost.Current?.Time.RealtimeSinceStartup ?? 0.0);
        m_Settings = settings;
    }

    public bool InterstitialsEnabled => m_AdsEnabled && m_InterstitialsEnabled;

    public bool BannerEnabled => m_AdsEnabled && m_BannerEnabled;

    public bool RewardedVideoEnabled => m_AdsEnabled && m_RewardedVideoEnabled;

    public bool IsInitialized => m_Initialized;

    public AdBanner? Banner => m_Banner;

    /// <summary>
    /// Whether the screens have the room the banner leaves them: no banner is asked for, or the SDK's first answer to
    /// it has been handed to them. A screen that measures itself before then may find its room changed when it comes.
    /// </summary>
    public bool IsBannerSettled => !m_Initialized || m_Banner is not { } banner || banner.IsSettled;

    public AdInterstitial? Interstitial => m_Interstitial;

    public AdRewardedVideo? RewardedVideo => m_RewardedVideo;

    public IAdsProvider? Provider => m_Provider;

    /// <summary>Whether an interstitial or a rewarded video was handed to the SDK and has not closed yet.</summary>
    public bool IsAdvertShowing => (m_Interstitial?.IsShowing ?? false) || (m_RewardedVideo?.IsShowing ?? false);

    /// <summary>Called after an interstitial closes; nothing in the game sets it.</summary>
    public Action? InterstitialRewardAction
    {
        get => Volatile.Read(ref m_InterstitialRewardAction);
        set => Volatile.Write(ref m_InterstitialRewardAction, value);
    }

    public void Initialize(ISandboxGameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        GeneralSettings settings = m_Settings ?? SettingsManager.GeneralSettings ?? new GeneralSettings();
        m_AdsEnabled = settings.AdsEnabled;
        m_InterstitialsEnabled = settings.InterstitialsEnabled;
        m_BannerEnabled = settings.BannerEnabled;
        m_RewardedVideoEnabled = settings.RewardedVideoEnabled;
        m_ScreenHolderLocator = context.ComponentLocator.Require<ScreenHolderLocator>(this);
        m_Provider ??= new LocalAdsProvider(FindSimulation);

        m_Provider.SetConsent(true);
        m_Provider.SetAdaptersDebug(false);
        m_Provider.Init(AppKey);
        m_Interstitial = new AdInterstitial(this, m_Provider, InterstitialsEnabled);
        m_RewardedVideo = new AdRewardedVideo(this, m_Provider, RewardedVideoEnabled);
        m_Banner = new AdBanner(this, m_Provider, BannerEnabled);
        m_Initialized = true;
    }

    /// <summary>Unregisters the units and stops the SDK's worker.</summary>
    public void DeInitialize()
    {
        m_Initialized = false;
        m_Interstitial?.Dispose();
        m_RewardedVideo?.Dispose();
        m_Banner?.Dispose();
        m_Provider?.Dispose();
    }

    /// <summary>Shows an interstitial for <paramref name="placement"/> when one is ready, not capped, and 30 seconds of the run have passed.</summary>
    public void ShowInterstitial(string placement)
    {
        if (!m_Initialized || m_Interstitial == null || !InterstitialsEnabled || m_Clock() < InterstitialStartDelay)
        {
            return;
        }

        if (m_Interstitial.Show(placement))
        {
            Messages.Publish(ChannelId.AD_IMPRESSION, AdType.Intersticial, placement);
        }
    }

    /// <summary>Shows a rewarded video.</summary>
    /// <remarks>
    /// With ads or rewarded videos off nothing is called; without a unit the failure callback
    /// runs at once; otherwise exactly one of reward and failure follows on a later frame, and the cancel callback on
    /// every close.
    /// </remarks>
    public void ShowRewarded(Action rewardedAction, Action failAction, Action? userCancelAction)
    {
        if (!RewardedVideoEnabled)
        {
            return;
        }

        if (!m_Initialized || m_RewardedVideo == null)
        {
            failAction?.Invoke();
            return;
        }

        Volatile.Write(ref m_RewardedAction, rewardedAction);
        Volatile.Write(ref m_FailAction, failAction);
        Volatile.Write(ref m_UserCancelAction, userCancelAction);
        Interlocked.Exchange(ref m_DispatchRewardedAction, 0);
        Interlocked.Exchange(ref m_DispatchFailAction, 0);
        Interlocked.Exchange(ref m_RewardedVideoClosed, 0);
        if (m_RewardedVideo.Show(null, RewardedVideoAction, RewardFail))
        {
            Messages.Publish(ChannelId.AD_IMPRESSION, AdType.RewardedVideo, string.Empty);
        }
    }

    public bool IsRewardedVideoReady() => m_Initialized && m_RewardedVideo != null && m_RewardedVideo.IsReady();

    /// <summary>Raises the screens by <paramref name="shiftYBottom"/> canvas units.</summary>
    public void RefreshCanvas(float shiftYBottom) => m_ScreenHolderLocator.SetBanner(shiftYBottom);

    /// <summary>Any thread: an interstitial closed.</summary>
    public void SetInterstitialReward() => Interlocked.Exchange(ref m_InterstitialClosed, 1);

    /// <summary>Any thread: the rewarded video closed.</summary>
    public void SetRewardedVideoClosed() => Interlocked.Exchange(ref m_RewardedVideoClosed, 1);

    /// <summary>Any thread: the video granted its reward.</summary>
    public void RewardedVideoAction() => Interlocked.Exchange(ref m_DispatchRewardedAction, 1);

    /// <summary>Any thread: the video failed; the reward callbacks of this video are forgotten.</summary>
    public void RewardFail()
    {
        Interlocked.Exchange(ref m_DispatchFailAction, 1);
        Volatile.Write(ref m_RewardedAction, null);
    }

    /// <summary>Any thread: a notification came twice, late or out of order and was ignored; logged on the next frame.</summary>
    public void NoteIgnoredNotification() => Interlocked.Increment(ref m_IgnoredNotifications);

    /// <summary>Main thread, every frame: the SDK's own frame work, the banner height, then the hand-over flags in order.</summary>
    public void OnUpdate()
    {
        if (!m_Initialized)
        {
            return;
        }

        m_Provider?.OnFrame();
        UpdateBanner();
        if (Interlocked.Exchange(ref m_InterstitialClosed, 0) == 1)
        {
            Messages.Publish(ChannelId.AD_INTERSTITIAL_CLOSED);
            Interlocked.Exchange(ref m_InterstitialRewardAction, null)?.Invoke();
        }

        if (Interlocked.Exchange(ref m_DispatchRewardedAction, 0) == 1)
        {
            Interlocked.Exchange(ref m_RewardedAction, null)?.Invoke();
        }

        if (Interlocked.Exchange(ref m_DispatchFailAction, 0) == 1)
        {
            Interlocked.Exchange(ref m_FailAction, null)?.Invoke();
        }

        if (Interlocked.Exchange(ref m_RewardedVideoClosed, 0) == 1)
        {
            Volatile.Write(ref m_RewardedAction, null);
            Interlocked.Exchange(ref m_UserCancelAction, null)?.Invoke();
        }

        int ignored = Interlocked.Exchange(ref m_IgnoredNotifications, 0);
        if (ignored > 0)
        {
            Log.Info($"Adverts: {ignored} repeated, late or out-of-order notification(s) ignored");
        }
    }

    /// <summary>
    /// Hands a loaded or failed banner to the screens, in canvas units; a window of another size changes the canvas
    /// scale, and with it the offset, even when the banner keeps its height in pixels.
    /// </summary>
    private void UpdateBanner()
    {
        if (m_Banner == null || EngineHost.Current is not { } host)
        {
            return;
        }

        int screenHeight = host.Device.ScreenHeight;
        if (m_Banner.TakeChange(screenHeight, host.Device.ScreenDpi) == null && screenHeight != m_ScreenHeight)
        {
            m_Banner.Relayout(screenHeight, host.Device.ScreenDpi);
        }

        m_ScreenHeight = screenHeight;
        float units = m_Banner.Height > 0 ? ToCanvasUnits(m_Banner.Height, host) : 0f;
        if (units != m_AppliedBanner)
        {
            m_AppliedBanner = units;
            RefreshCanvas(units);
        }
    }

    /// <summary>The banner is measured in pixels and the screen root in canvas units of the scaled reference layout.</summary>
    private float ToCanvasUnits(int pixels, EngineHost host)
    {
        Engine.UI.Canvas? canvas = m_ScreenHolderLocator.GetScreenHolder()?.Canvas;
        float scale = canvas?.ComputeScaleFactor(host.Device.ScreenWidth, host.Device.ScreenHeight) ?? 1f;
        return scale > 0f ? pixels / scale : pixels;
    }

    // The scene in front may have no simulation (the first scene, while loading): optional here.
    private ISimulationEngine? FindSimulation() =>
        m_ScreenHolderLocator.GetScreenHolder()?.SceneContext?.ComponentLocator.Get<ISimulationEngine>();
}
