using System.Buffers;

namespace Varnel.Rewind;

/// <summary>How much past a <see cref="RewindHistory"/> keeps and how often it looks.</summary>
/// <param name="CaptureInterval">Seconds of play between two captures.</param>
/// <param name="KeyInterval">Every this many captures one is stored whole; the ones between store their difference to the previous capture.</param>
/// <param name="MemoryBudget">Bytes the packed captures may take together; the oldest go first when it is reached.</param>
/// <param name="KeptSpan">Seconds of past kept when the budget allows; older captures are dropped.</param>
public sealed record RewindSettings(double CaptureInterval = 0.2, int KeyInterval = 10, long MemoryBudget = 64L * 1024 * 1024, double KeptSpan = 45)
{
    public static RewindSettings Default { get; } = new();
}

/// <summary>
/// The recent past of one grid: raw states captured several times a second, packed on a worker thread as byte planes
/// (whole every <see cref="RewindSettings.KeyInterval"/> captures, as a difference to the previous capture otherwise),
/// and unpacked byte for byte when the player jumps back.
/// </summary>
/// <remarks>
/// <see cref="TryCapture"/>, <see cref="Restore"/>, <see cref="DropAfter"/> and the queries are called from the main
/// thread. Capturing costs the main thread one copy of the state into a pooled buffer and allocates nothing; when the
/// worker still has both buffers, the capture is skipped rather than waited for. A jump waits for the captures in
/// flight, then unpacks from the nearest whole capture. Dispose stops the worker and returns the packed memory.
/// </remarks>
public sealed class RewindHistory : IDisposable
{
    private const int RawBuffers = 2;

    private readonly object m_Lock = new();
    private readonly IStateCodec m_Codec;
    private readonly RewindSettings m_Settings;
    private readonly int m_CellBytes;
    private readonly int m_CellStride;
    private readonly Thread m_Worker;

    // Raw states handed from the main thread to the worker, each with its time; free ones wait in m_FreeRaw.
    private readonly Stack<byte[]> m_FreeRaw = new(RawBuffers);
    private readonly Queue<(byte[] State, double Time)> m_Pending = new(RawBuffers);
    private bool m_Encoding;
    private bool m_Stopping;

    // Worker only: the previous capture's planes, the current planes, the packing buffer.
    private readonly byte[] m_PreviousPlanes;
    private readonly byte[] m_Planes;
    private readonly byte[] m_Packed;
    private int m_SinceKey;

    // Main thread only, for jumps: the planes of the state last unpacked and a scratch buffer.
    private readonly byte[] m_DecodedPlanes;
    private readonly byte[] m_DecodeScratch;
    private int m_DecodedIndex = -1;

    private readonly List<Capture> m_Captures = [];
    private long m_PackedBytes;

    /// <summary>A history of states of <paramref name="stateBytes"/> bytes: <paramref name="cellBytes"/> bytes of records of <paramref name="cellStride"/> bytes, then 4-byte values.</summary>
    public RewindHistory(int stateBytes, int cellBytes, int cellStride, IStateCodec codec, RewindSettings? settings = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stateBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cellBytes, stateBytes);
        if (cellBytes % cellStride != 0 || (stateBytes - cellBytes) % sizeof(float) != 0)
        {
            throw new ArgumentException("A state must be whole records followed by whole 4-byte values.");
        }

        StateBytes = stateBytes;
        m_CellBytes = cellBytes;
        m_CellStride = cellStride;
        m_Codec = codec ?? throw new ArgumentNullException(nameof(codec));
        m_Settings = settings ?? RewindSettings.Default;
        for (int i = 0; i < RawBuffers; i++)
        {
            m_FreeRaw.Push(new byte[stateBytes]);
        }

