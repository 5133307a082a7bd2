/*
 * Pins down the frame in which waiting code resumes, both for tasks (NextFrame, Delay, WaitUntil)
 * and for stepped IEnumerator routines. Pending waits move on as the test calls RunFrame, so a
 * test starts its routine, steps the host by hand and compares frame numbers. Most of the timing
 * depends on one frame being run beforehand, which brings the count to 1 and starts the clock.
 * Tests whose local async methods await a routine also call UseFrameContext before starting them.
 */
using System.Collections;
using Varnel.Engine.Routines;

namespace Varnel.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private long Frame => m_Engine.Host.Time.FrameCount;

    [Fact]
    public void NextFrame_resumes_in_the_following_frame_on_the_main_thread()
    {
        var frames = new List<long>();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        // An await captures the context that is current when it suspends, so this has to come
        // before Body starts; the thread check at the end depends on it.
        m_Engine.UseFrameContext();
        m_Engine.Host.RunFrame();

        async Task Body()
        {
            frames.Add(Frame);
            await m_Engine.Host.Routines.NextFrame();
            frames.Add(Frame);
            await m_Engine.Host.Routines.NextFrame();
            frames.Add(Frame);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Body runs at once up to its first await and notes frame 1 here. The stepped frames then
        // resume it in 2 and 3.
        Task task = Body();
        m_Engine.Host.RunFrames(3);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal(mainThread, resumedOn);
    }

    public static TheoryData<int, bool, float, int> DelayCases => new()
    {
        // 100 ms of scaled time at 60 frames per second and a time scale of 0.3: 5 ms per frame.
        { 100, true, 0.3f, 20 },
        // Real time ignores the time scale: 100 ms is six frames of 16.7 ms.
        { 100, false, 0.3f, 6 },
        { 50, true, 1f, 3 },
    };

    [Theory]
    [MemberData(nameof(DelayCases))]
    public void Delay_counts_frame_time_from_the_next_frame(int milliseconds, bool scaled, float timeScale, int expectedFrames)
    {
        m_Engine.Host.RunFrame();
        m_Engine.Host.Time.TimeScale = timeScale;
        Task delay = m_Engine.Host.Routines.Delay(milliseconds, scaled);
        long start = Frame;

        int frames = 0;
        // The limit turns a delay that never completes into a failed assertion instead of an
        // endless loop.
        while (!delay.IsCompleted && frames < 1000)
        {
            m_Engine.Host.RunFrame();
            frames++;
        }

        Assert.Equal(expectedFrames, Frame - start);
    }

    [Fact]
    public void A_cancelled_delay_ends_with_cancellation_in_the_next_frame_and_never_completes()
    {
        m_Engine.Host.RunFrame();
        using var cancellation = new CancellationTokenSource();
        Task delay = m_Engine.Host.Routines.Delay(10_000, scaled: true, cancellation.Token);
        m_Engine.Host.RunFrames(2);
        cancellation.Cancel();
        // Cancelling does not end the task on the spot; the delay notices the token when the next
        // frame runs.
        Assert.False(delay.IsCompleted);

        m_Engine.Host.RunFrame();

        Assert.True(delay.IsCanceled);
        // A token that is already cancelled gives a cancelled task straight away, with no frame
        // needed.
        Assert.True(m_Engine.Host.Routines.Delay(5, true, cancellation.Token).IsCanceled);
    }

    [Fact]
    public void WaitUntil_completes_in_the_frame_its_condition_first_holds()
    {
        m_Engine.Host.RunFrame();
        bool ready = false;
        Task wait = m_Engine.Host.Routines.WaitUntil(() => ready);
        m_Engine.Host.RunFrames(3);
        Assert.False(wait.IsCompleted);

        ready = true;
        m_Engine.Host.RunFrame();

        Assert.True(wait.IsCompletedSuccessfully);
        // A condition that holds at the time of the call completes the wait without a frame.
        Assert.True(m_Engine.Host.Routines.WaitUntil(() => true).IsCompletedSuccessfully);
    }

    [Fact]
    public void A_nested_routine_runs_to_completion_before_the_next_step_of_its_parent()
    {
        var log = new List<string>();

        IEnumerator Child()
        {
            log.Add($"child a {Frame}");
            yield return null;
            log.Add($"child b {Frame}");
        }

        IEnumerator Parent()
        {
            log.Add($"parent a {Frame}");
            yield return Child();
            log.Add($"parent b {Frame}");
            yield return null;
            log.Add($"parent c {Frame}");
        }

        m_Engine.Host.RunFrame();
        RoutineHandle handle = m_Engine.Host.Coroutines.Start(Parent());
        m_Engine.Host.RunFrames(3);

        Assert.True(handle.IsDone);
        // Start runs the first step immediately, and the child begins in the frame its parent
        // yields it. The parent resumes in the same frame the child ends, so nesting costs no
        // extra frame.
        Assert.Equal(["parent a 1", "child a 1", "child b 2", "parent b 2", "parent c 3"], log);
    }

    [Fact]
    public void Exceptions_escaping_fire_and_forget_routines_are_logged_and_frames_go_on()
    {
        using var logs = new LogCapture();

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("stepped routine broke");
        }

        // An async void method has no task to carry its exception; the runtime hands it to the
        // synchronization context that was current when the method started. UseFrameContext must
        // therefore come before the call.
        async void FireAndForget()
        {
            await m_Engine.Host.Routines.NextFrame();
            throw new InvalidOperationException("async routine broke");
        }

        async Task Forgotten()
        {
            // 20 ms ends in the second frame after the start (33 ms), inside the three frames run
            // below.
            await Routine.Delay(20);
            throw new InvalidOperationException("forgotten task broke");
        }

        m_Engine.UseFrameContext();
        m_Engine.Host.RunFrame();
        RoutineHandle stepped = m_Engine.Host.Coroutines.Start(Failing());
        FireAndForget();
        // The text given here opens the logged message, which is how the last log assertion finds
        // it.
        Forgotten().Forget("The test routine");
        m_Engine.Host.RunFrames(3);

        Assert.IsType<InvalidOperationException>(stepped.Exception);
        Assert.Contains(logs.Errors, e => e.Contains("stepped routine broke", StringComparison.Ordinal));
        Assert.Contains(logs.Errors, e => e.Contains("async routine broke", StringComparison.Ordinal));
        Assert.Contains(logs.Errors, e => e.StartsWith("The test routine failed", StringComparison.Ordinal) && e.Contains("forgotten task broke", StringComparison.Ordinal));
        // One frame before the failures and three after: none of the exceptions stopped the loop.
        Assert.Equal(4, Frame);
    }

    [Fact]
    public void A_routine_yielding_a_task_waits_for_it_and_a_stopped_routine_runs_no_further()
    {
        var steps = new List<long>();

        IEnumerator WaitsForDelay()
        {
            // 40 ms needs three frames of 16.7 ms, so a wait begun in frame 1 ends in frame 4.
            yield return m_Engine.Host.Routines.Delay(40, scaled: false);
            steps.Add(Frame);
        }

        IEnumerator Forever()
        {
            while (true)
            {
                // The minus sign keeps these steps apart from those of the other routine in the
                // shared list.
                steps.Add(-Frame);
                yield return null;
            }
        }

        m_Engine.Host.RunFrame();
        m_Engine.Host.Coroutines.Start(WaitsForDelay());
        RoutineHandle forever = m_Engine.Host.Coroutines.Start(Forever());
        m_Engine.Host.RunFrame();
        // Stopped after frame 2, so there is no -3 in the list, and Completion ends as cancelled.
        forever.Stop();
        m_Engine.Host.RunFrames(4);

        Assert.Equal([-1, -2, 4], steps);
        Assert.True(forever.Completion.IsCanceled);
    }
}
