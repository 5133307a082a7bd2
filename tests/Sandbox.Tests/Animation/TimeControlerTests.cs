/*
 * Steps a time controller by hand, with no engine behind it, so that the length of each frame is
 * exact. The timing tests build a controller with Linear, change its settings, call ProcessPlay
 * and then feed frame lengths to Update, checking the returned values, the events and the
 * completion callback. The tests of the time dimension and the authored curve need no play at all:
 * they ask GetT what a given progress maps to. The built-in eases are checked through the static
 * GetTByFunction.
 */
using Varnel.Animation;
using Ease = Varnel.Animation.TimeControler.EaseFunctions;
using Events = Varnel.Animation.BasicT.ActionTypes;

namespace Varnel.Tests.Animation;

/// <summary>The time controller on a controlled clock: values per frame, timing events, eases and the time dimension.</summary>
public sealed class TimeControlerTests
{
    /// <summary>
    /// Quarter-second frames of a one-second loop with a linear ease: (loops, first delay, delay after a loop,
    /// further runs, pause between runs) and the value of each frame. A loop's end is seen on the frame after progress
    /// passes 1, so a loop that lands exactly on 1 holds it one frame longer.
    /// </summary>
    public static TheoryData<int, float, float, int, float, float[]> Timings => new()
    {
        { 1, 0f, 0f, 0, 0f, [0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f] },
        { 2, 0f, 0f, 0, 0f, [0.25f, 0.5f, 0.75f, 1f, 1f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f] },
        { 1, 0.5f, 0f, 0, 0f, [0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f] },
        { 2, 0f, 0.5f, 0, 0f, [0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 0.25f, 0.5f] },
        { 1, 0f, 0f, 1, 0.5f, [0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f] },
    };

