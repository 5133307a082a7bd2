using System.Diagnostics;
using System.Globalization;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Rewind;
using Varnel.Simulation;
using ZstdSharp;

namespace Varnel.Bench;

/// <summary>
/// The rewind history on the standard scenes at 682 × 384: the packed size of 30 s of play at 60 frames per second,
/// the main thread's capture cost per frame, the time of a jump to a random kept moment, and whether every jump gives
/// back the captured grid byte for byte. Each codec is measured on the same runs.
/// </summary>
internal static class RewindBench
{
    private const double PlaySeconds = 30.5;
    private const int Jumps = 40;
    private static readonly Int2 s_Size = new(682, 384);

    public static int Run(BenchMaterials materials)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"Rewind history at {s_Size.X}x{s_Size.Y}, {PlaySeconds:F1} s of play at 60 fps, capture every {RewindSettings.Default.CaptureInterval} s, whole capture every {RewindSettings.Default.KeyInterval}");
        Console.WriteLine("scene            codec  captures  packed MB  MB/30s  capture ms/frame (mean, p99)  jump ms (median, max)  identical");
        bool allIdentical = true;
        foreach (BenchScene scene in BenchScenes.All)
        {
            foreach (IStateCodec codec in (IStateCodec[])[new Lz4StateCodec(), new ZstdStateCodec()])
            {
                Result r = Measure(scene, codec, materials);
                allIdentical &= r.Identical;
                Console.WriteLine(string.Create(c, $"{scene.Name,-16} {codec.Name,-5} {r.Captures,9} {r.PackedMegabytes,10:F1} {r.PerThirtySeconds,7:F1} {r.CaptureMean,12:F3} {r.CaptureMax,8:F2} {r.JumpMedian,18:F1} {r.JumpMax,7:F1}  {(r.Identical ? "yes" : "NO")}"));
            }
        }

        return allIdentical ? 0 : 1;
    }

    private static Result Measure(BenchScene scene, IStateCodec codec, BenchMaterials materials)
    {
        using var bench = new Program.BenchEngine(scene, s_Size, materials, JobSystem.Shared, WorkerTeam.Shared);
        SimulationEngine engine = bench.Engine;

        // Keep the kept span above the run, so that what is measured is 30 s of play, not the trimming.
        using var controller = new RewindController(engine, RewindSettings.Default with { KeptSpan = 60, MemoryBudget = long.MaxValue }, codec);
        var truth = new Dictionary<double, byte[]>();
        var captureTimes = new List<double>();
        int frames = (int)(PlaySeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            engine.Update(1f / 60f);
            bool sample = i % 97 == 0 && controller.History is not null;
            if (sample)
            {
                controller.History!.Flush();
            }

            int before = controller.History?.Count ?? 0;
            long start = Stopwatch.GetTimestamp();
            controller.Update(1f / 60f);
            captureTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (sample && controller.History is { } h)
            {
                // Ground truth for later jumps: the grid as the capture just taken (if one was) saw it.
                h.Flush();
                if (h.Count > before)
                {
                    var state = new byte[engine.StateByteLength];
                    engine.CaptureState(state);
                    truth[h.TimeAt(h.Count - 1)] = state;
                }
            }
        }

        RewindHistory history = controller.History!;
        history.Flush();
        double span = history.TimeAt(history.Count - 1) - history.TimeAt(0);
        var buffer = new byte[engine.StateByteLength];
        var jumpTimes = new List<double>();
        var random = new Random(7);
        bool identical = true;
        double[] truthTimes = [.. truth.Keys];
        for (int j = 0; j < Jumps; j++)
        {
            // Every other jump goes to a moment with a known grid; the rest anywhere.
            int index = j % 2 == 0 && truthTimes.Length > 0
                ? history.IndexAt(truthTimes[random.Next(truthTimes.Length)])
                : random.Next(history.Count);
            long start = Stopwatch.GetTimestamp();
            history.Restore(index, buffer);
            engine.RestoreState(buffer);
            jumpTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (truth.TryGetValue(history.TimeAt(index), out byte[]? expected))
            {
                identical &= expected.AsSpan().SequenceEqual(buffer);
            }
        }

        captureTimes.Sort();
        jumpTimes.Sort();
        double packed = history.PackedBytes / (1024.0 * 1024.0);
        return new Result(history.Count, packed, packed * 30 / Math.Max(span, 1e-9), captureTimes.Average(), captureTimes[(int)(captureTimes.Count * 0.99)], jumpTimes[jumpTimes.Count / 2], jumpTimes[^1], identical);
    }

    private sealed record Result(int Captures, double PackedMegabytes, double PerThirtySeconds, double CaptureMean, double CaptureMax, double JumpMedian, double JumpMax, bool Identical);

    /// <summary>zstd at its fast level 1, measured beside the history's LZ4.</summary>
    private sealed class ZstdStateCodec : IStateCodec
    {
        public string Name => "zstd";

        public int MaxEncodedLength(int length) => Compressor.GetCompressBound(length);

        private readonly Compressor m_Compressor = new(1);
        private readonly Decompressor m_Decompressor = new();

        public int Encode(ReadOnlySpan<byte> source, Span<byte> destination) => m_Compressor.Wrap(source, destination);

        public void Decode(ReadOnlySpan<byte> source, Span<byte> destination) => m_Decompressor.Unwrap(source, destination);
    }
}
