namespace Varnel.Services;

/// <summary>What the refill button needs of the advertising service: whether a rewarded video is ready, and showing one.</summary>
/// <remarks>Callbacks arrive on the main thread.</remarks>
public interface IRewardedVideoSource
{
    bool IsRewardedVideoReady();

    /// <summary>Shows a rewarded video; exactly one of the actions is called when it ends.</summary>
    void ShowRewarded(Action rewardAction, Action failedAction, Action? cancelAction);
}
