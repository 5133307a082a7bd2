using System.Collections.Concurrent;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Simulation;

namespace Varnel.Engagement;

/// <summary>
/// The desktop's advertising SDK: it shows the game's own house adverts, with no network. The banner is a strip along
/// the bottom of the window; interstitials and rewarded videos are full-window overlays with a countdown and a close
/// button. Like a real SDK it reports on its own worker thread, one notification after another in order.
/// </summary>
/// <remarks>
/// Operations run on the main thread (<see cref="LoadInterstitial"/> on any thread). While an overlay is up it is
/// modal: it takes the back key (closing the advert once it may close), catches the pointer, and holds scaled time
/// and the simulation still. An interstitial placement is capped for <see cref="InterstitialPacingSeconds"/> of real
/// time after the last one closed. Each notification counts as the engine's background work from the moment it is
/// posted until its handlers have run, so that frames driven by hand (which take no time) see it arrive in the frame
/// after it was sent however late the worker gets a processor, as they see content decoded on other threads.
/// </remarks>
public sealed class LocalAdsProvider : IAdsProvider
{
    /// <summary>Seconds an interstitial counts down before it can be closed.</summary>
    public const float InterstitialSeconds = 5f;

    /// <summary>Seconds a rewarded video counts down before it can be closed.</summary>
    public const float RewardedSeconds = 3f;

    /// <summary>A window lower than this many banner heights shows no banner: the game needs the room.</summary>
    public const int MinimumScreenToBanner = 6;

    private readonly BlockingCollection<Action> m_Notifications = [];
    private readonly BackgroundWork? m_Deliveries;
    private readonly Thread m_Worker;
    private readonly AdvertPause m_Pause;
    private readonly Func<double> m_Clock;
    private int m_InterstitialReady;
    private bool m_BannerRequested;
    private int m_BannerHeight = -1;
    private int m_BannerWidth = -1;
    private int m_BannerScreenHeight = -1;
    private bool? m_BannerFits;
    private AdvertBanner? m_Banner;
    private AdvertOverlay? m_Overlay;
    private double m_InterstitialClosedAt = double.NegativeInfinity;
    private int m_Adverts;
    private bool m_Disposed;

    /// <param name="findSimulation">The simulation to hold still under an advert, if any.</param>
    /// <param name="clock">Real seconds since start-up; the engine's when null.</param>
    public LocalAdsProvider(Func<ISimulationEngine?> findSimulation, Func<double>? clock = null)
    {
        m_Pause = new AdvertPause(findSimulation);
        m_Clock = clock ?? (static () => EngineHost.Current?.Time.RealtimeSinceStartup ?? 0.0);
        m_Deliveries = EngineHost.Current?.Background;
        m_Worker = new Thread(DeliverNotifications) { IsBackground = true, Name = "Local adverts" };
        m_Worker.Start();
    }

    public event Action? BannerLoaded;
    public event Action? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action? InterstitialLoadFailed;
    public event Action? InterstitialShown;
    public event Action? InterstitialClosed;

    /// <summary>The local adverts have no demand-only mode; this notification never comes.</summary>
    public event Action? InterstitialDemandOnlyClosed
    {
        add { }
        remove { }
    }

    public event Action? RewardedVideoShown;
    public event Action? RewardedVideoRewarded;

    /// <summary>House videos are always at hand; a load never fails.</summary>
    public event Action? RewardedVideoLoadFailed
    {
        add { }
        remove { }
    }

    public event Action? RewardedVideoShowFailed;
    public event Action? RewardedVideoClosed;

    /// <summary>Real seconds an interstitial placement stays capped after one closed.</summary>
    public double InterstitialPacingSeconds { get; init; } = 90.0;

    /// <summary>The advert overlay that is up, if any.</summary>
    public AdvertOverlay? Overlay => m_Overlay;

    public AdvertBanner? BannerView => m_Banner;

    /// <summary>Whether the game is held still under an advert.</summary>
    public bool IsHoldingGame => m_Pause.IsHolding;

    public void SetConsent(bool consent) => Log.Info($"Local adverts: consent {(consent ? "given" : "withheld")}");

    public void SetAdaptersDebug(bool enabled)
    {
    }

    public void Init(string appKey) => Log.Info("Local adverts: house adverts shown on this machine, nothing is sent anywhere");

    /// <remarks>The banner is reported loaded once the window is tall enough for it, and failed while it is not.</remarks>
    public void LoadBanner() => m_BannerRequested = true;

    public void LoadInterstitial() => Post(() =>
    {
        Interlocked.Exchange(ref m_InterstitialReady, 1);
        InterstitialReady?.Invoke();
    });

    public bool IsInterstitialReady() => Volatile.Read(ref m_InterstitialReady) == 1 && m_Overlay == null;

