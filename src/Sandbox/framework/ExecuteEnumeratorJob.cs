using System.Collections;

namespace Varnel.Framework.Core;

/// <summary>A loading job that runs one frame-stepped routine, reporting 0 before and 1 after it.</summary>
public sealed class ExecuteEnumeratorJob : Job
{
    private readonly IEnumerator m_ExecuteAction;

    /// <param name="executeAction">The routine; built by the caller, it starts only when this job runs.</param>
    /// <param name="progressWeight">The job's share of its queue's progress.</param>
    public ExecuteEnumeratorJob(IEnumerator executeAction, float progressWeight)
        : base(progressWeight)
    {
        m_ExecuteAction = executeAction ?? throw new ArgumentNullException(nameof(executeAction));
    }

    public override IEnumerator Execute()
    {
        Progress = 0f;
        yield return m_ExecuteAction;
        Progress = 1f;
    }
}