        m_PreviousPlanes = new byte[stateBytes];
        m_Planes = new byte[stateBytes];
        m_Packed = new byte[codec.MaxEncodedLength(stateBytes)];
        m_DecodedPlanes = new byte[stateBytes];
        m_DecodeScratch = new byte[stateBytes];
        m_Worker = new Thread(EncodeLoop) { IsBackground = true, Name = "Rewind packer", Priority = ThreadPriority.BelowNormal };
        m_Worker.Start();
    }

    /// <summary>Bytes of one raw state.</summary>
    public int StateBytes { get; }

    /// <summary>Captures packed so far and still kept.</summary>
    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Captures.Count;
            }
        }
    }

    /// <summary>Bytes the kept captures take, packed.</summary>
    public long PackedBytes
    {
        get
        {
            lock (m_Lock)
            {
                return m_PackedBytes;
            }
        }
    }

    /// <summary>The play time of capture <paramref name="index"/> (0 is the oldest kept).</summary>
    public double TimeAt(int index)
    {
        lock (m_Lock)
        {
            return m_Captures[index].Time;
        }
    }

    /// <summary>The index of the newest kept capture taken at or before <paramref name="time"/>; 0 when all are later, -1 when none is kept.</summary>
    public int IndexAt(double time)
    {
        lock (m_Lock)
        {
            int found = m_Captures.Count == 0 ? -1 : 0;
            for (int i = 0; i < m_Captures.Count && m_Captures[i].Time <= time; i++)
            {
                found = i;
            }

            return found;
        }
    }

    /// <summary>
    /// Copies the state of <paramref name="source"/> into a free buffer and hands it to the packer. Returns false,
    /// without reading <paramref name="source"/>, while the packer is still busy with earlier captures.
    /// </summary>
    public bool TryCapture<TSource>(double time, TSource source) where TSource : IStateSource
    {
        byte[] raw;
        lock (m_Lock)
        {
            if (m_Stopping || m_FreeRaw.Count == 0)
            {
                return false;
            }

            raw = m_FreeRaw.Pop();
        }

        source.CaptureState(raw);
        lock (m_Lock)
        {
            m_Pending.Enqueue((raw, time));
            Monitor.PulseAll(m_Lock);
        }

        return true;
    }

    /// <summary>Waits until every handed-over capture is packed and kept.</summary>
    public void Flush()
    {
        lock (m_Lock)
        {
            while (m_Pending.Count > 0 || m_Encoding)
            {
                Monitor.Wait(m_Lock);
            }
        }
    }

    /// <summary>Writes the state of capture <paramref name="index"/> into <paramref name="destination"/>, byte for byte as it was captured.</summary>
    public void Restore(int index, Span<byte> destination)
    {
        Flush();
        Capture[] chain;
        int key;
        lock (m_Lock)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, m_Captures.Count);
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            key = index;
            while (!m_Captures[key].IsKey)
            {
                key--;
            }

            // Going forward from the state unpacked last saves unpacking the chain again from its whole capture.
            int start = m_DecodedIndex >= key && m_DecodedIndex <= index ? m_DecodedIndex + 1 : key;
            chain = m_Captures.GetRange(start, index - start + 1).ToArray();
        }

        foreach (Capture capture in chain)
        {
            if (capture.IsKey)
            {
                m_Codec.Decode(capture.Packed.AsSpan(0, capture.Length), m_DecodedPlanes);
            }
            else
            {
                m_Codec.Decode(capture.Packed.AsSpan(0, capture.Length), m_DecodeScratch);
                BytePlanes.Xor(m_DecodedPlanes, m_DecodeScratch);
            }
        }

        m_DecodedIndex = index;
        JoinPlanes(m_DecodedPlanes, destination);
    }

    /// <summary>Forgets every capture after <paramref name="index"/>: the grid goes on from that moment, so its future is gone.</summary>
    public void DropAfter(int index)
    {
        Flush();
        lock (m_Lock)
        {
            int first = Math.Max(index + 1, 0);
            for (int i = first; i < m_Captures.Count; i++)
            {
                Return(m_Captures[i]);
            }

            if (first < m_Captures.Count)
            {
                m_Captures.RemoveRange(first, m_Captures.Count - first);
            }

            if (m_DecodedIndex >= m_Captures.Count)
            {
                m_DecodedIndex = -1;
            }

            // The next capture is stored whole: its predecessor in the packer is no longer the last kept capture.
            m_SinceKey = 0;
        }
    }

    /// <summary>Forgets everything, for a new creation.</summary>
    public void Clear() => DropAfter(-1);

    /// <inheritdoc />
    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Stopping = true;
            Monitor.PulseAll(m_Lock);
        }

        m_Worker.Join();
        lock (m_Lock)
        {
            foreach (Capture capture in m_Captures)
            {
                Return(capture);
            }

            m_Captures.Clear();
            m_PackedBytes = 0;
        }
    }

    private void EncodeLoop()
    {
        while (true)
        {
            (byte[] State, double Time) job;
            bool key;
            lock (m_Lock)
            {
                while (m_Pending.Count == 0 && !m_Stopping)
                {
                    Monitor.Wait(m_Lock);
                }

                if (m_Stopping)
                {
                    return;
                }

                job = m_Pending.Dequeue();
                m_Encoding = true;
                key = m_SinceKey == 0;
                m_SinceKey = (m_SinceKey + 1) % Math.Max(1, m_Settings.KeyInterval);
            }

            Capture capture = Pack(job.State, job.Time, key);
            lock (m_Lock)
            {
                m_FreeRaw.Push(job.State);
                m_Captures.Add(capture);
                m_PackedBytes += capture.Packed.Length;
                Trim();
                m_Encoding = false;
                Monitor.PulseAll(m_Lock);
            }
        }
    }

    /// <summary>Packs one raw state; runs on the worker, outside the lock.</summary>
    private Capture Pack(byte[] raw, double time, bool key)
    {
        SplitPlanes(raw, m_Planes);
        if (!key)
        {
            // Difference to the previous capture, which becomes this one.
            for (int i = 0; i < m_Planes.Length; i++)
            {
                byte current = m_Planes[i];
                m_Planes[i] ^= m_PreviousPlanes[i];
                m_PreviousPlanes[i] = current;
            }
        }
        else
        {
            m_Planes.AsSpan().CopyTo(m_PreviousPlanes);
        }

        int length = m_Codec.Encode(m_Planes, m_Packed);
        byte[] packed = ArrayPool<byte>.Shared.Rent(length);
        m_Packed.AsSpan(0, length).CopyTo(packed);
        return new Capture(time, packed, length, key);
    }

    /// <summary>Drops whole groups (a whole capture and its differences) from the front while over budget or too old.</summary>
    private void Trim()
    {
        double newest = m_Captures[^1].Time;
        while (true)
        {
            int groupEnd = 1;
            while (groupEnd < m_Captures.Count && !m_Captures[groupEnd].IsKey)
            {
                groupEnd++;
            }

            // The group being filled is never dropped: a jump needs its whole capture.
            if (groupEnd >= m_Captures.Count)
            {
                return;
            }

            bool overBudget = m_PackedBytes > m_Settings.MemoryBudget;
            bool tooOld = m_Captures[groupEnd].Time <= newest - m_Settings.KeptSpan;
            if (!overBudget && !tooOld)
            {
                return;
            }

            for (int i = 0; i < groupEnd; i++)
            {
                Return(m_Captures[i]);
            }

            m_Captures.RemoveRange(0, groupEnd);
            m_DecodedIndex = m_DecodedIndex >= groupEnd ? m_DecodedIndex - groupEnd : -1;
        }
    }

    private void Return(Capture capture)
    {
        m_PackedBytes -= capture.Packed.Length;
        ArrayPool<byte>.Shared.Return(capture.Packed);
    }

    private void SplitPlanes(ReadOnlySpan<byte> raw, Span<byte> planes)
    {
        BytePlanes.Split(raw[..m_CellBytes], planes[..m_CellBytes], m_CellStride);
        BytePlanes.Split(raw[m_CellBytes..], planes[m_CellBytes..], sizeof(float));
    }

    private void JoinPlanes(ReadOnlySpan<byte> planes, Span<byte> raw)
    {
        BytePlanes.Join(planes[..m_CellBytes], raw[..m_CellBytes], m_CellStride);
        BytePlanes.Join(planes[m_CellBytes..], raw[m_CellBytes..], sizeof(float));
    }

    private readonly record struct Capture(double Time, byte[] Packed, int Length, bool IsKey);
}

/// <summary>Something whose whole state can be copied into a buffer: the simulation engine's grid.</summary>
public interface IStateSource
{
    void CaptureState(Span<byte> destination);
}
