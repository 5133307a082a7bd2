namespace Varnel.Engine.Jobs;

/// <summary>
/// Refers to one scheduled job. <see cref="Complete"/> waits until it (and everything it was scheduled after) has run.
/// The default handle refers to nothing and is always complete.
/// </summary>
public readonly struct JobHandle
{
    internal readonly JobWork? Work;
    internal readonly int Version;

    internal JobHandle(JobWork work, int version)
    {
        Work = work;
        Version = version;
    }

    /// <summary>True when the job has finished (or the handle refers to nothing).</summary>
    public bool IsCompleted => Work is null || Work.IsFinished(Version);

    /// <summary>Waits for the job on the calling thread and rethrows an exception the job raised.</summary>
    public void Complete() => Work?.Complete(Version);
}
