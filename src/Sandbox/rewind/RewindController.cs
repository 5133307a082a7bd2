using Varnel.Simulation;

namespace Varnel.Rewind;

/// <summary>
/// Keeps the recent past of the play screen's grid and moves through it: captures while the grid changes, jumps back
/// and forward, scrubs, and drops the future once the grid goes on from a past moment (the simulation runs or the
/// player paints), as an editor's undo does.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Update"/> runs once a frame after the engine's step. Play time advances only while
/// the grid changes, so a long pause does not stretch the timeline.
/// </remarks>
public sealed class RewindController : IDisposable
{
    /// <summary>How far one step back or forward goes, in seconds of play.</summary>
    public const double StepSeconds = 1.0;

    private readonly SimulationEngine m_Engine;
    private readonly RewindSettings m_Settings;
    private readonly IStateCodec m_Codec;
    private RewindHistory? m_History;
    private byte[] m_State = [];
    private double m_LastCaptureTime = double.NegativeInfinity;
    private int m_SeenEditVersion;
    private bool m_ChangedSinceCapture;
    private bool m_WasSimulating;
    private Action? m_CaptureIfDue;
    private Action? m_CaptureFirst;
    private bool m_FirstCaptureOwed;
    private bool m_HistoryUnused;

    public RewindController(SimulationEngine engine, RewindSettings? settings = null, IStateCodec? codec = null)
    {
        m_Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_Settings = settings ?? RewindSettings.Default;
        m_Codec = codec ?? new Lz4StateCodec();
    }

    /// <summary>The kept past, or null before the first capture of an initialised grid.</summary>
    public RewindHistory? History => m_History;

    /// <summary>Seconds of play of the grid shown now.</summary>
    public double Clock { get; private set; }

    /// <summary>The capture the grid shows after a jump, or -1 while it shows the present.</summary>
    public int Position { get; private set; } = -1;

    /// <summary>True between <see cref="BeginScrub"/> and <see cref="EndScrub"/>.</summary>
    public bool IsScrubbing { get; private set; }

    /// <summary>The oldest and newest kept play times; equal when at most one capture is kept.</summary>
    public (double Oldest, double Newest) Span =>
        m_History is { Count: > 0 } h ? (h.TimeAt(0), Math.Max(h.TimeAt(h.Count - 1), Clock)) : (Clock, Clock);

    /// <summary>Forgets the past, for a new or loaded creation.</summary>
    public void Reset()
    {
        m_History?.Clear();
        Clock = 0;
        Position = -1;
        m_LastCaptureTime = double.NegativeInfinity;
        m_SeenEditVersion = m_Engine.EditVersion;
        m_ChangedSinceCapture = true;
        m_FirstCaptureOwed = false;
    }

    /// <summary>Advances play time while the grid changes and captures it every capture interval.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (IsScrubbing || !m_Engine.IsInitialized || !EnsureHistory())
        {
            return;
        }

        bool simulating = m_Engine.IsRunning && m_Engine.GetSimulationState();
        bool edited = m_Engine.EditVersion != m_SeenEditVersion;
        m_SeenEditVersion = m_Engine.EditVersion;
        if (!simulating && !edited)
        {
            return;
        }

        if (Position >= 0)
        {
            // The grid goes on from a past moment: that moment's future is gone.
            m_History!.DropAfter(Position);
            Position = -1;
        }

        Clock += unscaledDeltaTime;
        m_ChangedSinceCapture = true;

