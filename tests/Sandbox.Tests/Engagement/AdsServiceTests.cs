/*
 * Tests the advertising service against a fake SDK that records the calls it gets and raises its
 * events on request. Start builds and initializes the service with a clock given as a delegate, so
 * a test sets the time without waiting. SDK answers are only noted when raised: rewarded results
 * reach the game's callbacks in OnUpdate, and banner results count once TakeChange is called.
 * Tests therefore raise first, check that nothing has happened yet, then run the step that
 * delivers.
 */
using Helvane.Settings;
using Varnel.Engagement;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Screens;
using Varnel.Tests.Assets;

namespace Varnel.Tests.Engagement;

public sealed class AdsServiceTests
{
    /// <summary>
    /// Builds a new object on each read, so no test can change the settings of another.
    /// </summary>
    private static GeneralSettings AllOn => new() { AdsEnabled = true, InterstitialsEnabled = true, BannerEnabled = true, RewardedVideoEnabled = true };

    [Fact]
    public void No_interstitial_shows_in_the_first_30_seconds_and_one_shows_after_when_ready_and_not_capped()
    {
        var sdk = new FakeSdk();
        // The clock delegate captures this variable, so assigning to it moves the service's time:
        // 20 is inside the quiet period, 31 just past it.
        double now = 20;
        AdsService ads = Start(sdk, () => now);
        var impressions = new List<(AdType, string)>();
        void Impression(AdType type, string placement) => impressions.Add((type, placement));
        Messages.Subscribe(ChannelId.AD_IMPRESSION, Impression);
        try
        {
            ads.ShowInterstitial(AdsService.DefaultInterstitial);
            Assert.Empty(sdk.Shown);

            now = 31;
            // Time no longer blocks the ad here, so an empty list can only come from the cap.
            sdk.Capped = true;
            ads.ShowInterstitial(AdsService.DefaultInterstitial);
            Assert.Empty(sdk.Shown);

            sdk.Capped = false;
            ads.ShowInterstitial(AdsService.DefaultInterstitial);
            Assert.Equal([AdsService.DefaultInterstitial], sdk.Shown);
            // Three calls were made but one ad was shown, so a single impression is expected.
            Assert.Equal([(AdType.Intersticial, AdsService.DefaultInterstitial)], impressions);
        }
        finally
        {
            Messages.Unsubscribe(ChannelId.AD_IMPRESSION, Impression);
        }
    }

    /// <summary>
    /// The requests are the checks halved and rounded down: 1 gives 0, 2 gives 1 and 4 gives 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    public void Every_second_failed_readiness_check_asks_for_a_new_interstitial(int checks, int requests)
    {
        var sdk = new FakeSdk { Ready = false };
        AdsService ads = Start(sdk, () => 100);
        // Loads asked for during start-up are taken off, so only those caused by the failed checks
        // are counted.
        int atStart = sdk.LoadRequests;
        for (int i = 0; i < checks; i++)
        {
            ads.ShowInterstitial(AdsService.DefaultInterstitial);
        }

        Assert.Equal(requests, sdk.LoadRequests - atStart);
        Assert.Empty(sdk.Shown);
    }

    /// <summary>Notifications in the order the SDK sends them, each on a worker thread, before the next frame.</summary>
    public static TheoryData<string[], string[], int> RewardedOrders => new()
    {
        { ["rewarded", "closed"], ["reward", "cancel"], 0 },
        { ["closed", "rewarded"], ["cancel"], 1 },
        { ["rewarded", "rewarded", "closed", "closed"], ["reward", "cancel"], 2 },
        { ["showFailed"], ["fail"], 0 },
    };

