using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Varnel.Engine.Jobs;

/// <summary>
/// A fixed team of dedicated, long-lived worker threads, each pinned to its own processor where the system allows it.
/// <see cref="Run{T}"/> hands one <see cref="IBandJob"/> to the first n members at once and waits until all have
/// finished: because every member has a processor of its own, members may wait for each other's progress without the
/// risk that a waiting member keeps the one it waits for off its processor.
/// </summary>
/// <remarks>
/// <para>
/// Callers on several threads (two engines in one process, as in a test run) take turns: one job runs at a time, so
/// the members are never split between two callers' bands. Members spin for a short while after a job, so the passes of one frame start without
/// a wake-up delay, and then sleep until the next job. Member n always runs band n, so a caller that gives each band
/// the same part of its data in every pass keeps that part in one processor's cache.
/// </para>
/// <para>
/// Pinned or left where the system puts them made no clear difference with other programs keeping processors busy
/// (six busy loops beside the bench, 13 members: 682 × 384 about 4–6 ms and 1024² about 19–23 ms either way, as the
/// sharing choice picked fewer members; forced onto all 13, both lost to one job). What pays under load is using
/// fewer members, which the engine's sharing choice does; members stay pinned, which kept two of them from sharing a
/// processor on a calm machine (the ping-pong of unpinned workers on one processor is written up in the performance
/// notes). A member without a band in the runs that follow sleeps once it is 0.5 ms past its own last band, so runs
/// among fewer members leave the others' processors to other work.
/// </para>
/// </remarks>
public sealed class WorkerTeam : IDisposable
{
    /// <summary>How long an idle member keeps looking for the next job before it sleeps.</summary>
    private static readonly long s_SpinTicks = Stopwatch.Frequency / 2000; // 0.5 ms

    /// <summary>
    /// Largest process-wide team: on 15 processors a team of 13 (all but the main thread's and the background jobs')
    /// made the shared frame fastest on a calm machine, 12 and 11 close behind and 8 clearly slower (682 × 384 about
    /// 3.7 ms against 4.8, 1024² about 12 against 17). The more members, the likelier one loses its processor to
    /// another program for a while, holding up the slabs after its own; the engine's sharing choice then shares
    /// among fewer of them. Larger teams were not measured.
    /// </summary>
    public const int MaxSharedSize = 13;

    /// <summary>Low bits of <see cref="m_Start"/> that hold the band count.</summary>
    private const int BandBits = 32;

