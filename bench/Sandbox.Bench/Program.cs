using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>
/// Measures the simulation frame on the standard scenes at the standard sizes, against a floor: a plain read-and-write
/// pass over the same grid, repeated once per full-grid pass of the frame.
/// </summary>
public static class Program
{
    private const int FramePasses = 4;
    private static readonly Int2[] s_Sizes = [new(216, 384), new(612, 384), new(682, 384), new(1024, 1024)];

    public static int Main(string[] args)
    {
        bool csv = args.Contains("--csv");
        // --hash also prints a digest of every scene's final grid, so that two builds can be shown to simulate alike.
        bool hash = args.Contains("--hash");
        // --inline runs every job on the main thread, to see what the worker threads add or cost.
        JobSystem jobs = args.Contains("--inline") ? new JobSystem(JobExecutionMode.Inline) : JobSystem.Shared;
        // Standard output carries only the results; everything the game logs goes to standard error.
        Log.AddSink(new StandardErrorSink());
        string? only = args.SkipWhile(a => a != "--scene").Skip(1).FirstOrDefault();
        BenchMaterials materials = BenchMaterials.Load();
        var rows = new List<Row>();
        foreach (Int2 size in s_Sizes)
        {
            double floor = MeasureFloor(size);
            foreach (BenchScene scene in BenchScenes.All.Where(s => only is null || s.Name == only))
            {
                Row row = MeasureScene(scene, size, floor, materials, jobs);
                rows.Add(row);
                if (!csv)
                {
                    Console.Error.WriteLine($"  measured {row.Scene} at {size.x}x{size.y}");
                }
            }
        }

        Print(rows, csv, jobs);
        if (hash)
        {
            foreach (Row r in rows)
            {
                Console.WriteLine($"hash {r.Scene} {r.Size.x}x{r.Size.y} {r.GridHash:x16}");
            }
        }

        return 0;
    }