    /// <summary>
    /// A close ends the viewing, so a reward that comes after it is dropped and only cancel is
    /// called. Repeated notifications are dropped too: two rewards and two closes still give one
    /// reward and one cancel.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardedOrders))]
    public void Rewarded_notifications_from_another_thread_reach_the_game_on_the_next_frame_on_the_main_thread(
        string[] notifications, string[] calls, int ignored)
    {
        var sdk = new FakeSdk();
        AdsService ads = Start(sdk, () => 100);
        var called = new List<string>();
        var threads = new HashSet<int>();
        void Note(string what)
        {
            called.Add(what);
            threads.Add(Environment.CurrentManagedThreadId);
        }

        ads.ShowRewarded(() => Note("reward"), () => Note("fail"), () => Note("cancel"));
        var worker = new Thread(() =>
        {
            foreach (string notification in notifications)
            {
                sdk.Raise(notification);
            }
        });
        worker.Start();
        // Waiting for the worker ensures that all notifications have been raised, so the empty
        // list shows that they were queued and not run on that thread.
        worker.Join();
        Assert.Empty(called);

        // Opened only now, so the entry about ignored notifications must be written during
        // OnUpdate to be found.
        using var log = new LogCapture();
        ads.OnUpdate();
        // A second frame shows that the callbacks are not delivered twice.
        ads.OnUpdate();

        Assert.Equal(calls, called);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        // One entry is expected whether one or two notifications were dropped.
        Assert.Equal(ignored == 0 ? 0 : 1, log.Infos.Count(l => l.Contains("ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_ads_off_nothing_is_called_nothing_is_ready_and_no_banner_is_asked_for()
    {
        var sdk = new FakeSdk();
        // The other switches stay on, so the main one alone has to silence everything.
        AdsService ads = Start(sdk, () => 100, new GeneralSettings { AdsEnabled = false, InterstitialsEnabled = true, BannerEnabled = true, RewardedVideoEnabled = true });
        bool anything = false;
        ads.ShowRewarded(() => anything = true, () => anything = true, null);
        ads.ShowInterstitial(AdsService.DefaultInterstitial);
        ads.OnUpdate();

        Assert.False(anything);
        Assert.False(ads.IsRewardedVideoReady());
        Assert.False(sdk.BannerRequested);
        Assert.Empty(sdk.Shown);
    }

    /// <summary>
    /// Tall is judged by height relative to density: 1440 pixels at 320 dpi is 720 at 160 and takes
    /// 55, while 1080 at 160 dpi takes 95. In these cases s is dpi / 160, so 2000 at 320 gives 2 ×
    /// 95 = 190.
    /// </summary>
    [Theory]
    [InlineData(2000, 320f, 190)]
    [InlineData(1440, 320f, 110)]
    [InlineData(720, 160f, 55)]
    [InlineData(1080, 160f, 95)]
    public void The_banner_is_s_times_95_pixels_on_tall_screens_else_s_times_55(int screenHeight, float dpi, int height) =>
        Assert.Equal(height, AdBanner.ComputeHeight(screenHeight, dpi));

    /// <summary>
    /// A failed load counts as an answer just as a loaded banner does. Only a banner that was asked
    /// for and has had no answer stays unsettled.
    /// </summary>
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(true, "bannerLoaded", true)]
    [InlineData(true, "bannerFailed", true)]
    [InlineData(false, null, true)]
    public void The_banner_is_settled_once_the_frame_takes_the_SDKs_first_answer_or_when_none_is_asked_for(bool bannerOn, string? answer, bool settled)
    {
        var sdk = new FakeSdk();
        AdsService ads = Start(sdk, () => 100, new GeneralSettings { AdsEnabled = true, BannerEnabled = bannerOn });
        if (answer != null)
        {
            sdk.Raise(answer);
            Assert.False(ads.IsBannerSettled, "an answer not yet handed to the screens settled the banner");
        }

        ads.Banner!.TakeChange(720, 160f);

        Assert.Equal(settled, ads.IsBannerSettled);
    }

    private static AdsService Start(FakeSdk sdk, Func<double> clock, GeneralSettings? settings = null)
    {
        var ads = new AdsService(sdk, clock, settings ?? AllOn);
        var locator = new DependencyLocator<object>();
        // Registered before Initialize, so the service finds the screen holder if it looks it up
        // while starting.
        locator.Register(new ScreenHolderLocator());
        ads.Initialize(new SandboxGameContext(new JobProcessor()) { ComponentLocator = locator });
        return ads;
    }

    /// <summary>An advertising SDK that records calls and raises notifications when told to.</summary>
    private sealed class FakeSdk : IAdsProvider
    {
        public event Action? BannerLoaded;
        public event Action? BannerLoadFailed;
        public event Action? InterstitialReady;
        public event Action? InterstitialLoadFailed;
        public event Action? InterstitialShown;
        public event Action? InterstitialClosed;
        public event Action? InterstitialDemandOnlyClosed;
        public event Action? RewardedVideoShown;
        public event Action? RewardedVideoRewarded;
        public event Action? RewardedVideoLoadFailed;
        public event Action? RewardedVideoShowFailed;
        public event Action? RewardedVideoClosed;

        public bool Ready { get; set; } = true;

        public bool Capped { get; set; }

        public int LoadRequests { get; private set; }

        public bool BannerRequested { get; private set; }

        public List<string> Shown { get; } = [];

        /// <summary>
        /// Runs the subscribers on the calling thread, which is how a test imitates an SDK worker
        /// thread. An event without subscribers does nothing, and an unknown name throws.
        /// </summary>
        public void Raise(string notification)
        {
            Action? handler = notification switch
            {
                "rewarded" => RewardedVideoRewarded,
                "closed" => RewardedVideoClosed,
                "showFailed" => RewardedVideoShowFailed,
                "loadFailed" => RewardedVideoLoadFailed,
                "interstitialClosed" => InterstitialClosed,
                "bannerLoaded" => BannerLoaded,
                "bannerFailed" => BannerLoadFailed,
                _ => throw new ArgumentException(notification),
            };
            handler?.Invoke();
            // These five events have no notification name; reading them here counts as their use.
            _ = (InterstitialReady, InterstitialLoadFailed, InterstitialShown, InterstitialDemandOnlyClosed, RewardedVideoShown);
        }

        public void SetConsent(bool consent)
        {
        }

        public void SetAdaptersDebug(bool enabled)
        {
        }

        /// <summary>
        /// The check sits in the fake, so a wrong key fails any test that gets this far.
        /// </summary>
        public void Init(string appKey) => Assert.Equal("d7f0b19e", appKey);

        public void LoadBanner() => BannerRequested = true;

        public void LoadInterstitial() => LoadRequests++;

        public bool IsInterstitialReady() => Ready;

        public bool IsInterstitialPlacementCapped(string placement) => Capped;

        /// <summary>
        /// Only records the placement and raises no event, so the impression a test sees comes from
        /// the service itself.
        /// </summary>
        public void ShowInterstitial(string placement) => Shown.Add(placement);

        public bool IsRewardedVideoPlacementCapped(string? placement) => false;

        public bool IsRewardedVideoAvailable() => true;

        /// <summary>
        /// Left empty so that the outcome of a video is decided only by what the test raises, in
        /// the order it chooses.
        /// </summary>
        public void ShowRewardedVideo(string? placement)
        {
        }

        public void OnFrame()
        {
        }

        public void Dispose()
        {
        }
    }
}
