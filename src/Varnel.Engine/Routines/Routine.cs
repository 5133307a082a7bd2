using System.Collections;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.Routines;

/// <summary>
/// Short forms of the running engine's routine services for game code: frame yields, delays, conditions and
/// frame-stepped routines, plus <see cref="Forget"/> for fire-and-forget tasks.
/// </summary>
/// <remarks>Main thread only; they use <see cref="EngineHost.Current"/> and fail plainly when no engine runs.</remarks>
public static class Routine
{
    /// <summary>Completes in the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellation = default) => Host.Routines.NextFrame(cancellation);

    /// <summary>Waits <paramref name="milliseconds"/> of scaled (default) or real time; see <see cref="RoutineScheduler.Delay"/>.</summary>
    public static Task Delay(int milliseconds, bool scaled = true, CancellationToken cancellation = default) =>
        Host.Routines.Delay(milliseconds, scaled, cancellation);

    /// <summary>Waits until <paramref name="predicate"/> holds, checked once per frame.</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellation = default) =>
        Host.Routines.WaitUntil(predicate, cancellation);

    /// <summary>Starts a frame-stepped routine; it stops when <paramref name="owner"/> is destroyed.</summary>
    public static RoutineHandle Start(IEnumerator routine, SceneObject? owner = null) => Host.Coroutines.Start(routine, owner);

    /// <summary>
    /// Lets a task run on without awaiting it: when it fails, the exception is logged with its stack (naming
    /// <paramref name="what"/>) and the game goes on; cancellation is not an error.
    /// </summary>
    public static void Forget(this Task task, string what = "A fire-and-forget routine") => _ = Observe(task, what);

    // A task, not an async void: an async void method announces itself to the caller's context as an operation the
    // context may wait for (a test framework's does), and a routine left to itself must not hold its caller up.
    private static async Task Observe(Task task, string what)
    {
        try
        {
            await task.ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            // Cancelling a routine nobody waits for is a normal way to end it.
        }
        catch (Exception exception)
        {
            Log.Error($"{what} failed: {exception}");
            CrashReporter.ReportToCurrent(what, exception);
        }
    }

    private static EngineHost Host => EngineHost.Current
        ?? throw new InvalidOperationException("No engine runs on this thread; routines need the frame loop");
}