    private static readonly Lazy<WorkerTeam?> s_Shared = new(CreateShared, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Member[] m_Members;
    private readonly ManualResetEventSlim m_Done = new(false, spinCount: 2000);
    private readonly Lock m_RunLock = new();
    private BandWork? m_Work;

    /// <summary>
    /// The latest run's start, one word that a member reads at once: how many runs have started, above
    /// <see cref="BandBits"/>, and that run's band count below. A member that read the two apart could be held up in
    /// between (preempted) until a later run had started, take that run's band count for the one it saw, and then run
    /// a band of the later run twice, ending it while another band still ran.
    /// </summary>
    private long m_Start;

    private int m_Pending;
    private ExceptionDispatchInfo? m_Failure;
    private volatile bool m_Stopping;

    /// <param name="size">Number of members.</param>
    /// <param name="processors">Processor for member n: processors[n mod length]; null leaves the threads unpinned.</param>
    public WorkerTeam(int size, IReadOnlyList<int>? processors = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        m_Members = new Member[size];
        for (int i = 0; i < size; i++)
        {
            int? cpu = processors is { Count: > 0 } ? processors[i % processors.Count] : null;
            m_Members[i] = new Member(this, i, cpu);
        }

        // The members outlive whatever flow made the team (one test of many, in a test run): they must not carry
        // its execution context, and with it its log listeners, into every later caller's jobs.
        using (ExecutionContext.SuppressFlow())
        {
            foreach (Member member in m_Members)
            {
                member.Thread.Start();
            }
        }
    }

    /// <summary>
    /// The process-wide team: one member per processor the process may use, less one for the main thread and one for
    /// background jobs, at most <see cref="MaxSharedSize"/>, pinned to those processors; null when that leaves fewer
    /// than two members (then a pass cannot be shared and runs as one job).
    /// </summary>
    public static WorkerTeam? Shared => s_Shared.Value;

    /// <summary>Number of members.</summary>
    public int Size => m_Members.Length;

    /// <summary>True when every member is pinned to a processor of its own.</summary>
    public bool Pinned => m_Members.All(m => m.Pinned) && m_Members.Select(m => m.Processor).Distinct().Count() == Size;

    /// <summary>Members the process-wide team gets for a process allowed on <paramref name="processors"/> processors.</summary>
    public static int SharedSizeFor(int processors) => processors switch
    {
        <= 2 => 0,
        <= 5 => processors - 1,
        _ => Math.Min(processors - 2, MaxSharedSize),
    };

    /// <summary>Runs <paramref name="job"/> on members 0 .. <paramref name="bands"/> − 1 at once and waits for all of them.</summary>
    /// <exception cref="AggregateException">Never; the first exception a member raised is rethrown as it was.</exception>
    public void Run<T>(in T job, int bands) where T : struct, IBandJob
    {
        ObjectDisposedException.ThrowIf(m_Stopping, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(bands, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bands, Size);
        lock (m_RunLock)
        {
            BandWork<T> work = BandWork<T>.Instance;
            work.Job = job;
            m_Work = work;
            m_Failure = null;
            m_Done.Reset();
            Volatile.Write(ref m_Pending, bands);
            Start(bands);
            Wake(bands);

            m_Done.Wait();
            work.Job = default;
            m_Work = null;
            m_Failure?.Throw();
        }
    }

    /// <summary>
    /// Readies what <see cref="Run{T}"/> needs for jobs of type <typeparamref name="T"/> on the calling thread, which the
    /// first run of a type allocates: a caller that skips a pass while it has nothing to do calls this instead, so that
    /// its first real run, frames later, allocates nothing.
    /// </summary>
    public void Prepare<T>() where T : struct, IBandJob => _ = BandWork<T>.Instance;

    /// <summary>
    /// Wakes the members that sleep, so that they spin again for the next run: a caller that knows a run is coming
    /// (the first pass of a frame, after some work of its own) overlaps their wake-up with that work instead of paying
    /// for it when the run starts, when the first band to wake would wait for the last.
    /// </summary>
    public void Wake() => Wake(Size);

    /// <summary>
    /// Wakes the first <paramref name="members"/> members that sleep, as <see cref="Wake()"/> does: a caller whose
    /// coming runs use only those leaves the others asleep, off processors that other work may need.
    /// </summary>
    public void Wake(int members)
    {
        int count = Math.Clamp(members, 0, Size);
        for (int i = 0; i < count; i++)
        {
            m_Members[i].WakeIfSleeping();
        }
    }

    /// <summary>
    /// Called by a member right after it saw a run start, before it looks whether it has a band in it: lets a test hold
    /// a member up where being preempted would stop it.
    /// </summary>
    internal Action<int>? MemberSawRun { get; set; }

    /// <summary>How many runs have started, since the team started.</summary>
    internal long RunsStarted => Volatile.Read(ref m_Start) >>> BandBits;

    /// <summary>Members asleep at the moment (they sleep after spinning a while without a job).</summary>
    internal int SleepingMembers => m_Members.Count(m => m.Sleeping);

    /// <summary>Whether member <paramref name="member"/> is asleep at the moment.</summary>
    internal bool Sleeps(int member) => m_Members[member].Sleeping;

    /// <summary>How often member <paramref name="member"/> has woken from sleep.</summary>
    internal int WakeUpsOf(int member) => m_Members[member].WakeUps;

    /// <summary>How often members have woken from sleep, since the team started.</summary>
    internal int WakeUps => m_Members.Sum(m => m.WakeUps);

    public void Dispose()
    {
        if (m_Stopping)
        {
            return;
        }

        lock (m_RunLock)
        {
            m_Stopping = true;
            Start(0);
        }

        foreach (Member member in m_Members)
        {
            member.WakeIfSleeping();
        }

        foreach (Member member in m_Members)
        {
            member.Thread.Join();
        }
    }

    private static WorkerTeam? CreateShared()
    {
        int[] cpus = CpuAffinity.AllowedProcessors();
        int size = SharedSizeFor(cpus.Length);
        // Member n takes processor n + 1, leaving the first for the main thread.
        return size < 2 ? null : new WorkerTeam(size, [.. cpus.Skip(1), cpus[0]]);
    }

    /// <summary>
    /// Starts the next run for <paramref name="bands"/> members, under the run lock, with a full fence (which a sleeping
    /// member's wake needs).
    /// </summary>
    private void Start(int bands)
    {
        long runs = (Volatile.Read(ref m_Start) >>> BandBits) + 1;
        Interlocked.Exchange(ref m_Start, (runs << BandBits) | (uint)bands);
    }

    private void MemberLoop(Member member)
    {
        if (member.Processor is int cpu)
        {
            member.Pinned = CpuAffinity.PinCurrentThread(cpu);
        }

        long seen = 0;
        long busy = Stopwatch.GetTimestamp();
        while (true)
        {
            seen = member.WaitForStart(seen, ref busy);
            MemberSawRun?.Invoke(member.Index);
            if (m_Stopping)
            {
                return;
            }

            // The band count of the run this member saw start, whatever has started since: a member with a band in it
            // is one the run waits for, so the job it then reads is that run's. A member without one keeps counting
            // its spin from its own last band, so that runs among fewer members let it sleep.
            int bands = (int)(seen & uint.MaxValue);
            if (member.Index >= bands)
            {
                continue;
            }

            try
            {
                m_Work!.Execute(member.Index, bands);
            }
            catch (Exception exception)
            {
                RecordFailure(exception);
            }

            busy = Stopwatch.GetTimestamp();
            if (Interlocked.Decrement(ref m_Pending) == 0)
            {
                m_Done.Set();
            }
        }
    }

    /// <summary>
    /// Keeps the exception the caller gets: the first one, except that the failure of a band outranks the cancellations
    /// of the waits its abort ended, which can reach here first (rethrowing the failure unwinds more frames).
    /// </summary>
    private void RecordFailure(Exception exception)
    {
        ExceptionDispatchInfo failure = ExceptionDispatchInfo.Capture(exception);
        bool cancelled = exception is OperationCanceledException;
        ExceptionDispatchInfo? kept = Volatile.Read(ref m_Failure);
        while (kept is null || (!cancelled && kept.SourceException is OperationCanceledException))
        {
            ExceptionDispatchInfo? seen = Interlocked.CompareExchange(ref m_Failure, failure, kept);
            if (seen == kept)
            {
                return;
            }

            kept = seen;
        }
    }

    private sealed class Member
    {
        private readonly WorkerTeam m_Team;
        private readonly ManualResetEventSlim m_Wake = new(false, spinCount: 0);
        private int m_Sleeping;
        private int m_WakeUps;

        public Member(WorkerTeam team, int index, int? processor)
        {
            m_Team = team;
            Index = index;
            Processor = processor;
            Thread = new Thread(() => team.MemberLoop(this))
            {
                IsBackground = true,
                Name = $"Worker team {index}",
                Priority = ThreadPriority.AboveNormal,
            };
        }

        public int Index { get; }

        public int? Processor { get; }

        public bool Pinned { get; set; }

        public Thread Thread { get; }

        public bool Sleeping => Volatile.Read(ref m_Sleeping) == 1;

        public int WakeUps => Volatile.Read(ref m_WakeUps);

        /// <summary>
        /// Spins for a run start other than <paramref name="seen"/> until <see cref="s_SpinTicks"/> after
        /// <paramref name="busy"/> (when the member last ran a band), then sleeps until woken; a wake-up counts as
        /// busy, since a caller wakes members for a run it is about to start.
        /// </summary>
        public long WaitForStart(long seen, ref long busy)
        {
            var spinner = default(SpinWait);
            while (true)
            {
                long run = Volatile.Read(ref m_Team.m_Start);
                if (run != seen)
                {
                    return run;
                }

                if (Stopwatch.GetTimestamp() - busy < s_SpinTicks)
                {
                    spinner.SpinOnce(sleep1Threshold: -1);
                    continue;
                }

                // Announce the sleep, then look once more: either the runner sees the flag or this member sees the
                // new start (both sides use full fences), so no wake-up is lost.
                Interlocked.Exchange(ref m_Sleeping, 1);
                if (Volatile.Read(ref m_Team.m_Start) == seen)
                {
                    m_Wake.Wait();
                }

                m_Wake.Reset();
                Interlocked.Exchange(ref m_Sleeping, 0);
                Interlocked.Increment(ref m_WakeUps);
                busy = Stopwatch.GetTimestamp();
                spinner = default;
            }
        }

        public void WakeIfSleeping()
        {
            if (Volatile.Read(ref m_Sleeping) == 1)
            {
                m_Wake.Set();
            }
        }
    }

    private abstract class BandWork
    {
        public abstract void Execute(int band, int bands);
    }

    /// <summary>One carrier per job type, reused by every run: a run allocates nothing.</summary>
    private sealed class BandWork<T> : BandWork where T : struct, IBandJob
    {
        [ThreadStatic]
        private static BandWork<T>? s_Instance;

        public T Job;

        public static BandWork<T> Instance => s_Instance ??= new BandWork<T>();

        public override void Execute(int band, int bands) => Job.Execute(band, bands);
    }
}
