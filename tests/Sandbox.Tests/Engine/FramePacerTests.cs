using Varnel.Engine.Platform;

namespace Varnel.Tests.Engine;

/// <summary>The frame cap's schedule, on a clock that moves only when the frames and the pacer move it.</summary>
public sealed class FramePacerTests
{
    private const int Fps = 60;
    private const double Period = 1000.0 / Fps;
    private const double SpinStep = 0.001;

    // A wait ends within a spin step after its time; a frame that starts late carries that step into the times after it.
    private const double Tolerance = 3 * SpinStep;

    /// <summary>
    /// The frames' work in milliseconds, and when each frame's wait ends, in milliseconds after the first one ended
    /// (the first capped frame starts the schedule without waiting).
    /// </summary>
    public static TheoryData<string, double[], double[]> Schedules => new()
    {
        { "on time", [5, 5, 5, 5], [0, Period, 2 * Period, 3 * Period] },
        // Frame 2 ends 3.3 ms after its time: frame 3 starts at once, frame 4 and on keep their times.
        { "one late frame", [5, 5, 20, 5, 5], [0, Period, Period + 20, 3 * Period, 4 * Period] },
        // Two frames late in a row, each by less than a period: the schedule holds and catches up.
        { "two late frames", [5, 5, 18, 18, 5, 5], [0, Period, Period + 18, Period + 36, 4 * Period, 5 * Period] },
        // A hitch of more than a whole period: the missed frames are dropped and the schedule starts again.
        { "a long hitch", [5, 5, 40, 5, 5], [0, Period, Period + 40, (2 * Period) + 40, (3 * Period) + 40] },
        // Work longer than a period every frame: no waiting at all, every frame starts when the last one ends.
        { "too slow", [5, 20, 20, 20], [0, 20, 40, 60] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Frames_are_due_on_a_fixed_schedule_that_a_late_frame_does_not_shift(string name, double[] workMs, double[] expectedEnds)
    {
        var clock = new TestClock();
        var pacer = new FramePacer(clock) { TargetFps = Fps };

        double[] ends = RunFrames(clock, pacer, workMs);

        for (int i = 0; i < ends.Length; i++)
        {
            Assert.True(ends[i] >= expectedEnds[i] && ends[i] < expectedEnds[i] + Tolerance,
                $"{name}: frame {i}'s wait ended at {ends[i]:F3} ms, not at {expectedEnds[i]:F3} ms");
        }
    }

    [Fact]
    public void A_clock_whose_sleeps_wake_late_still_keeps_the_schedule_after_the_first_wait_and_spins_only_the_margin()
    {
        var clock = new TestClock { Oversleep = 2.5 };
        var pacer = new FramePacer(clock) { TargetFps = Fps };
        double[] work = [.. Enumerable.Repeat(4.0, 30)];

        double[] ends = RunFrames(clock, pacer, work);

        // The first sleep wakes past the time; from then on the margin left for spinning covers the late wake-ups.
        Assert.True(ends[1] > Period);
        for (int i = 2; i < ends.Length; i++)
        {
            Assert.True(ends[i] >= i * Period && ends[i] < (i * Period) + Tolerance, $"frame {i}'s wait ended at {ends[i]:F3} ms");
        }

        Assert.InRange(pacer.SpinMargin * 1000, 2.5, FramePacer.MaxSpinSeconds * 1000);
        // Most of each wait is slept: the spinning is the margin, not the 12.7 ms left after the work.
        Assert.True(clock.SpunMs / (work.Length - 1) <= (FramePacer.MaxSpinSeconds * 1000) + SpinStep, $"spun {clock.SpunMs:F1} ms in all");
        Assert.True(clock.SleptMs > 10 * (work.Length - 1));
    }

    [Fact]
    public void Uncapped_frames_never_wait_and_a_new_rate_starts_a_new_schedule()
    {
        var clock = new TestClock();
        var pacer = new FramePacer(clock);

        Assert.Equal(0, pacer.WaitUntilDue());
        clock.Ms += 3;
        Assert.Equal(0, pacer.WaitUntilDue());
        Assert.Equal(0, clock.SleptMs + clock.SpunMs);

        pacer.TargetFps = Fps;
        RunFrames(clock, pacer, [5, 5]);
        pacer.TargetFps = 30;
        clock.Ms += 5;
        double rescheduled = clock.Ms;

        // The first frame at the new rate waits for nothing and anchors the schedule; the next is due a period later.
        Assert.Equal(0, pacer.WaitUntilDue());
        clock.Ms += 5;
        pacer.WaitUntilDue();
        Assert.InRange(clock.Ms, rescheduled + (1000.0 / 30), rescheduled + (1000.0 / 30) + Tolerance);
    }

    /// <summary>Runs one frame per work entry, then its wait; returns when each wait ended, after the first one ended.</summary>
    private static double[] RunFrames(TestClock clock, FramePacer pacer, double[] workMs)
    {
        var ends = new double[workMs.Length];
        for (int i = 0; i < workMs.Length; i++)
        {
            clock.Ms += workMs[i];
            pacer.WaitUntilDue();
            ends[i] = clock.Ms;
        }

        return [.. ends.Select(end => end - ends[0])];
    }

    /// <summary>A clock in milliseconds that sleeps exactly as long as asked plus <see cref="Oversleep"/>.</summary>
    private sealed class TestClock : IPacerClock
    {
        public double Ms { get; set; } = 1000;

        public double Oversleep { get; init; }

        public double SleptMs { get; private set; }

        public double SpunMs { get; private set; }

        public double Now => Ms / 1000;

        public void Sleep(double seconds)
        {
            double ms = (seconds * 1000) + Oversleep;
            Ms += ms;
            SleptMs += ms;
        }

        public void Spin()
        {
            Ms += SpinStep;
            SpunMs += SpinStep;
        }
    }
}
