namespace Varnel.Engagement;

/// <summary>
/// One kind of advertisement. A unit registers its SDK notifications only when its kind is enabled and unregisters
/// them when it is finalised.
/// </summary>
/// <remarks>Notification handlers may run on any thread: they only set the service's flags and swap callbacks.</remarks>
public abstract class AdUnit : IDisposable
{
    private bool m_Registered;

    protected AdUnit(AdsService adsService, IAdsProvider provider, bool enabled)
    {
        AdsService = adsService ?? throw new ArgumentNullException(nameof(adsService));
        Provider = provider ?? throw new ArgumentNullException(nameof(provider));
        Enabled = enabled;
    }

    /// <summary>Whether ads and this unit's kind are switched on.</summary>
    public bool Enabled { get; }

    protected AdsService AdsService { get; }

    protected IAdsProvider Provider { get; }

    public abstract bool IsReady();

    /// <summary>Finalises the unit: its notifications are unregistered.</summary>
    public void Dispose()
    {
        if (m_Registered)
        {
            m_Registered = false;
            UnregisterEvents();
        }

        GC.SuppressFinalize(this);
    }

    protected abstract void RegisterEvents();

    protected abstract void UnregisterEvents();

    /// <summary>Registers the notifications when the unit's kind is enabled.</summary>
    protected void Start()
    {
        if (Enabled && !m_Registered)
        {
            m_Registered = true;
            RegisterEvents();
        }
    }

    /// <summary>Takes the callback out of <paramref name="slot"/> (leaving null) with a full barrier.</summary>
    protected static Action? Take(ref Action? slot) => Interlocked.Exchange(ref slot, null);
}

/// <summary>The banner at the bottom of the screen. Its height is handed to the screens on the main thread.</summary>
public sealed class AdBanner : AdUnit
{
    private int m_Loaded;
    private int m_Failed;
    private bool m_Answered;

    public AdBanner(AdsService adsService, IAdsProvider provider, bool enabled)
        : base(adsService, provider, enabled)
    {
        Start();
        if (Enabled)
        {
            provider.LoadBanner();
        }
    }

    /// <summary>The banner's height in pixels; 0 while there is none.</summary>
    public int Height { get; private set; }

    /// <summary>
    /// Whether <see cref="Height"/> is the SDK's word: no banner is asked for, or its first load or failure has been
    /// taken. Main thread.
    /// </summary>
    public bool IsSettled => !Enabled || m_Answered;

    public override bool IsReady() => Enabled;

    /// <summary>
    /// The banner height in pixels for a screen <paramref name="screenHeight"/> pixels high at <paramref name="dpi"/>:
    /// s × 95 on screens higher than s × 720 pixels, else s × 55, with s = round(dpi / 160).
    /// </summary>
    public static int ComputeHeight(int screenHeight, float dpi)
    {
        int s = Math.Max(1, (int)MathF.Round(dpi / 160f, MidpointRounding.AwayFromZero));
        return screenHeight > s * 720 ? s * (90 + 5) : s * (50 + 5);
    }

    /// <summary>
    /// Main thread: takes a load or failure reported since the last frame and gives the new height in pixels; null
    /// when nothing was reported. A load on a window of a new height is reported again by <see cref="Relayout"/>.
    /// </summary>
    public int? TakeChange(int screenHeight, float dpi)
    {
        if (Interlocked.Exchange(ref m_Failed, 0) == 1)
        {
            m_Answered = true;
            Height = 0;
            return 0;
        }

        if (Interlocked.Exchange(ref m_Loaded, 0) == 1)
        {
            m_Answered = true;
            Height = ComputeHeight(screenHeight, dpi);
            return Height;
        }

        return null;
    }

    /// <summary>The height for a window that changed size, when a banner is shown; null otherwise or when it stays.</summary>
    public int? Relayout(int screenHeight, float dpi)
    {
        if (Height == 0)
        {
            return null;
        }

        int height = ComputeHeight(screenHeight, dpi);
        if (height == Height)
        {
            return null;
        }

        Height = height;
        return height;
    }

    protected override void RegisterEvents()
    {
        Provider.BannerLoaded += OnLoaded;
        Provider.BannerLoadFailed += OnLoadFailed;
    }

    protected override void UnregisterEvents()
    {
        Provider.BannerLoaded -= OnLoaded;
        Provider.BannerLoadFailed -= OnLoadFailed;
    }

    private void OnLoaded() => Interlocked.Exchange(ref m_Loaded, 1);

    private void OnLoadFailed() => Interlocked.Exchange(ref m_Failed, 1);
}

/// <summary>
/// Full-screen adverts between moments of play. Not ready: every second failed check asks the SDK for a new one.
/// </summary>
public sealed class AdInterstitial : AdUnit
{
    private Action? m_OnClose;
    private Action? m_FailAction;
    private int m_CheckCounter;
    private int m_Showing;

    public AdInterstitial(AdsService adsService, IAdsProvider provider, bool enabled)
        : base(adsService, provider, enabled)
    {
        Start();
        if (Enabled)
        {
            provider.LoadInterstitial();
        }
    }

