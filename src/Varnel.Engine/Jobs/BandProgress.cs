using System.Diagnostics;
using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;

namespace Varnel.Engine.Jobs;

/// <summary>
/// One progress counter per band of a shared pass, each on its own cache line: a band publishes how far it has come
/// and waits until another band has come far enough. A band that fails aborts the pass, which ends every wait.
/// A pass cut into more pieces (tiles) than it has members also hands them out with <see cref="Claim"/>: one shared
/// count, on a cache line of its own, from which every member takes the next tile once it is done with its last.
/// </summary>
public sealed unsafe class BandProgress : IDisposable
{
    /// <summary>Ints per counter: one 64-byte cache line.</summary>
    private const int Stride = 16;

    /// <summary>Plain spins (some tens of microseconds) before a wait backs off.</summary>
    private const int TightSpins = 2000;

    /// <summary>A waiting band looks at the abort flag every this many + 1 spins.</summary>
    private const int AbortCheckMask = 63;

    private readonly NativeBuffer<int> m_Counters;
    private int m_Aborted;

    public BandProgress(int bands)
    {
        Bands = bands;
        // One line more, after the bands' counters, for the claim count.
        m_Counters = new NativeBuffer<int>((bands + 1) * Stride);
    }

    public int Bands { get; }

    /// <summary>Where a band's line keeps the time it spent waiting (a long, after its counter): only the band itself writes it.</summary>
    private const int WaitedSlot = 2;

    /// <summary>Sets every counter to <paramref name="value"/> and the claim count to 0 before a pass; no band may be running.</summary>
    public void Reset(int value)
    {
        int* counters = m_Counters.UnsafePointer;
        for (int band = 0; band < Bands; band++)
        {
            counters[band * Stride] = value;
            *(long*)(counters + (band * Stride) + WaitedSlot) = 0;
        }

        counters[Bands * Stride] = 0;
        Volatile.Write(ref m_Aborted, 0);
    }

    /// <summary>
    /// Takes the next number of the pass's claim count: 0, 1, 2, … in the order the calls reach it, each number to
    /// exactly one caller, on every member together (a caller stops once it draws a number past the last tile).
    /// </summary>
    /// <remarks>
    /// Tiles claimed in increasing order by members that wait only for lower tiles cannot deadlock: the lowest tile not
    /// yet done has been claimed, and everything it waits for is done. A member that stalls holds up only the tiles
    /// that wait for its own, while the others take the next ones.
    /// </remarks>
    public int Claim() => Interlocked.Increment(ref m_Counters.UnsafePointer[Bands * Stride]) - 1;

    public void Publish(int band, int value) => Volatile.Write(ref m_Counters.UnsafePointer[band * Stride], value);

    /// <summary>
    /// Waits until <paramref name="band"/> has published at least <paramref name="value"/>; returns what it published.
    /// A wait that is not met at once counts its time for <paramref name="waiter"/> (the waiting band, when it is one)
    /// in <see cref="WaitedTicks"/>.
    /// </summary>
    /// <exception cref="OperationCanceledException">Another band failed and aborted the pass.</exception>
    public int WaitFor(int band, int value, int waiter = -1)
    {
        int* counter = m_Counters.UnsafePointer + (band * Stride);
        int seen = Volatile.Read(ref *counter);
        return seen >= value ? seen : WaitTimed(counter, value, waiter);
    }

    /// <summary>
    /// Stopwatch ticks the bands spent in waits that were not met at once since the last <see cref="Reset"/>, all
    /// together: what a shared pass lost to waiting, apart from what its visits cost. Read once the pass has ended.
    /// </summary>
    public long WaitedTicks
    {
        get
        {
            int* counters = m_Counters.UnsafePointer;
            long ticks = 0;
            for (int band = 0; band < Bands; band++)
            {
                ticks += *(long*)(counters + (band * Stride) + WaitedSlot);
            }

            return ticks;
        }
    }

    /// <remarks>The clock is read only here, where the band waits anyway; a wait met at once costs nothing more.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WaitTimed(int* counter, int value, int waiter)
    {
        if (waiter < 0)
        {
            return WaitLonger(counter, value);
        }

        long start = Stopwatch.GetTimestamp();
        try
        {
            return WaitLonger(counter, value);
        }
        finally
        {
            *(long*)(m_Counters.UnsafePointer + (waiter * Stride) + WaitedSlot) += Stopwatch.GetTimestamp() - start;
        }
    }

    /// <remarks>
    /// Most waits end within a microsecond, when the other band makes the visit this one needs: a plain spin sees that
    /// at once, where the growing pauses and yields of a general spin-wait would oversleep it several times over. Every
    /// band has a processor of its own, so spinning never keeps the awaited band from running; only a long wait (the
    /// other band's processor was taken by another program) falls back to pausing longer and yielding now and then,
    /// which lets an unrelated thread that shares this processor go on.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WaitLonger(int* counter, int value)
    {
        int seen;
        int spins = 0;
        var spinner = default(SpinWait);
        while ((seen = Volatile.Read(ref *counter)) < value)
        {
            if ((++spins & AbortCheckMask) == 0 && Volatile.Read(ref m_Aborted) != 0)
            {
                throw new OperationCanceledException("Another band of the pass failed.");
            }

            if (spins < TightSpins)
            {
                Thread.SpinWait(1);
            }
            else
            {
                spinner.SpinOnce(sleep1Threshold: -1);
            }
        }

        return seen;
    }

    /// <summary>Ends every current and later wait of this pass with an exception.</summary>
    public void Abort() => Volatile.Write(ref m_Aborted, 1);

    public void Dispose() => m_Counters.Dispose();
}
