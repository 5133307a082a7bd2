using Varnel.Engine.Collections;

namespace Varnel.Engine.Jobs;

/// <summary>
/// One progress counter per band of a shared pass, each on its own cache line: a band publishes how far it has come
/// and waits until another band has come far enough. A band that fails aborts the pass, which ends every wait.
/// </summary>
public sealed unsafe class BandProgress : IDisposable
{
    /// <summary>Ints per counter: one 64-byte cache line.</summary>
    private const int Stride = 16;

    private readonly NativeBuffer<int> m_Counters;
    private int m_Aborted;

    public BandProgress(int bands)
    {
        Bands = bands;
        m_Counters = new NativeBuffer<int>(bands * Stride);
    }

    public int Bands { get; }

    /// <summary>Sets every counter to <paramref name="value"/> before a pass; no band may be running.</summary>
    public void Reset(int value)
    {
        int* counters = m_Counters.UnsafePointer;
        for (int band = 0; band < Bands; band++)
        {
            counters[band * Stride] = value;
        }

        Volatile.Write(ref m_Aborted, 0);
    }

    public void Publish(int band, int value) => Volatile.Write(ref m_Counters.UnsafePointer[band * Stride], value);

    /// <summary>Waits until <paramref name="band"/> has published at least <paramref name="value"/>; returns what it published.</summary>
    /// <exception cref="OperationCanceledException">Another band failed and aborted the pass.</exception>
    public int WaitFor(int band, int value)
    {
        int* counter = m_Counters.UnsafePointer + (band * Stride);
        int seen = Volatile.Read(ref *counter);
        if (seen >= value)
        {
            return seen;
        }

        // Every band has a processor of its own, so spinning never keeps the awaited band from running; yielding now
        // and then lets an unrelated thread that shares this processor go on.
        var spinner = default(SpinWait);
        while ((seen = Volatile.Read(ref *counter)) < value)
        {
            if (Volatile.Read(ref m_Aborted) != 0)
            {
                throw new OperationCanceledException("Another band of the pass failed.");
            }

            spinner.SpinOnce(sleep1Threshold: -1);
        }

        return seen;
    }

    /// <summary>Ends every current and later wait of this pass with an exception.</summary>
    public void Abort() => Volatile.Write(ref m_Aborted, 1);

    public void Dispose() => m_Counters.Dispose();
}