    /// <summary>Every ease at a few points, against its formula's value there (input clamped to 0..1).</summary>
    public static TheoryData<Ease, float, float> EasePoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.Linear, 1.5f, 1f },
        { Ease.Linear, -1f, 0f },
        { Ease.QuaterSin, 0.5f, MathF.Sin(1.57079f * 0.5f) },
        { Ease.QuaterSin, 1f, MathF.Sin(1.57079f) },
        { Ease.HalfSin, 0.5f, 1f },
        { Ease.HalfSin, 1f, MathF.Sin(3.1415f) },
        { Ease.Sin, 0f, 0f },
        { Ease.Sin, 0.5f, 1f },
        { Ease.Sin, 0.25f, 0.5f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.OutElastic, 0f, 0f },
        { Ease.OutElastic, 0.0875f, 1f },
        { Ease.InOutCubic, 0.25f, 0.03125f },
        { Ease.InOutCubic, 0.75f, 0.96875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.Digital, 0.25f, 1f },
        { Ease.Digital, 0.75f, 0f },
        { (Ease)12, 0.25f, 1f },
    };

    /// <summary>Four segments, each holding its end for half of it: rises by 0.25 in the first half, holds in the second.</summary>
    public static TheoryData<float, float> SplitPoints => new()
    {
        { 0.0625f, 0.125f },
        { 0.125f, 0.25f },
        { 0.2f, 0.25f },
        { 0.3f, 0.35f },
        { 0.45f, 0.5f },
        { 0.9f, 1f },
    };

    /// <summary>
    /// The rows also tell the two kinds of pause apart. With a delay after a loop the value holds 1
    /// and goes straight to 0.25 (fourth row), while a pause between runs holds 1 and then gives
    /// one frame at 0 before 0.25 (fifth row).
    /// </summary>
    [Theory]
    [MemberData(nameof(Timings))]
    public void The_value_per_frame_follows_loops_delays_and_repeated_runs(int loops, float firstDelay, float delay, int sequenceLoops, float sequenceDelay, float[] expected)
    {
        TimeControler controller = Linear(loops);
        controller.FirstDelay = firstDelay;
        controller.Delay = delay;
        controller.SequenceLoops = sequenceLoops;
        controller.SequenceLoopDelay = sequenceDelay;
        controller.ProcessPlay();

        // The expected values serve only as a frame count here: each one calls Update once, in
        // order, so a longer row simply watches the controller for longer.
        float[] values = [.. expected.Select(_ => controller.Update(0.25f))];

        // The comparison has no tolerance, which works because quarters are represented exactly in
        // a float and their sums do not drift.
        Assert.Equal(expected, values);
    }

    [Fact]
    public void Two_loops_raise_start_end_start_end_completed_and_report_completion_once()
    {
        TimeControler controller = Linear(2);
        var events = new List<Events>();
        int completions = 0;
        controller.Action = events.Add;
        controller.TIMING_COMPETED = () => completions++;
        controller.ProcessPlay();

        // Two loops are over after ten quarter-second frames, as the second timing row shows. The
        // other ten would expose a completion that is reported again while the controller rests at
        // its end.
        for (int i = 0; i < 20; i++)
        {
            controller.Update(0.25f);
        }

        Assert.Equal([Events.ProgressStart, Events.ProcessEnd, Events.ProgressStart, Events.ProcessEnd, Events.ProgressCompleted], events);
        Assert.Equal(1, completions);
        Assert.True(controller.IsCompleted());
        Assert.Equal(1f, controller.Update(0.25f));
    }

    [Fact]
    public void A_first_delay_is_announced_once_even_when_its_first_frame_takes_no_time()
    {
        TimeControler controller = Linear(1);
        controller.FirstDelay = 0.5f;
        var events = new List<Events>();
        controller.Action = events.Add;
        controller.ProcessPlay();

        // A frame of no length uses up none of the delay, so a controller that recognised the
        // delay's start by its untouched time would announce it a second time on the next frame.
        controller.Update(0f);
        controller.Update(0.25f);
        controller.Update(0.25f);
        controller.Update(0.25f);

        Assert.Equal([Events.FirstTimeDelayStart, Events.ProgressStart], events);
    }

    /// <summary>
    /// A count of -1 means without end, for the loops of a run in the first case and for the runs
    /// themselves in the second. 400 frames of 0.1 s cover forty times the one-second loop.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, -1)]
    public void Loops_or_runs_without_end_never_complete(int loops, int sequenceLoops)
    {
        TimeControler controller = Linear(loops);
        controller.SequenceLoops = sequenceLoops;
        int completions = 0;
        controller.TIMING_COMPETED = () => completions++;
        controller.ProcessPlay();

        for (int i = 0; i < 400; i++)
        {
            controller.Update(0.1f);
        }

        Assert.False(controller.IsCompleted());
        Assert.Equal(0, completions);
    }

    [Fact]
    public void A_zero_duration_is_raised_to_the_minimum_and_ends_each_loop_in_one_frame()
    {
        TimeControler controller = Linear(1);
        controller.Duration = 0f;
        controller.ProcessPlay();

        // The first frame already reaches 1, and the next one notices the end and completes.
        // Duration is read back after an update, so the test does not settle whether ProcessPlay
        // or Update raises it.
        Assert.Equal(1f, controller.Update(1f / 60f));
        Assert.Equal(TimeControler.MINIMAL_DURATION, controller.Duration);
        controller.Update(1f / 60f);
        Assert.True(controller.IsCompleted());
    }

    [Fact]
    public void Stop_gives_the_start_value_once_with_the_completion_and_the_end_value_after()
    {
        // The loops have no end, so only Stop can cause the completion. The range 10 to 20 makes
        // the start and end values easy to tell apart from raw progress.
        TimeControler controller = Linear(-1);
        controller.TDimension.TRange = new Vec2(10f, 20f);
        int completions = 0;
        controller.TIMING_COMPETED = () => completions++;
        controller.ProcessPlay();
        controller.Update(0.25f);

        controller.Stop();

        // Stop itself reports nothing that this test relies on: the start value and the completion
        // arrive with the next Update, and the end value 20 with the one after.
        Assert.Equal(10f, controller.Update(0.25f));
        Assert.Equal(1, completions);
        Assert.Equal(20f, controller.Update(0.25f));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Random_in_time_shortens_a_first_delay_or_without_one_starts_part_way()
    {
        // The start is random, so the test repeats it and checks bounds that hold for any draw
        // instead of exact values.
        for (int run = 0; run < 20; run++)
        {
            TimeControler delayed = Linear(1);
            delayed.Mode = TimeControler.PlayMode.RandomInTime;
            delayed.FirstDelay = 2f;
            delayed.ProcessPlay();
            int frames = 0;
            // The frame limit turns a delay that never ends into a failed assertion instead of a
            // hanging test.
            while (!delayed.IsLoopingProgressing() && frames < 1000)
            {
                delayed.Update(0.01f);
                frames++;
            }

            // At least one frame passes, and at most the full 2 s plus two frames of rounding. The
            // progress of 0.01 then shows that a shortened delay still starts the loop from its
            // beginning.
            Assert.InRange(frames * 0.01f, 0.005f, 2.02f);
            Assert.Equal(0.01f, delayed.OriginalT, 4);

            TimeControler immediate = Linear(1);
            immediate.Mode = TimeControler.PlayMode.RandomInTime;
            immediate.ProcessPlay();
            // Without a delay the random part goes into DefaultT, the progress the loop begins
            // from. One frame adds 0.01 to it, capped at 1 for a start very near the end.
            float start = immediate.Sequence.GetBasicT().DefaultT;
            Assert.InRange(start, 0f, 1f);
            Assert.Equal(Math.Min(start + 0.01f, 1f), immediate.Update(0.01f), 4);
        }
    }

    /// <summary>
    /// Two frames bring the progress to 0.5 before the second play. The third frame then gives 0.25
    /// if the timing began again and 0.75 if it carried on, and the restart callback is counted to
    /// match.
    /// </summary>
    [Theory]
    [InlineData(TimeControler.PlayMode.FromBegin, 0.25f)]
    [InlineData(TimeControler.PlayMode.OnPlay, 0.25f)]
    [InlineData(TimeControler.PlayMode.FromBeginOnce, 0.75f)]
    public void A_second_play_restarts_the_timing_unless_the_mode_plays_only_once(TimeControler.PlayMode mode, float afterReplay)
    {
        TimeControler controller = Linear(-1);
        controller.Mode = mode;
        int restarts = 0;
        controller.RESET_FROM_ENABLE = () => restarts++;
        controller.ProcessPlay();
        controller.Update(0.25f);
        controller.Update(0.25f);

        controller.Play();

        Assert.Equal(afterReplay, controller.Update(0.25f));
        Assert.Equal(mode == TimeControler.PlayMode.FromBeginOnce ? 1 : 2, restarts);
    }

    /// <summary>
    /// Three decimals are compared, which absorbs float rounding in the formulas. For example
    /// OutQuint at 0.5 is 1 - 0.5^5 = 0.96875, and InCubic there is 0.5^3 = 0.125.
    /// </summary>
    [Theory]
    [MemberData(nameof(EasePoints))]
    public void Each_ease_matches_its_formula(Ease ease, float x, float expected)
    {
        Assert.Equal(expected, TimeControler.GetTByFunction(x, ease), 3);
    }

    [Fact]
    public void An_authored_curve_replaces_the_ease()
    {
        TimeControler controller = Linear(1);
        // The linear ease stays set, so a result that differs from the input shows that the curve
        // has taken over.
        controller.CustomEase = true;

        // The default curve runs from 0 to 1 with flat tangents: slow at both ends, half way in the middle.
        Assert.Equal(0.5f, controller.GetT(0.5f), 4);
        Assert.True(controller.GetT(0.1f) < 0.1f);

        // This curve climbs to 1 at the middle and returns to 0. A quarter of the way lies midway
        // along the first climb, hence 0.5, where the linear ease would give 0.25.
        controller.EaseCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
        Assert.Equal(1f, controller.GetT(0.5f), 4);
        Assert.Equal(0.5f, controller.GetT(0.25f), 4);
    }

    /// <summary>
    /// Progress counts double in the first half, so 0.25 gives 0.5, and is mirrored in the second,
    /// so 0.75 gives 0.5 again. A full loop therefore ends on 0.
    /// </summary>
    [Fact]
    public void Yoyo_runs_forwards_in_the_first_half_and_back_in_the_second()
    {
        TimeControler controller = Linear(1);
        controller.TDimension.YoyoEmulation = true;

        float[] values = [.. ((float[])[0f, 0.25f, 0.5f, 0.75f, 1f]).Select(controller.GetT)];

        Assert.Equal([0f, 0.5f, 1f, 0.5f, 0f], values);
    }

    /// <summary>
    /// Each segment is 0.25 long and climbs at twice the normal rate for its first 0.125. At 0.3
    /// the second segment is 0.05 in, giving 0.25 + 2 * 0.05 = 0.35; at 0.9 the last one is past
    /// its climb and holds 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(SplitPoints))]
    public void A_split_rises_in_each_segment_and_holds_its_end(float t, float expected)
    {
        TimeControler controller = Linear(1);
        controller.TDimension.TSplit = 4;
        controller.TDimension.TSplitPercentDelay = 0.5f;

        Assert.Equal(expected, controller.GetT(t), 4);
    }

    [Fact]
    public void The_range_rescales_the_shift_wraps_within_it_and_the_end_value_can_be_chosen()
    {
        TimeControler controller = Linear(1);
        controller.TDimension.TRange = new Vec2(10f, 20f);
        Assert.Equal(15f, controller.GetT(0.5f));
        Assert.Equal(20f, controller.GetT(1f));

        controller.TDimension.TRange = new Vec2(0f, 1f);
        // The shift is added to the progress and wrapped: 0.25 becomes 0.75, and 0.75 becomes 1.25
        // and so 0.25.
        controller.TDimension.TShift = 0.5f;
        Assert.Equal(0.75f, controller.GetT(0.25f), 4);
        Assert.Equal(0.25f, controller.GetT(0.75f), 4);

        // The shift has to go back to zero first, as it would move the progress of 0.5 that is
        // checked at the end.
        controller.TDimension.TShift = 0f;
        controller.TDimension.TEndValue = TimeDimension.TimeEndValue.Custom;
        controller.TDimension.TEndValueCustom = 7f;
        Assert.Equal(7f, controller.GetT(1f));
        controller.TDimension.TEndValue = TimeDimension.TimeEndValue.Start;
        // The chosen end value applies to progress 1 only; the check at 0.5 shows that the way
        // there is unchanged.
        Assert.Equal(0f, controller.GetT(1f));
        Assert.Equal(0.5f, controller.GetT(0.5f));
    }

    /// <summary>
    /// With a linear ease over one second the value equals the seconds elapsed, which lets the
    /// tests read times straight from the results. Delays, further runs and the play mode keep
    /// their defaults unless a test sets them.
    /// </summary>
    private static TimeControler Linear(int loops) => new() { Duration = 1f, Loops = loops, EaseFunction = Ease.Linear };
}