    /// <summary>How many readiness checks failed.</summary>
    public int CheckCounter => Volatile.Read(ref m_CheckCounter);

    /// <summary>Whether an interstitial was handed to the SDK and has not closed yet.</summary>
    public bool IsShowing => Volatile.Read(ref m_Showing) == 1;

    public override bool IsReady()
    {
        if (!Enabled)
        {
            return false;
        }

        if (Provider.IsInterstitialReady())
        {
            return true;
        }

        if (Interlocked.Increment(ref m_CheckCounter) % 2 == 0)
        {
            Provider.LoadInterstitial();
        }

        return false;
    }

    /// <summary>Shows an interstitial for the placement when one is ready and the placement is not capped.</summary>
    public bool Show(string placement)
    {
        if (!IsReady() || Provider.IsInterstitialPlacementCapped(placement))
        {
            return false;
        }

        Interlocked.Exchange(ref m_Showing, 1);
        Provider.ShowInterstitial(placement);
        return true;
    }

    protected override void RegisterEvents()
    {
        Provider.InterstitialClosed += OnClosed;
        Provider.InterstitialLoadFailed += OnFailed;
        Provider.InterstitialDemandOnlyClosed += OnFailed;
        Provider.InterstitialReady += OnReady;
    }

    protected override void UnregisterEvents()
    {
        Provider.InterstitialClosed -= OnClosed;
        Provider.InterstitialLoadFailed -= OnFailed;
        Provider.InterstitialDemandOnlyClosed -= OnFailed;
        Provider.InterstitialReady -= OnReady;
    }

    private void OnClosed()
    {
        if (Interlocked.Exchange(ref m_Showing, 0) == 0)
        {
            AdsService.NoteIgnoredNotification();
            return;
        }

        Take(ref m_OnClose)?.Invoke();
        AdsService.SetInterstitialReward();
        Provider.LoadInterstitial();
    }

    private void OnFailed() => Take(ref m_FailAction)?.Invoke();

    private static void OnReady()
    {
    }
}

/// <summary>Rewarded videos: the reward and failure callbacks of the video being shown.</summary>
public sealed class AdRewardedVideo : AdUnit
{
    private Action? m_RewardedAction;
    private Action? m_FailAction;
    private int m_Showing;

    public AdRewardedVideo(AdsService adsService, IAdsProvider provider, bool enabled)
        : base(adsService, provider, enabled) => Start();

    /// <summary>Whether a video was handed to the SDK and has not closed yet.</summary>
    public bool IsShowing => Volatile.Read(ref m_Showing) == 1;

    public override bool IsReady() => Enabled && !Provider.IsRewardedVideoPlacementCapped(null) && Provider.IsRewardedVideoAvailable();

    /// <summary>Shows a video; when it cannot be shown, <paramref name="failAction"/> is called at once.</summary>
    /// <param name="placement">Null for the SDK's default placement.</param>
    /// <param name="rewardedAction">Called (on the notifying thread) when the video grants its reward.</param>
    /// <param name="failAction">Called when the video cannot be shown or fails.</param>
    public bool Show(string? placement, Action rewardedAction, Action failAction)
    {
        ArgumentNullException.ThrowIfNull(rewardedAction);
        ArgumentNullException.ThrowIfNull(failAction);
        if (!IsReady() || Provider.IsRewardedVideoPlacementCapped(placement))
        {
            failAction();
            return false;
        }

        Volatile.Write(ref m_RewardedAction, rewardedAction);
        Volatile.Write(ref m_FailAction, failAction);
        Interlocked.Exchange(ref m_Showing, 1);
        Provider.ShowRewardedVideo(placement);
        return true;
    }

    protected override void RegisterEvents()
    {
        Provider.RewardedVideoRewarded += OnRewarded;
        Provider.RewardedVideoLoadFailed += OnFailed;
        Provider.RewardedVideoShowFailed += OnFailed;
        Provider.RewardedVideoClosed += OnClosed;
    }

    protected override void UnregisterEvents()
    {
        Provider.RewardedVideoRewarded -= OnRewarded;
        Provider.RewardedVideoLoadFailed -= OnFailed;
        Provider.RewardedVideoShowFailed -= OnFailed;
        Provider.RewardedVideoClosed -= OnClosed;
    }

    /// <summary>A reward after the close, or a second one, finds no callback and grants nothing.</summary>
    private void OnRewarded()
    {
        if (Take(ref m_RewardedAction) is { } reward)
        {
            reward();
        }
        else
        {
            AdsService.NoteIgnoredNotification();
        }
    }

    private void OnFailed()
    {
        Interlocked.Exchange(ref m_Showing, 0);
        if (Take(ref m_FailAction) is { } fail)
        {
            Volatile.Write(ref m_RewardedAction, null);
            fail();
        }
        else
        {
            AdsService.NoteIgnoredNotification();
        }
    }

    private void OnClosed()
    {
        if (Interlocked.Exchange(ref m_Showing, 0) == 0)
        {
            AdsService.NoteIgnoredNotification();
            return;
        }

        Volatile.Write(ref m_RewardedAction, null);
        Volatile.Write(ref m_FailAction, null);
        AdsService.SetRewardedVideoClosed();
    }
}
