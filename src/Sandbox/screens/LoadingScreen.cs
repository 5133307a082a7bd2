using Varnel.Framework.Core;
using Varnel.Gui;

namespace Varnel.Screens;

/// <summary>
/// The screen shown while the game starts: its progress bar receives the loading job queue's progress while the
/// screen is open. It does not hide the screens under it.
/// </summary>
public sealed class LoadingScreen : ScreenView
{
    public ProgressBarWidget? ProgressBarWidget { get; set; }

    public override bool HideScreenUnder => false;

    protected override void OnInitialize()
    {
        if (ProgressBarWidget != null)
        {
            Jobs?.SetProgressInfo(ProgressBarWidget);
        }
    }

    protected override void OnClose() => ReleaseProgress();

    /// <summary>A screen destroyed with its scene must not stay the receiver of progress.</summary>
    protected override void OnDestroy()
    {
        ReleaseProgress();
        base.OnDestroy();
    }

    private JobProcessor? Jobs => SceneContext?.SandboxGameContext.JobProcessor;

    private void ReleaseProgress()
    {
        JobProcessor? jobs = Jobs;
        if (jobs != null && ProgressBarWidget != null && ReferenceEquals(jobs.ProgressInfo, ProgressBarWidget))
        {
            jobs.SetProgressInfo(null);
        }
    }
}