    private static Row MeasureScene(BenchScene scene, Int2 size, double floor, BenchMaterials materials, JobSystem jobs)
    {
        var engine = new SimulationEngine(materials.Collection, materials.Store, SettingsManager.GeneralSettings!.ThermalPalette, jobs);
        var canvas = new CanvasSetup(new FixedRect(size)) { Size = size, NormalizedHeightAspect = 1f };
        using var renderer = new DiscardingRenderer(size.x * size.y);
        engine.Initialize(canvas, renderer, scene.Features(materials));
        materials.Store.Update();
        engine.SetRunning(true);
        engine.StartSimulation();
        scene.Paint(engine.Grid, materials);

        int cells = size.x * size.y;
        int warmup = cells > 500_000 ? 20 : 60;
        int frames = cells > 500_000 ? 60 : 240;
        for (int i = 0; i < warmup; i++)
        {
            engine.Update(1f / 60f);
        }

        var times = new double[frames];
        var steps = new FrameTimings[frames];
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.Update(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            steps[i] = engine.LastFrameTimings;
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        ulong gridHash = Fnv1a(MemoryMarshal.AsBytes(engine.Grid.AsSpan()));
        engine.DeInitialize();
        Array.Sort(times);
        return new Row(scene.Name, size, Percentile(times, 0.5), Percentile(times, 0.1), Percentile(times, 0.9), floor, allocated / (double)frames, MedianSteps(steps), gridHash);
    }

    /// <summary>The floor: every pass reads each cell record and writes it back changed, as the frame's passes do.</summary>
    private static double MeasureFloor(Int2 size)
    {
        using var grid = new Grid2D<Particle>(size.x, size.y);
        var times = new double[60];
        for (int run = -10; run < times.Length; run++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int pass = 0; pass < FramePasses; pass++)
            {
                PlainPass(grid);
            }

            if (run >= 0)
            {
                times[run] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        Array.Sort(times);
        return Percentile(times, 0.5);
    }

    private static unsafe void PlainPass(Grid2D<Particle> grid)
    {
        Particle* cells = grid.UnsafePointer;
        int length = grid.Length;
        for (int i = 0; i < length; i++)
        {
            Particle p = cells[i];
            p.Temperature += 0.5f;
            cells[i] = p;
        }
    }

    private static FrameTimings MedianSteps(FrameTimings[] steps)
    {
        double Median(Func<FrameTimings, double> step)
        {
            double[] values = [.. steps.Select(step).Order()];
            return Percentile(values, 0.5);
        }

        return new FrameTimings
        {
            Edits = Median(s => s.Edits),
            Effects = Median(s => s.Effects),
            Features = Median(s => s.Features),
            Movement = Median(s => s.Movement),
            Temperature = Median(s => s.Temperature),
            Life = Median(s => s.Life),
            Render = Median(s => s.Render),
        };
    }

    /// <summary>64-bit FNV-1a over the grid's raw bytes: every field of every cell, floats bit for bit.</summary>
    private static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    private static double Percentile(double[] sorted, double q) => sorted[(int)Math.Round((sorted.Length - 1) * q)];

    private static void Print(List<Row> rows, bool csv, JobSystem jobs)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        if (csv)
        {
            foreach (Row r in rows)
            {
                Console.WriteLine(string.Create(c, $"{r.Scene},{r.Size.x},{r.Size.y},{r.Median:F3},{r.P10:F3},{r.P90:F3},{r.Floor:F3},{r.Alloc:F0}"));
            }

            return;
        }

        Console.WriteLine($"Simulation frame, {(jobs.Mode == JobExecutionMode.Inline ? "inline jobs" : "worker threads")}, {Environment.ProcessorCount} cores; floor = {FramePasses} plain read-and-write passes over the grid");
        Console.WriteLine($"{"scene",-16} {"size",10} {"median ms",10} {"p10 ms",8} {"p90 ms",8} {"floor ms",9} {"ratio",6} {"alloc B/frame",14}   median step ms: move temp life render effects");
        foreach (Row r in rows)
        {
            FrameTimings t = r.Steps;
            Console.WriteLine(string.Create(c, $"{r.Scene,-16} {r.Size.x + "x" + r.Size.y,10} {r.Median,10:F3} {r.P10,8:F3} {r.P90,8:F3} {r.Floor,9:F3} {r.Median / r.Floor,6:F2} {r.Alloc,14:F0}   {t.Movement:F2} {t.Temperature:F2} {t.Life:F2} {t.Render:F2} {t.Effects:F2}"));
        }
    }

    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
    }

    private sealed record Row(string Scene, Int2 Size, double Median, double P10, double P90, double Floor, double Alloc, FrameTimings Steps, ulong GridHash);

    private sealed class DiscardingRenderer(int pixels) : ISimulationRenderer, IDisposable
    {
        private readonly NativeBuffer<short> m_Pixels = new(pixels);

        public void Render()
        {
        }

        public NativeBuffer<short> GetTextureData() => m_Pixels;

        public void RenderEffects(NativeBuffer<EffectCandidate> effects)
        {
        }

        public void Dispose() => m_Pixels.Dispose();
    }

    private sealed class FixedRect(Int2 size) : ICanvasRectangle
    {
        public Vec2 Size => new(size.x, size.y);

        public Vec2 Pivot => new(0.5f, 0.5f);

        public Vec3 WorldPosition => Vec3.Zero;

        public Vec3 WorldScale => Vec3.One;

        public float ScreenHeight => 1920f;

        public bool ScreenPointToLocalPoint(Vec2 screenPoint, object? camera, out Vec2 localPoint)
        {
            localPoint = screenPoint;
            return true;
        }

        public bool ScreenPointToWorldPoint(Vec2 screenPoint, object? camera, out Vec3 worldPoint)
        {
            worldPoint = new Vec3(screenPoint, 0f);
            return true;
        }
    }
}
