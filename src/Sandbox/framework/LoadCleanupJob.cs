using System.Collections;

namespace Varnel.Framework.Core;

/// <summary>
/// The last job of a scene change: collects garbage and lets the finalizers of what the old scene left behind release
/// their native resources, over a few frames so that no single frame takes the whole cost.
/// </summary>
/// <remarks>Main thread only; the finalizer wait runs on a worker thread and is polled once per frame.</remarks>
public sealed class LoadCleanupJob : Job
{
    public LoadCleanupJob(float progressWeight)
        : base(progressWeight)
    {
    }

    public override IEnumerator Execute()
    {
        Progress = 0f;
        yield return null;
        GC.Collect();
        yield return null;
        yield return null;
        Task unload = UnloadUnusedAssets();
        Progress = 0.5f;
        while (!unload.IsCompleted)
        {
            yield return null;
        }

        GC.Collect();
        yield return null;
        yield return null;
        Progress = 1f;
    }

    /// <summary>Finalizers free the native buffers and handles that the unloaded scene no longer reaches.</summary>
    private static Task UnloadUnusedAssets() => Task.Run(GC.WaitForPendingFinalizers);
}
