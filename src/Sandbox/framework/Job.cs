using System.Collections;

namespace Varnel.Framework.Core;

/// <summary>
/// One step of a scene change run by the <see cref="JobProcessor"/>: a frame-stepped routine with a progress weight
/// relative to the other jobs of its queue.
/// </summary>
/// <remarks>Main thread only. A job object runs once.</remarks>
public abstract class Job
{
    private IProgressInfo? m_ProgressInfo;

    protected Job(float progressWeight)
    {
        LoadProgressWeight = progressWeight;
    }

    /// <summary>The job's share of its queue's overall progress, relative to the other jobs' weights.</summary>
    public float LoadProgressWeight { get; set; }

    /// <summary>Reports the job's own progress, clamped to [0, 1], to the sink when one is set.</summary>
    protected float Progress
    {
        set => m_ProgressInfo?.OnProgressChange(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Where the job reports its progress (not owned); null stops the reports.</summary>
    public void SetProgressInfo(IProgressInfo? info) => m_ProgressInfo = info;

    /// <summary>The job's frame-stepped routine.</summary>
    public abstract IEnumerator Execute();
}