        // The capture is of the finished frame: with the engine's passes still to run, it waits for them.
        m_Engine.RunAfterPasses(m_CaptureIfDue ??= CaptureIfDue);
    }

    /// <summary>Jumps <see cref="StepSeconds"/> back; false when there is nothing earlier.</summary>
    public bool StepBack() => JumpTo(CurrentTime - StepSeconds, backwards: true);

    /// <summary>Jumps <see cref="StepSeconds"/> forward through a kept future; false at the newest capture.</summary>
    public bool StepForward() => Position >= 0 && JumpTo(CurrentTime + StepSeconds, backwards: false);

    /// <summary>Holds the simulation while the player drags through the timeline.</summary>
    public void BeginScrub()
    {
        if (IsScrubbing)
        {
            return;
        }

        CaptureFirst();
        m_WasSimulating = m_Engine.GetSimulationState();
        m_Engine.SetSimulation(false);
        KeepPresent();
        IsScrubbing = true;
    }

    /// <summary>Shows the capture nearest <paramref name="fraction"/> of the way from the oldest to the newest.</summary>
    public void ScrubTo(float fraction)
    {
        if (m_History is not { Count: > 0 } history)
        {
            return;
        }

        (double oldest, double newest) = Span;
        int index = history.IndexAt(oldest + (Math.Clamp(fraction, 0f, 1f) * (newest - oldest)));
        if (index != Position)
        {
            RestoreAt(index);
        }
    }

    /// <summary>Lets go of the timeline: the simulation goes on from the chosen moment if it ran before.</summary>
    public void EndScrub()
    {
        if (!IsScrubbing)
        {
            return;
        }

        IsScrubbing = false;
        m_Engine.SetSimulation(m_WasSimulating);
        m_SeenEditVersion = m_Engine.EditVersion;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        m_History?.Dispose();
        m_History = null;
    }

    private double CurrentTime => Position >= 0 && m_History is not null ? m_History.TimeAt(Position) : Clock;

    private bool JumpTo(double time, bool backwards)
    {
        CaptureFirst();
        if (m_History is not { Count: > 0 } history || IsScrubbing)
        {
            return false;
        }

        KeepPresent();
        int current = Position >= 0 ? Position : history.Count - 1;
        int index = history.IndexAt(time);
        if (!backwards)
        {
            // The first capture at or after the wanted time.
            while (index < history.Count - 1 && history.TimeAt(index) < time - 1e-9)
            {
                index++;
            }
        }

        if (index < 0 || index == current || (backwards ? index > current : index < current))
        {
            return false;
        }

        RestoreAt(index);
        return true;
    }

    /// <summary>When the present is newer than the newest capture, captures it, so that going forward can come back to it.</summary>
    private void KeepPresent()
    {
        if (Position < 0 && m_ChangedSinceCapture && m_History is { } history)
        {
            history.Flush();
            CaptureNow();
            history.Flush();
        }
    }

    private void RestoreAt(int index)
    {
        m_History!.Restore(index, m_State);
        m_Engine.RestoreState(m_State);
        Position = index;
        Clock = m_History.TimeAt(index);
        m_LastCaptureTime = Clock;
        m_SeenEditVersion = m_Engine.EditVersion;
        m_ChangedSinceCapture = false;
    }

    private void CaptureIfDue()
    {
        if (m_History is not null && m_Engine.IsInitialized && m_ChangedSinceCapture && Clock - m_LastCaptureTime >= m_Settings.CaptureInterval - 1e-9)
        {
            CaptureNow();
        }
    }

    private void CaptureNow()
    {
        if (m_History!.TryCapture(Clock, new EngineState(m_Engine)))
        {
            m_LastCaptureTime = Clock;
            m_ChangedSinceCapture = false;
        }
    }

    /// <summary>
    /// Makes the history for the engine's grid ahead of the first frame that plays it: its buffers hold several copies
    /// of the grid, too much to allocate in that frame. The frame then only starts it with its first capture.
    /// </summary>
    public void Prepare()
    {
        int bytes = m_Engine.StateByteLength;
        if (bytes > 0 && (m_History is null || m_History.StateBytes != bytes))
        {
            MakeHistory(bytes);
        }
    }

    private void MakeHistory(int bytes)
    {
        m_History?.Dispose();
        int cells = m_Engine.Size.X * m_Engine.Size.Y;
        m_History = new RewindHistory(bytes, cells * SimulationEngine.CellStateBytes, SimulationEngine.CellStateBytes, m_Codec, m_Settings);
        m_State = new byte[bytes];
        m_HistoryUnused = true;
    }

    /// <summary>Makes the history fit the engine's grid, which a new creation or a window resize may have changed.</summary>
    private bool EnsureHistory()
    {
        if (m_Engine.StateByteLength == 0)
        {
            return false;
        }

        Prepare();
        if (m_HistoryUnused)
        {
            m_HistoryUnused = false;
            Reset();
            // The first capture is of this frame as it ends, at play time zero. Taken now, it would make the frame's
            // passes run here instead of while the frame is presented, on the first and slowest frame of a grid.
            m_LastCaptureTime = 0;
            m_ChangedSinceCapture = false;
            m_FirstCaptureOwed = true;
            m_Engine.RunAfterPasses(m_CaptureFirst ??= CaptureFirst);
        }

        return true;
    }

    /// <summary>Takes the first capture of a new history when it is still owed (reading the grid runs the frame's passes first).</summary>
    private void CaptureFirst()
    {
        if (!m_FirstCaptureOwed)
        {
            return;
        }

        m_FirstCaptureOwed = false;
        if (m_History is { } history && m_Engine.IsInitialized && !history.TryCapture(0, new EngineState(m_Engine)))
        {
            // A capture the packer refused is owed: the next frame that changes the grid takes it.
            m_LastCaptureTime = double.NegativeInfinity;
            m_ChangedSinceCapture = true;
        }
    }

    /// <summary>The engine as a capture source, passed by value so that a capture allocates nothing.</summary>
    private readonly struct EngineState(SimulationEngine engine) : IStateSource
    {
        public void CaptureState(Span<byte> destination) => engine.CaptureState(destination);
    }
}
