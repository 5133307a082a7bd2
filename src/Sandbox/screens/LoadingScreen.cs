using Varnel.Framework.Core;
using Varnel.Gui;

namespace Varnel.Screens;

/// <summary>
/// The screen shown while the game starts: its progress bar receives the loading job queue's progress while the
/// screen is open. It does not hide the screens under it. The back key is ignored while it is open, so that a press
/// during loading cannot take the loading screen away and leave the player looking at a half-made scene.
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

    protected override void OnShow() => ScreenHolder?.DisableBackButton(true);

    protected override void OnClose()
    {
        ScreenHolder?.DisableBackButton(false);
        ReleaseProgress();
    }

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
