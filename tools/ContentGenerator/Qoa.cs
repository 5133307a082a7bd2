/*
 * Turns a run of 16-bit samples into a complete byte array: a file header, then frames that each
 * hold a header, a snapshot of the predictor and up to 256 eight-byte slices. Encode walks the
 * samples in order and hands each slice to EncodeSlice, which tries all the scale factors on
 * copies of the predictor and keeps the best result. The predictor and the last scale factor pass
 * by reference from slice to slice and across frames, so slices must be encoded in sequence. The
 * lookup tables are built once and only read afterwards.
 */
using System.Buffers.Binary;

namespace Varnel.Tools.ContentGenerator;

/// <summary>
/// Encodes mono 16-bit sound as QOA ("Quite OK Audio"): a lossy format of 3.2 bits per sample that the game's sound
/// backend decodes. Each slice of 20 samples is predicted by a 4-tap sign-sign LMS filter, and the residuals are
/// quantised to 3 bits with the one of 16 scale factors that gives the smallest error.
/// </summary>
public static class Qoa
{
    private const int SliceLength = 20;
    private const int SlicesPerFrame = 256;
    private const int FrameLength = SliceLength * SlicesPerFrame;

    /// <summary>
    /// Indexed by the scaled residual plus 8, giving a 3-bit code whose lowest bit is the sign: 3
    /// reads index 11, code 2, which stands for 2.5 scale factors; -8 reads index 0, code 7, for
    /// -7.
    /// </summary>
    private static readonly int[] s_QuantTable = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];
    private static readonly int[] s_ScaleFactors = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];
    private static readonly double[] s_DequantValues = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
    /// <summary>
    /// Static initialisers run in textual order, so this table and the next must stay below the
    /// arrays they are computed from.
    /// </summary>
    private static readonly int[] s_Reciprocals = BuildReciprocals();
    private static readonly int[,] s_Dequant = BuildDequant();

    /// <summary>The file bytes of <paramref name="samples"/> (one channel) at <paramref name="sampleRate"/>.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        int frames = (samples.Length + FrameLength - 1) / FrameLength;
        int slices = (samples.Length + SliceLength - 1) / SliceLength;
        // Only the last slice can be short, because a frame is a whole number of slices, so the
        // overall count matches the sum over frames. For 5130 samples: 2 frames and 257 slices
        // give 8 + 48 + 2056 = 2112 bytes. Empty input leaves just the 8-byte header.
        byte[] output = new byte[8 + (frames * (8 + 16)) + (slices * 8)];
        Span<byte> span = output;
        "qoaf"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)samples.Length);
        var lms = new Lms();
        int offset = 8;
        int previousScale = 0;
        for (int start = 0; start < samples.Length; start += FrameLength)
        {
            int length = Math.Min(FrameLength, samples.Length - start);
            int frameSlices = (length + SliceLength - 1) / SliceLength;
            int frameSize = 8 + 16 + (frameSlices * 8);
            // From the top: 8 bits of channel count, 24 of sample rate, 16 of samples in the frame
            // and 16 of frame size in bytes. A full frame is 5120 samples and 2072 bytes, so both
            // fit.
            ulong header = (1UL << 56) | ((ulong)sampleRate << 32) | ((ulong)length << 16) | (uint)frameSize;
            BinaryPrimitives.WriteUInt64BigEndian(span[offset..], header);
            BinaryPrimitives.WriteUInt64BigEndian(span[(offset + 8)..], lms.PackHistory());
            BinaryPrimitives.WriteUInt64BigEndian(span[(offset + 16)..], lms.PackWeights());
            offset += 24;
            for (int slice = start; slice < start + length; slice += SliceLength)
            {
                int sliceLength = Math.Min(SliceLength, start + length - slice);
                ulong bits = EncodeSlice(samples.Slice(slice, sliceLength), ref lms, ref previousScale);
                BinaryPrimitives.WriteUInt64BigEndian(span[offset..], bits);
                offset += 8;
            }
        }

        return output;
    }

    private static ulong EncodeSlice(ReadOnlySpan<short> samples, ref Lms lms, ref int previousScale)
    {
        ulong bestRank = ulong.MaxValue;
        ulong bestSlice = 0;
        Lms bestLms = lms;
        int bestScale = 0;
        for (int i = 0; i < 16; i++)
        {
            // Trying the previous slice's scale factor first lets the rank cut-off skip most of the others early.
            int scale = (i + previousScale) % 16;
            // Lms is a struct, so this copies it and every scale factor starts from the same
            // state; a class would let trials corrupt one another.
            Lms trial = lms;
            // The scale index starts in the low four bits, and twenty 3-bit shifts carry it to the
            // top of the 64.
            ulong slice = (ulong)scale;
            ulong rank = 0;
            bool complete = true;
            foreach (short sample in samples)
            {
                int predicted = trial.Predict();
                int residual = sample - predicted;
                int scaled = Divide(residual, scale);
                int quantised = s_QuantTable[Math.Clamp(scaled, -8, 8) + 8];
                int dequantised = s_Dequant[scale, quantised];
                int reconstructed = Math.Clamp(predicted + dequantised, short.MinValue, short.MaxValue);
                // Stays zero until the sum of squared weights, shifted down by 18, passes 2303;
                // the starting weights give 1280. Beyond that it steers the choice away from scale
                // factors that make the weights grow.
                long weightsPenalty = Math.Max(0L, (trial.WeightEnergy() >> 18) - 0x8ff);
                long error = sample - reconstructed;
                rank += (ulong)((error * error) + (weightsPenalty * weightsPenalty));
                // The rank can only grow, so a trial already worse than the best is abandoned.
                if (rank > bestRank)
                {
                    complete = false;
                    break;
                }

                // Feeds back the reconstructed sample, not the input, so that the predictor
                // follows what a decoder can compute.
                trial.Update(reconstructed, dequantised);
                slice = (slice << 3) | (uint)quantised;
            }

            if (complete && rank < bestRank)
            {
                bestRank = rank;
                bestSlice = slice;
                bestLms = trial;
                bestScale = scale;
            }
        }

        previousScale = bestScale;
        lms = bestLms;
        // A short last slice is padded with zero residuals on the right.
        return bestSlice << ((SliceLength - samples.Length) * 3);
    }

    /// <summary>Division by a scale factor through its reciprocal, rounding away from zero as the decoder expects.</summary>
    private static int Divide(int value, int scale)
    {
        int reciprocal = s_Reciprocals[scale];
        // The long product avoids overflow. With factor 7 the reciprocal is 9363: a value of 10
        // gives 1, while 3 gives 0, which the sign correction below turns into 1, so a nonzero
        // residual does not scale to zero.
        int n = (int)(((long)value * reciprocal + (1 << 15)) >> 16);
        return n + (Math.Sign(value) - Math.Sign(n));
    }

    private static int[] BuildReciprocals()
    {
        int[] table = new int[16];
        for (int i = 0; i < 16; i++)
        {
            table[i] = ((1 << 16) + s_ScaleFactors[i] - 1) / s_ScaleFactors[i];
        }

        return table;
    }

    private static int[,] BuildDequant()
    {
        int[,] table = new int[16, 8];
        for (int s = 0; s < 16; s++)
        {
            for (int q = 0; q < 8; q++)
            {
                // Midpoints round symmetrically: with factor 1, 2.5 becomes 3 and -2.5 becomes -3,
                // where the default rounding would give 2 and -2.
                table[s, q] = (int)Math.Round(s_ScaleFactors[s] * s_DequantValues[q], MidpointRounding.AwayFromZero);
            }
        }

        return table;
    }

    /// <summary>The predictor: four past samples and their weights, starting as a plain second-order extrapolation.</summary>
    private struct Lms
    {
        private int m_H0, m_H1, m_H2, m_H3;
        private int m_W0, m_W1, m_W2, m_W3;

        /// <summary>
        /// After the shift by 13 these weights are -1 and 2, so a history ending in 100, 110
        /// predicts 120. A default value would skip this and predict zero.
        /// </summary>
        public Lms()
        {
            m_W2 = -(1 << 13);
            m_W3 = 1 << 14;
        }

        public readonly int Predict() => ((m_W0 * m_H0) + (m_W1 * m_H1) + (m_W2 * m_H2) + (m_W3 * m_H3)) >> 13;

        public readonly long WeightEnergy() =>
            ((long)m_W0 * m_W0) + ((long)m_W1 * m_W1) + ((long)m_W2 * m_W2) + ((long)m_W3 * m_W3);

        public void Update(int sample, int residual)
        {
            // The shift rounds down, so a residual of 15 leaves the weights alone but -1 still
            // gives a delta of -1. The weights must adapt before the history moves, as they need
            // the samples that made the prediction.
            int delta = residual >> 4;
            m_W0 += m_H0 < 0 ? -delta : delta;
            m_W1 += m_H1 < 0 ? -delta : delta;
            m_W2 += m_H2 < 0 ? -delta : delta;
            m_W3 += m_H3 < 0 ? -delta : delta;
            m_H0 = m_H1;
            m_H1 = m_H2;
            m_H2 = m_H3;
            m_H3 = sample;
        }

        public readonly ulong PackHistory() => Pack(m_H0, m_H1, m_H2, m_H3);

        public readonly ulong PackWeights() => Pack(m_W0, m_W1, m_W2, m_W3);

        /// <summary>
        /// The ushort casts keep the low 16 bits and stop a negative value's sign bits from
        /// spilling over its neighbours: -8192 is stored as 0xE000.
        /// </summary>
        private static ulong Pack(int a, int b, int c, int d) =>
            ((ulong)(ushort)a << 48) | ((ulong)(ushort)b << 32) | ((ulong)(ushort)c << 16) | (ushort)d;
    }
}