    public bool IsInterstitialPlacementCapped(string placement) => m_Clock() - m_InterstitialClosedAt < InterstitialPacingSeconds;

    public void ShowInterstitial(string placement)
    {
        if (m_Overlay != null || Interlocked.Exchange(ref m_InterstitialReady, 0) == 0)
        {
            Post(() => InterstitialLoadFailed?.Invoke());
            return;
        }

        Open(rewarded: false, InterstitialSeconds);
        Post(() => InterstitialShown?.Invoke());
    }

    public bool IsRewardedVideoPlacementCapped(string? placement) => false;

    public bool IsRewardedVideoAvailable() => m_Overlay == null && !m_Disposed;

    public void ShowRewardedVideo(string? placement)
    {
        if (m_Overlay != null)
        {
            Post(() => RewardedVideoShowFailed?.Invoke());
            return;
        }

        Open(rewarded: true, RewardedSeconds);
        Post(() => RewardedVideoShown?.Invoke());
    }

    /// <summary>Main thread, every frame before the scenes: the banner, the overlay's countdown, the back key and the hold.</summary>
    public void OnFrame()
    {
        if (m_Disposed || EngineHost.Current is not { } host)
        {
            return;
        }

        float delta = host.Time.UnscaledDeltaTime;
        UpdateBanner(host, delta);
        if (m_Overlay == null)
        {
            return;
        }

        if (!m_Overlay.IsOpen)
        {
            // Destroyed from outside (the game is shutting down): the advert ends without a reward.
            Log.Info("Local adverts: the advert was closed from outside; no reward");
            Finish(granted: false);
            return;
        }

        m_Overlay.Update(delta);
        if (host.Device.BackPressed)
        {
            // The screen beneath never sees the back key while an advert is up.
            host.Device.ConsumeBack();
            if (m_Overlay.CanClose)
            {
                Close();
            }
        }

        m_Pause.Hold();
    }

    /// <summary>Closes the advert when its countdown has ended (as its close button does); false before then.</summary>
    public bool Close()
    {
        if (m_Overlay is not { CanClose: true })
        {
            return false;
        }

        Finish(granted: true);
        return true;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Overlay?.Destroy();
        m_Overlay = null;
        m_Pause.End();
        m_Banner?.Destroy();
        m_Banner = null;
        m_Notifications.CompleteAdding();
    }

    private void Open(bool rewarded, float seconds)
    {
        m_Overlay = new AdvertOverlay(rewarded, HouseAdvert.At(m_Adverts++), seconds);
        m_Overlay.CloseRequested += () => Close();
        m_Pause.Begin();
    }

    private void Finish(bool granted)
    {
        AdvertOverlay overlay = m_Overlay!;
        m_Overlay = null;
        overlay.Destroy();
        m_Pause.End();
        if (overlay.IsRewarded)
        {
            Post(() =>
            {
                if (granted)
                {
                    RewardedVideoRewarded?.Invoke();
                }

                RewardedVideoClosed?.Invoke();
            });
        }
        else
        {
            m_InterstitialClosedAt = m_Clock();
            Post(() => InterstitialClosed?.Invoke());
        }
    }

    private void UpdateBanner(EngineHost host, float delta)
    {
        if (!m_BannerRequested)
        {
            return;
        }

        m_Banner ??= new AdvertBanner();
        int width = host.Device.ScreenWidth;
        int screenHeight = host.Device.ScreenHeight;
        int height = AdBanner.ComputeHeight(screenHeight, host.Device.ScreenDpi);
        bool fits = screenHeight >= height * MinimumScreenToBanner;
        if (fits != m_BannerFits)
        {
            m_BannerFits = fits;
            Post(fits ? () => BannerLoaded?.Invoke() : () => BannerLoadFailed?.Invoke());
        }

        if (!fits)
        {
            height = 0;
        }

        if (height != m_BannerHeight || width != m_BannerWidth || screenHeight != m_BannerScreenHeight)
        {
            m_BannerHeight = height;
            m_BannerWidth = width;
            m_BannerScreenHeight = screenHeight;
            m_Banner.Show(height, width, screenHeight);
        }

        m_Banner.Update(delta);
    }

    private void Post(Action notification)
    {
        if (!m_Notifications.IsAddingCompleted)
        {
            m_Deliveries?.Started();
            try
            {
                m_Notifications.Add(notification);
            }
            catch (InvalidOperationException)
            {
                // Disposed between the check and the add: the game is shutting down and nobody listens any more.
                m_Deliveries?.Ended();
            }
        }
    }

    private void DeliverNotifications()
    {
        foreach (Action notification in m_Notifications.GetConsumingEnumerable())
        {
            try
            {
                notification();
            }
            catch (Exception e)
            {
                Log.Error("Local adverts: a notification handler failed: " + e.Message);
            }
            finally
            {
                m_Deliveries?.Ended();
            }
        }
    }
}
