namespace Varnel.Animation;

/// <summary>
/// One run of loops of a time controller: progress from 0 to 1 per loop, a pause before the first loop, a pause
/// after each loop, and the timing events along the way.
/// </summary>
/// <remarks>Main thread only. The counters are plain fields; nothing here allocates once set up.</remarks>
public sealed class BasicT
{
    private float m_T;
    private bool m_ProgressCompleted;
    private int m_Loops = -1;
    private float m_DelayTime;
    private float m_FirstTimeDelay;
    private int m_CTimes = -1;
    private float m_CDelayTime;
    private float m_CFirstTimeDelay;
    private float m_DefaultT;
    private bool m_FirstDelayAnnounced;

    /// <summary>The timing events of a run.</summary>
    public enum ActionTypes
    {
        FirstTimeDelayStart = 0,
        ProgressStart = 1,
        ProcessEnd = 2,
        ProgressCompleted = 3,
    }

    /// <summary>Called with each timing event.</summary>
    public Action<ActionTypes>? Action { get; set; }

    /// <summary>The end of the current loop was handled.</summary>
    public bool DispatchLoopCompleted { get; private set; }

    /// <summary>The start of the current loop was announced.</summary>
    public bool DispatchLoopStart { get; private set; }

    /// <summary>Loops to run; −1 without end, 0 none.</summary>
    public int Loops => m_Loops;

    /// <summary>Loops left, the current one included.</summary>
    public int LoopsLeft => m_CTimes;

    /// <summary>Raw progress of the current loop; above 1 once a loop has run past its end.</summary>
    public float RawT => m_T;

    /// <summary>Where a loop starts: 0, or a random point for a random start.</summary>
    public float DefaultT => m_DefaultT;

    /// <summary>
    /// Sets the run up afresh. A random first delay is shortened by a random share; a random delay makes the first
    /// loop start at a random point.
    /// </summary>
    public void SetSettings(int loops, float firstTimeDelay, float delayTime, bool randomFirstTimeDelay, bool randomDelay)
    {
        m_T = 0f;
        m_Loops = m_CTimes = loops;
        m_DelayTime = m_CDelayTime = delayTime;
        m_FirstTimeDelay = m_CFirstTimeDelay = firstTimeDelay;
        m_DefaultT = 0f;
        m_ProgressCompleted = DispatchLoopCompleted = DispatchLoopStart = false;
        m_FirstDelayAnnounced = false;
        if (randomFirstTimeDelay)
        {
            m_CFirstTimeDelay = (1f - Random.Shared.NextSingle()) * firstTimeDelay;
        }

        if (randomDelay)
        {
            m_T = m_DefaultT = Random.Shared.NextSingle();
        }
    }

    /// <summary>Starts the run again with its settings; with <paramref name="resetFirstDelay"/> the first pause too.</summary>
    public void Reset(bool resetFirstDelay)
    {
        m_CTimes = m_Loops;
        m_CDelayTime = m_DelayTime;
        if (resetFirstDelay)
        {
            m_CFirstTimeDelay = m_FirstTimeDelay;
            m_FirstDelayAnnounced = false;
        }

        m_DefaultT = m_T = 0f;
        m_ProgressCompleted = DispatchLoopCompleted = DispatchLoopStart = false;
    }

    /// <summary>Runs the loops again from their start without the first pause (a repeat of a sequence).</summary>
    internal void Restart()
    {
        m_T = m_DefaultT = 0f;
        m_ProgressCompleted = DispatchLoopCompleted = DispatchLoopStart = false;
        m_CTimes = m_Loops;
        m_CDelayTime = m_DelayTime;
    }

