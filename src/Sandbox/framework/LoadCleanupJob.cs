using System.Collections;
using Varnel.Engine.Runtime;

namespace Varnel.Framework.Core;

/// <summary>
/// The last job of a scene change: collects garbage and has the running engine's asset store unload unused assets
/// (free the native resources, such as GPU copies of textures, that the scene left behind and nothing uses any more),
/// over a few frames so that no single frame takes the whole cost.
/// </summary>
/// <remarks>Main thread only; the unloading completes at the store's per-frame pump and is polled once per frame.</remarks>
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

    // An engine without content (a test of the queue alone) has nothing to unload.
    private static Task UnloadUnusedAssets() =>
        EngineHost.Current is { HasAssets: true } host ? host.Assets.UnloadUnusedAssets() : Task.CompletedTask;
}
