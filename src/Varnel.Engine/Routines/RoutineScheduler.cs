using Varnel.Engine.Runtime;

namespace Varnel.Engine.Routines;

/// <summary>
/// Frame-driven awaitables for <c>async</c> routines: wait for the next frame, for a delay in scaled or real time, or
/// until a condition holds. Waits are checked once per frame by the frame loop, and their continuations run then, on
/// the main thread.
/// </summary>
/// <remarks>
/// Create waits on the main thread. A wait created in frame N is first checked in frame N + 1, so
/// <see cref="NextFrame"/> always resumes in the following frame. Cancellation is noticed at the next check (never on
/// the thread that cancels), and the awaiting routine then sees an <see cref="OperationCanceledException"/>.
/// </remarks>
public sealed class RoutineScheduler
{
    private readonly Time m_Time;
    private List<Wait> m_Waits = [];
    private List<Wait> m_Spare = [];

    /// <summary>Creates a scheduler that reads frame time from <paramref name="time"/>.</summary>
    public RoutineScheduler(Time time)
    {
        m_Time = time;
    }

    /// <summary>Waits that have not finished yet.</summary>
    public int PendingCount => m_Waits.Count;

    /// <summary>Completes in the next frame's routine step.</summary>
    public Task NextFrame(CancellationToken cancellation = default) =>
        Add(new Wait(m_Time.FrameCount, WaitKind.Frame, 0.0, null, cancellation));

    /// <summary>
    /// Completes once <paramref name="milliseconds"/> of scaled (or, with <paramref name="scaled"/> false, real) frame
    /// time have passed, counted from the next frame. Zero completes at once.
    /// </summary>
    public Task Delay(int milliseconds, bool scaled = true, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        if (milliseconds == 0)
        {
            return cancellation.IsCancellationRequested ? Task.FromCanceled(cancellation) : Task.CompletedTask;
        }

        WaitKind kind = scaled ? WaitKind.ScaledDelay : WaitKind.RealDelay;
        return Add(new Wait(m_Time.FrameCount, kind, milliseconds / 1000.0, null, cancellation));
    }

    /// <summary>Completes when <paramref name="predicate"/> is true; checked now and then once per frame.</summary>
    public Task WaitUntil(Func<bool> predicate, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellation);
        }

        return predicate() ? Task.CompletedTask : Add(new Wait(m_Time.FrameCount, WaitKind.Condition, 0.0, predicate, cancellation));
    }

    /// <summary>Checks every wait once; called by the frame loop in its routine step.</summary>
    internal void Tick()
    {
        (m_Waits, m_Spare) = (m_Spare, m_Waits);
        m_Waits.Clear();
        foreach (Wait wait in m_Spare)
        {
            if (!wait.Check(m_Time))
            {
                m_Waits.Add(wait);
            }
        }

        m_Spare.Clear();
    }

    private Task Add(Wait wait)
    {
        if (wait.Cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled(wait.Cancellation);
        }

        m_Waits.Add(wait);
        return wait.Completion.Task;
    }

    private enum WaitKind
    {
        Frame,
        ScaledDelay,
        RealDelay,
        Condition,
    }

    private sealed class Wait(long createdFrame, WaitKind kind, double seconds, Func<bool>? predicate, CancellationToken cancellation)
    {
        private double m_Remaining = seconds;

        public TaskCompletionSource Completion { get; } = new();

        public CancellationToken Cancellation { get; } = cancellation;

        /// <summary>Returns true when the wait is over (completed, cancelled or failed).</summary>
        public bool Check(Time time)
        {
            if (time.FrameCount <= createdFrame)
            {
                return false;
            }

            if (Cancellation.IsCancellationRequested)
            {
                Completion.TrySetCanceled(Cancellation);
                return true;
            }

            try
            {
                if (!IsDue(time))
                {
                    return false;
                }
            }
            catch (Exception exception)
            {
                Completion.TrySetException(exception);
                return true;
            }

            Completion.TrySetResult();
            return true;
        }

        private bool IsDue(Time time)
        {
            switch (kind)
            {
                case WaitKind.ScaledDelay:
                    m_Remaining -= time.DeltaTimeExact;
                    return m_Remaining <= 1e-9;
                case WaitKind.RealDelay:
                    m_Remaining -= time.UnscaledDeltaTimeExact;
                    return m_Remaining <= 1e-9;
                case WaitKind.Condition:
                    return predicate!();
                default:
                    return true;
            }
        }
    }
}
