/*
 * Checks how a queue of loading jobs turns its progress into numbers, and what is left behind when
 * it ends or fails. The constructor defines two scenes and loads the first; a test then builds
 * jobs and starts their enumerator as a routine, which moves on only while the test runs engine
 * frames. Progress is watched from two sides: ProgressLog receives the values pushed to a sink,
 * while FrameCounter reads the processor's own value from inside a job. xUnit makes a new instance
 * for each test, so engine, processor and sink are not shared between tests.
 */
using System.Collections;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Game;

/// <summary>The loading job queue on a headless engine with two scenes defined by code.</summary>
public sealed class LoadingQueueTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new();
    private readonly JobProcessor m_Processor = new();
    private readonly ProgressLog m_Sink = new();

    public LoadingQueueTests()
    {
        m_Engine.Host.Scenes.Register("First", _ => new SceneObject("First root"));
        m_Engine.Host.Scenes.Register("Second", _ => new SceneObject("Second root"));
        // "First" has to be loaded before a queue runs, because the weighted test unloads it and
        // then expects GetSceneByName to return null.
        m_Engine.Host.Scenes.LoadScene("First", LoadSceneMode.Single);
    }

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Weights_4_1_0_0_report_0_up_to_08_during_the_load_then_08_and_1_around_the_start()
    {
        var context = new JobLoadContext();
        var afterLoad = new FrameCounter(3);
        var start = new FrameCounter(3);
        var queue = new Queue<Job>(8);
        // The weights sum to 5, so the load is worth 4/5 = 0.8 and the start routine 1/5 = 0.2.
        // Run is an iterator: calling it here executes nothing, and its first progress reading
        // happens when the job steps it.
        queue.Enqueue(new LoadSceneJob("Second", context, LoadSceneMode.Additive, loadAsync: true, mainScene: true, 4f, afterLoad.Run(m_Processor)));
        queue.Enqueue(new ExecuteEnumeratorJob(start.Run(m_Processor), 1f));
        queue.Enqueue(new UnloadSceneJob("First", LoadSceneMode.Additive, loadAsync: true, mainScene: false, 0f, null));
        queue.Enqueue(new LoadCleanupJob(0f));
        m_Processor.SetProgressInfo(m_Sink);

        RunToEnd(m_Processor.Execute(queue));

        // The 0.4 is the load half done, 0.5 * 0.8. Distinct rounds first, since 0.8f widened to
        // double is about 0.80000001 and would not equal 0.8.
        Assert.Equal([0.0, 0.4, 0.8, 1.0], m_Sink.Distinct);
        Assert.All(afterLoad.Seen, p => Assert.Equal(0.8f, p, 4));
        // Only the first reading is checked: it is taken before the start routine has added its
        // 0.2.
        Assert.Equal(0.8f, start.Seen[0], 4);
        Assert.Equal(1f, m_Sink.Values[^1], 4);
        Assert.Same(m_Engine.Host.Scenes.GetSceneByName("Second"), context.Scene);
        Assert.Same(context.Scene, m_Engine.Host.Scenes.ActiveScene);
        Assert.Null(m_Engine.Host.Scenes.GetSceneByName("First"));
        Assert.Null(m_Processor.ProgressInfo);
        Assert.False(m_Processor.IsRunning);
    }

    [Fact]
    public void A_synchronous_load_reports_0_before_and_1_once_loaded()
    {
        var job = new LoadSceneJob("Second", new JobLoadContext(), LoadSceneMode.Additive, loadAsync: false, mainScene: false, 1f, null);
        var own = new ProgressLog();
        job.SetProgressInfo(own);
        // The opening 0 is read from the job and is not pushed to the sink, which is why the
        // sink's list below holds the 1 alone.
        Assert.Equal(0f, job.CurrentProgress());

        RunToEnd(job.Execute());

        Assert.Equal([1f], own.Values);
        Assert.Equal(1f, job.CurrentProgress());
    }

    [Fact]
    public void A_sink_set_midway_sees_0_at_once_and_nothing_after_the_queue()
    {
        var queue = new Queue<Job>();
        queue.Enqueue(new ExecuteEnumeratorJob(Frames(3), 1f));
        queue.Enqueue(new ExecuteEnumeratorJob(Frames(3), 1f));
        RoutineHandle run = Routine.Start(m_Processor.Execute(queue));
        m_Engine.Host.RunFrames(4);

        // The queue has already run four frames, yet the new sink is first told 0 and not the
        // progress reached so far.
        m_Processor.SetProgressInfo(m_Sink);
        Assert.Equal([0f], m_Sink.Values);

        RunUntilDone(run);
        Assert.Equal(1f, m_Sink.Values[^1], 4);
        int seen = m_Sink.Values.Count;
        // Calling the processor by hand after the queue has ended must not reach the old sink, so
        // the count taken just before stays the same.
        m_Processor.OnProgressChange(0.5f);
        Assert.Equal(seen, m_Sink.Values.Count);
    }

    [Fact]
    public void A_scene_that_is_not_defined_ends_the_queue_with_an_error_instead_of_waiting()
    {
        using var log = new LogCapture();
        var queue = new Queue<Job>();
        queue.Enqueue(new LoadSceneJob("Nowhere", new JobLoadContext(), LoadSceneMode.Additive, loadAsync: true, mainScene: true, 1f, null));
        RoutineHandle run = Routine.Start(m_Processor.Execute(queue));

        // Frames are run directly here because RunUntilDone asserts that there is no exception,
        // and this routine is expected to end with one.
        m_Engine.Host.RunFrames(3);

        Assert.True(run.IsDone);
        Assert.IsType<InvalidOperationException>(run.Exception);
        Assert.Contains("Scene is not defined: Nowhere", log.Errors);
        Assert.False(m_Processor.IsRunning);
    }

    /// <summary>
    /// Yields once per count, so Frames(3) keeps a job busy over three steps; a count of 0 would
    /// end at the first step.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    private void RunToEnd(IEnumerator routine) => RunUntilDone(Routine.Start(routine));

    private void RunUntilDone(RoutineHandle run)
    {
        // Frames alone finish every job here: the scenes are made in code and the engine has no asset store to unload.
        for (int i = 0; i < 3000 && !run.IsDone; i++)
        {
            m_Engine.Host.RunFrame();
        }

        Assert.True(run.IsDone, "the routine did not finish");
        // A routine that threw also reports IsDone, so the exception has to be checked separately
        // to tell a finished run from a failed one.
        Assert.Null(run.Exception);
    }

    private sealed class ProgressLog : IProgressInfo
    {
        public List<float> Values { get; } = [];

        /// <summary>Values rounded to four places, with repeats in a row folded into one.</summary>
        public IEnumerable<double> Distinct =>
            Values.Select(v => Math.Round(v, 4)).Where((v, i) => i == 0 || v != Math.Round(Values[i - 1], 4));

        public void OnProgressChange(float progress) => Values.Add(progress);
    }

    /// <summary>A routine of a few frames that records the overall progress at each of its steps.</summary>
    private sealed class FrameCounter(int frames)
    {
        public List<float> Seen { get; } = [];

        public IEnumerator Run(JobProcessor processor)
        {
            for (int i = 0; i < frames; i++)
            {
                // The reading comes before the yield, so Seen[0] is the progress at the moment the
                // job begins, and three frames give three readings.
                Seen.Add(processor.CurrentProgress);
                yield return null;
            }
        }
    }
}
