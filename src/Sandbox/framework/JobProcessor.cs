using System.Collections;

namespace Varnel.Framework.Core;

/// <summary>
/// Runs a queue of loading jobs one after another and turns their own progress into one overall progress from 0 to
/// 1, weighted by each job's <see cref="Job.LoadProgressWeight"/>, for the sink set with <see cref="SetProgressInfo"/>.
/// </summary>
/// <remarks>
/// One per game, kept in the game context. Main thread only. Each run starts with reset counters and ends with the
/// sink cleared, so a sink must be set again for the next queue.
/// </remarks>
public sealed class JobProcessor : IProgressInfo
{
    private IProgressInfo? m_ProgressInfo;
    private float m_CompletedProgress;
    private float m_OneProgressPart;
    private float m_JobProgressPart;
    private float m_LastProgress;

    /// <summary>True while a queue is being executed.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The overall sink, or null.</summary>
    public IProgressInfo? ProgressInfo => m_ProgressInfo;

    /// <summary>The overall progress last computed (reported or not).</summary>
    public float CurrentProgress => m_LastProgress;

    /// <summary>Sets or clears the overall sink; a newly set sink immediately receives 0.</summary>
    public void SetProgressInfo(IProgressInfo? info)
    {
        m_ProgressInfo = info;
        info?.OnProgressChange(0f);
    }

    /// <summary>Runs and empties <paramref name="jobQueue"/>, one job at a time, each to completion.</summary>
    public IEnumerator Execute(Queue<Job> jobQueue)
    {
        ArgumentNullException.ThrowIfNull(jobQueue);
        m_OneProgressPart = 0f;
        m_CompletedProgress = 0f;
        m_JobProgressPart = 0f;
        m_LastProgress = 0f;
        IsRunning = true;
        float weights = 0f;
        foreach (Job job in jobQueue)
        {
            weights += job.LoadProgressWeight;
        }

        // A queue of weight 0 has no overall progress to speak of: its jobs still run, and progress stays put.
        m_OneProgressPart = weights > 0f ? 1f / weights : 0f;
        try
        {
            while (jobQueue.TryDequeue(out Job? job))
            {
                job.SetProgressInfo(this);
                m_JobProgressPart = job.LoadProgressWeight * m_OneProgressPart;
                yield return job.Execute();
                m_CompletedProgress += m_JobProgressPart;
                job.SetProgressInfo(null);
            }
        }
        finally
        {
            IsRunning = false;
            m_ProgressInfo = null;
        }
    }

    /// <summary>Called by the running job: reports completed progress plus the job's share of <paramref name="progress"/>.</summary>
    public void OnProgressChange(float progress)
    {
        m_LastProgress = m_CompletedProgress + (m_JobProgressPart * progress);
        m_ProgressInfo?.OnProgressChange(m_LastProgress);
    }
}
