using Helvane.Settings;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Engagement;

/// <summary>
/// The advertising service. SDK callbacks may arrive on any thread; they only raise flags, which
/// <see cref="OnUpdate"/> hands over on the main thread.
/// </summary>
/// <remarks>
/// A game component. The banner, interstitial and rewarded placements and their desktop overlays are not built yet:
/// this class reads whether ads are enabled and carries the thread hand-over that those placements will use.
/// </remarks>
public sealed class AdsService : IInitializable<ISandboxGameContext>, IUpdateable
{
    private int m_RewardPending;

    /// <summary>Raised on the main thread for each reward the provider granted.</summary>
    public event Action? RewardGranted;

    /// <summary>Whether the authored settings switch advertising on.</summary>
    public bool AdsEnabled { get; private set; }

    public void Initialize(ISandboxGameContext context) => AdsEnabled = SettingsManager.GeneralSettings?.AdsEnabled ?? false;

    public void DeInitialize() => RewardGranted = null;

    /// <summary>May be called from any thread by the provider: one reward to hand over in the next frame.</summary>
    public void NotifyRewardFromProvider() => Interlocked.Increment(ref m_RewardPending);

    public void OnUpdate()
    {
        int rewards = Interlocked.Exchange(ref m_RewardPending, 0);
        for (int i = 0; i < rewards; i++)
        {
            RewardGranted?.Invoke();
        }
    }
}
