namespace Varnel.Engagement;

/// <summary>The kind of advertisement an impression was for.</summary>
public enum AdType
{
    Intersticial = 0,
    RewardedVideo = 1,
}

/// <summary>
/// The advertising SDK as the game uses it: loading and showing a banner, interstitials and rewarded videos, and the
/// notifications that tell how they went.
/// </summary>
/// <remarks>
/// Operations are called on the main thread, except <see cref="LoadInterstitial"/>, which may be called from a
/// notification handler. Notifications may arrive on any thread; handlers only set flags and clear callbacks.
/// <see cref="OnFrame"/> is the SDK's own main-thread tick (drawing its overlays), called once per frame.
/// </remarks>
public interface IAdsProvider : IDisposable
{
    event Action? BannerLoaded;
    event Action? BannerLoadFailed;
    event Action? InterstitialReady;
    event Action? InterstitialLoadFailed;
    event Action? InterstitialShown;
    event Action? InterstitialClosed;
    event Action? InterstitialDemandOnlyClosed;
    event Action? RewardedVideoShown;
    event Action? RewardedVideoRewarded;
    event Action? RewardedVideoLoadFailed;
    event Action? RewardedVideoShowFailed;
    event Action? RewardedVideoClosed;

    void SetConsent(bool consent);

    void SetAdaptersDebug(bool enabled);

    void Init(string appKey);

    /// <summary>Loads the adaptive banner at the bottom of the screen; it shows once loaded.</summary>
    void LoadBanner();

    void LoadInterstitial();

    bool IsInterstitialReady();

    bool IsInterstitialPlacementCapped(string placement);

    void ShowInterstitial(string placement);

    /// <param name="placement">Null for the default placement.</param>
    bool IsRewardedVideoPlacementCapped(string? placement);

    bool IsRewardedVideoAvailable();

    /// <param name="placement">Null for the default placement.</param>
    void ShowRewardedVideo(string? placement);

    /// <summary>The SDK's main-thread work for this frame.</summary>
    void OnFrame();
}