    /// <summary>Advances by <paramref name="increment"/> of a loop after <paramref name="deltaTime"/> seconds; returns the progress.</summary>
    public float Update(float increment, float deltaTime)
    {
        if (m_ProgressCompleted || m_Loops == 0)
        {
            m_ProgressCompleted = true;
            return GetT();
        }

        // Announced once, on the first frame of an unshortened first pause, even when that frame took no time.
        if (!m_FirstDelayAnnounced && m_CFirstTimeDelay != 0f && m_CFirstTimeDelay == m_FirstTimeDelay)
        {
            m_FirstDelayAnnounced = true;
            Raise(ActionTypes.FirstTimeDelayStart);
        }

        m_CFirstTimeDelay -= deltaTime;
        if (m_CFirstTimeDelay > 0f)
        {
            return GetT();
        }

        if (m_T > 1f)
        {
            m_CDelayTime -= deltaTime;
            if (!DispatchLoopCompleted)
            {
                m_T = 1f;
                DispatchLoopCompleted = true;
                DispatchLoopStart = false;
                Raise(ActionTypes.ProcessEnd);
                if (m_CTimes == 1)
                {
                    m_ProgressCompleted = true;
                    Raise(ActionTypes.ProgressCompleted);
                }
            }

            // Read as unsigned, −1 (without end) always has loops left.
            if (m_CDelayTime <= 0f && (uint)m_CTimes >= 2)
            {
                m_CTimes--;
                m_T = m_DefaultT = 0f;
                DispatchLoopCompleted = false;
                m_CDelayTime = m_DelayTime;
            }
        }

        if (!DispatchLoopStart && m_T == m_DefaultT)
        {
            DispatchLoopStart = true;
            Raise(ActionTypes.ProgressStart);
        }

        m_T += increment;
        return GetT();
    }

    /// <summary>Progress of the current loop, at most 1.</summary>
    public float GetT() => MathF.Min(m_T, 1f);

    /// <summary>A loop is under way: started and moved from its start.</summary>
    public bool IsProgressing() => DispatchLoopStart && m_T != m_DefaultT;

    public bool IsCompleted() => m_ProgressCompleted;

    private void Raise(ActionTypes type) => Action?.Invoke(type);
}

/// <summary>Repeats whole runs of loops (<see cref="BasicT"/>) with a pause between runs.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SequenceT
{
    private readonly BasicT m_BasicT = new();
    private int m_RepeatAnimationSequence;
    private float m_DelayOnAnimationSequence;
    private int m_CRepeatAnimationSequence;
    private float m_CDelayOnAnimationSequence;

    /// <summary>Runs still to come after the current one; −1 without end.</summary>
    public int RepeatsLeft => m_CRepeatAnimationSequence;

    /// <summary>Sets the sequence and its run up afresh.</summary>
    public void SetSettings(int timesAnimate, float delayOnAnimation, float firstTimeDelay, int repeatAnimationSequence, float delayOnAnimationSequence, bool randomFirstTimeDelay, bool randomDelay)
    {
        m_RepeatAnimationSequence = repeatAnimationSequence;
        m_DelayOnAnimationSequence = delayOnAnimationSequence;
        Reset(true);
        m_BasicT.SetSettings(timesAnimate, firstTimeDelay, delayOnAnimation, randomFirstTimeDelay, randomDelay);
    }

    /// <summary>Starts the run and the repeats again.</summary>
    public void Reset(bool resetFirstDelay)
    {
        m_BasicT.Reset(resetFirstDelay);
        m_CRepeatAnimationSequence = m_RepeatAnimationSequence;
        m_CDelayOnAnimationSequence = m_DelayOnAnimationSequence;
    }

    /// <summary>Advances the run, or, once it is complete, waits out the pause and starts the next repeat.</summary>
    public float Update(float increment, float deltaTime)
    {
        if (!m_BasicT.IsCompleted())
        {
            m_BasicT.Update(increment, deltaTime);
        }
        else if (m_CRepeatAnimationSequence >= 1 || m_CRepeatAnimationSequence == -1)
        {
            m_CDelayOnAnimationSequence -= deltaTime;
            if (m_CDelayOnAnimationSequence <= 0f)
            {
                if (m_CRepeatAnimationSequence != -1)
                {
                    m_CRepeatAnimationSequence--;
                }

                bool more = m_CRepeatAnimationSequence >= 1 || m_CRepeatAnimationSequence == -1;
                m_CDelayOnAnimationSequence = more ? m_DelayOnAnimationSequence : 0f;
                m_BasicT.Restart();
            }
        }

        return m_BasicT.GetT();
    }

    /// <summary>
    /// The run is complete, no repeats are left or without end, and no pause is left. A pause between runs counts
    /// only when there is a run to come after it.
    /// </summary>
    public bool IsCompleted() =>
        m_BasicT.IsCompleted() && m_CRepeatAnimationSequence == 0 && (m_CDelayOnAnimationSequence <= 0f || m_RepeatAnimationSequence == 0);

    public bool IsProgressing() => m_BasicT.IsProgressing();

    public BasicT GetBasicT() => m_BasicT;
}
