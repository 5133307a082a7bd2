/*
 * Drives RewindHistory directly, without a game, from a state that changes at random. CaptureOne
 * churns the state, captures it and flushes; CaptureMany also keeps a plain copy of each state as
 * the truth. The tests then restore captures and compare them byte for byte with those copies, or
 * watch the packed size against a budget. Seeds are fixed, so a failure repeats.
 */
using Varnel.Rewind;

namespace Varnel.Tests.Rewind;

/// <summary>The packed past on its own: byte-exact jumps in any order, a dropped future, and the memory bound.</summary>
public sealed class RewindHistoryTests
{
    private const int Cells = 1024;
    /// <summary>
    /// 16 and 4 bytes for each of 1024 cells make 20480 bytes. The length of the 16-byte part,
    /// 16384, is also passed to each history on its own.
    /// </summary>
    private const int StateBytes = (Cells * 16) + (Cells * 4);

    /// <summary>
    /// The 25 captures do not divide evenly by 3 or 10, so those runs end with a group that is only
    /// partly filled: 25 = 8 * 3 + 1 and 2 * 10 + 5.
    /// </summary>
    public static TheoryData<int> KeyIntervals => new() { 1, 3, 10 };

    [Theory]
    [MemberData(nameof(KeyIntervals))]
    public void Every_capture_comes_back_byte_for_byte_in_any_order(int keyInterval)
    {
        using var history = new RewindHistory(StateBytes, Cells * 16, 16, new Lz4StateCodec(), new RewindSettings(KeyInterval: keyInterval));
        var source = new ChurningState(seed: keyInterval, changesPerCapture: 300);
        List<byte[]> truth = CaptureMany(history, source, 25);

        var order = Enumerable.Range(0, truth.Count).ToList();
        // The span covers the list's own storage, so the shuffle reorders the list in place; the
        // list must not grow or shrink while the span is in use.
        new Random(3).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(order));
        var restored = new byte[StateBytes];
        // The shuffled pass visits each capture once; the added indices then step forwards from
        // the start and backwards from the end. One buffer serves all restores, so bytes that
        // Restore failed to overwrite would show up.
        foreach (int i in order.Concat([0, 1, 2, 24, 23, 22]))
        {
            history.Restore(i, restored);
            Assert.True(truth[i].AsSpan().SequenceEqual(restored), $"capture {i} did not come back as it was");
        }
    }

    [Fact]
    public void Going_on_from_a_past_moment_drops_its_future_and_new_captures_follow_it()
    {
        // The huge KeptSpan keeps age out of play, since the times below leap from 6 to 100.
        using var history = new RewindHistory(StateBytes, Cells * 16, 16, new Lz4StateCodec(), new RewindSettings(KeyInterval: 4, KeptSpan: 1e9));
        var source = new ChurningState(seed: 9, changesPerCapture: 200);
        List<byte[]> truth = CaptureMany(history, source, 12);

        // Index 6 stays, so captures 0 to 6 remain. With a key interval of 4 the cut falls inside
        // a group, and the new captures have to go on from there.
        history.DropAfter(6);
        Assert.Equal(7, history.Count);
        truth.RemoveRange(7, truth.Count - 7);
        // The truth list is cut and extended just like the history: 7 kept plus 5 new make 12, and
        // index 7 carries time 100.
        truth.AddRange(CaptureMany(history, source, 5, firstTime: 100));

        Assert.Equal(12, history.Count);
        Assert.Equal(100, history.TimeAt(7));
        var restored = new byte[StateBytes];
        for (int i = 0; i < truth.Count; i++)
        {
            history.Restore(i, restored);
            Assert.True(truth[i].AsSpan().SequenceEqual(restored), $"capture {i} after the drop did not come back as it was");
        }
    }

    [Fact]
    public void Under_constant_churn_the_packed_past_stays_within_its_budget_and_keeps_the_newest()
    {
        const long budget = 600_000;
        const int keyInterval = 5;
        using var history = new RewindHistory(StateBytes, Cells * 16, 16, new Lz4StateCodec(), new RewindSettings(KeyInterval: keyInterval, MemoryBudget: budget, KeptSpan: 1e9));
        // Every byte changes every capture: nothing packs, so the budget alone decides what is kept.
        var source = new ChurningState(seed: 5, changesPerCapture: StateBytes);
        long largest = 0;
        for (int i = 0; i < 300; i++)
        {
            Assert.True(CaptureOne(history, source, i));
            largest = Math.Max(largest, history.PackedBytes);
        }

        // At most the budget plus the group being filled, which a jump still needs whole.
        long groupBound = keyInterval * (long)new Lz4StateCodec().MaxEncodedLength(StateBytes) * 2;
        // The group bound allows two worst-case encodings for each of its 5 captures. The lower
        // limit of 1 makes sure that something was packed at all.
        Assert.InRange(largest, 1, budget + groupBound);
        Assert.Equal(299, history.TimeAt(history.Count - 1));
        // Times equal the loop index, so an oldest time above 200 means that at most 99 of the 300
        // captures are left.
        Assert.True(history.TimeAt(0) > 200, "the oldest captures were not the ones dropped");
    }

    private static List<byte[]> CaptureMany(RewindHistory history, ChurningState source, int count, double firstTime = 0)
    {
        var truth = new List<byte[]>();
        for (int i = 0; i < count; i++)
        {
            Assert.True(CaptureOne(history, source, firstTime + i));
            truth.Add(source.Copy());
        }

        return truth;
    }

    /// <summary>Changes the state, captures it and waits for the packer, so that no capture is skipped.</summary>
    private static bool CaptureOne(RewindHistory history, ChurningState source, double time)
    {
        source.Churn();
        bool taken = history.TryCapture(time, source);
        // Has to come before the next Churn and before any look at the count or size, because
        // packing goes on after TryCapture returns.
        history.Flush();
        return taken;
    }

    /// <summary>A state whose bytes change at random places between captures, some in runs, some alone.</summary>
    private sealed class ChurningState(int seed, int changesPerCapture) : IStateSource
    {
        private readonly byte[] m_State = new byte[StateBytes];
        private readonly Random m_Random = new(seed);

        public void Churn()
        {
            // Positions are drawn with repeats and a new value may equal the old one, so
            // changesPerCapture is an upper limit: 300 draws alter at most 300 of the 20480 bytes.
            for (int i = 0; i < changesPerCapture; i++)
            {
                m_State[m_Random.Next(StateBytes)] = (byte)m_Random.Next(256);
            }
        }

        /// <summary>
        /// Churn writes into the same array each time, so the truth needs its own copy.
        /// </summary>
        public byte[] Copy() => (byte[])m_State.Clone();

        public void CaptureState(Span<byte> destination) => m_State.CopyTo(destination);
    }
}
