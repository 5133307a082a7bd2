using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Collections;
using Varnel.Engine.Graphics;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>
/// Measures the simulation frame on the standard scenes at the standard sizes, with the worker threads and with every
/// job inline, side by side: two engines on the same scene, stepped in alternating blocks of frames in one process so
/// that the machine's drift hits both alike. Against a floor: a plain read-and-write pass over the same grid, repeated
/// once per full-grid pass of the frame. Both engines must end with the same grid, which the output reports.
/// </summary>
/// <remarks>
/// Options: --scene NAME, --size WxH (repeatable; replaces the standard sizes), --workers N (a team of N pinned members
/// instead of the process-wide one; with --unpinned left where the system puts them), --members A,B,.. (one threaded
/// engine per member count, every shared frame shared among that many, all stepped in turn with the inline one in one
/// process, one row each), --frames N (measured frames per engine), --always-share (no falling back to one
/// job per pass when sharing does not pay), --slab-visits N (visits per movement slab instead of the engine's choice),
/// --slab-grain N (visits a movement slab makes between publications of its progress), --slab-levels N (levels per
/// movement slab instead),
/// --static-slabs (movement slab s always to member s mod members instead of the next free one), --csv, --hash (print each grid digest, then each picture digest).
/// --pixels measures drawing into the texture against drawing into a separate buffer copied into it (see <see cref="PixelsBench"/>).
/// --schedule --size WxH [--slab-visits N] compares shared movement schedules on ideal processors (see <see cref="ScheduleBench"/>).
/// --visit-probe --size WxH times a movement visit in each way of running the pass (see <see cref="VisitProbe"/>).
/// --passes times the temperature and life passes alone at each --size, one job against the ways of sharing them (see
/// <see cref="PassBench"/>), the temperature slabs with each --members count and --slab-width T,.. (default 32 to 128).
/// </remarks>
public static class Program
{
    private const int FramePasses = 4;
    private const int BlockFrames = 8;
    private static bool s_AlwaysShare;
    private static int s_SlabVisits;
    private static int s_SlabGrain;
    private static int s_SlabLevels;
    private static bool s_StaticSlabs;
    private static int[] s_Members = [];
    private static readonly Int2[] s_Sizes = [new(216, 384), new(612, 384), new(682, 384), new(1024, 1024), new(2048, 2048)];

    public static int Main(string[] args)
    {
        if (args.Contains("--saves"))
        {
            return SaveBench.Run();
        }

        if (args.Contains("--pixels"))
        {
            return PixelsBench.Run(args);
        }

        if (args.Contains("--rewind"))
        {
            Log.AddSink(new StandardErrorSink());
            return RewindBench.Run(BenchMaterials.Load());
        }

        if (args.Contains("--schedule"))
        {
            Log.AddSink(new StandardErrorSink());
            return ScheduleBench.Run(args);
        }

        bool csv = args.Contains("--csv");
        bool hash = args.Contains("--hash");
        // Standard output carries only the results; everything the game logs goes to standard error.
        Log.AddSink(new StandardErrorSink());
        string? only = Option(args, "--scene").FirstOrDefault();
        Int2[] sizes = [.. Option(args, "--size").Select(ParseSize)];
        int? frames = Option(args, "--frames").Select(int.Parse).Cast<int?>().FirstOrDefault();
        s_AlwaysShare = args.Contains("--always-share");
        s_SlabVisits = Option(args, "--slab-visits").Select(int.Parse).FirstOrDefault();
        s_SlabGrain = Option(args, "--slab-grain").Select(int.Parse).FirstOrDefault();
        s_SlabLevels = Option(args, "--slab-levels").Select(int.Parse).FirstOrDefault();
        s_StaticSlabs = args.Contains("--static-slabs");
        s_Members = [.. Option(args, "--members").SelectMany(list => list.Split(',')).Select(int.Parse)];
        int? workers = Option(args, "--workers").Select(int.Parse).Cast<int?>().FirstOrDefault();
        using WorkerTeam? ownTeam = workers is int n ? new WorkerTeam(n, args.Contains("--unpinned") ? null : CpuList()) : null;
        WorkerTeam? team = ownTeam ?? WorkerTeam.Shared;
        BenchMaterials materials = BenchMaterials.Load();
        if (args.Contains("--visit-probe") && team is not null)
        {
            return VisitProbe.Run(args, materials, team);
        }

        if (args.Contains("--passes") && team is not null)
        {
            int[] widths = [.. Option(args, "--slab-width").SelectMany(list => list.Split(',')).Select(int.Parse)];
            return sizes.Select(size => PassBench.Run(size, materials, team, frames ?? 200, s_Members, widths)).Max();
        }

        var rows = new List<Row>();
        foreach (Int2 size in sizes.Length > 0 ? sizes : s_Sizes)
        {
            double floor = MeasureFloor(size);
            foreach (BenchScene scene in BenchScenes.All.Where(s => only is null || s.Name == only))
            {
                rows.AddRange(MeasureScene(scene, size, floor, materials, team, frames));
                if (!csv)
                {
                    Console.Error.WriteLine($"  measured {scene.Name} at {size.X}x{size.Y}");
                }
            }
        }

        Print(rows, csv, team);
        if (hash)
        {
            foreach (Row r in rows)
            {
                Console.WriteLine($"hash {r.Scene} {r.Size.X}x{r.Size.Y} {r.Threaded.GridHash:x16} {r.Inline.GridHash:x16}");
            }

            foreach (Row r in rows)
            {
                Console.WriteLine($"picture {r.Scene} {r.Size.X}x{r.Size.Y} {r.Threaded.PictureHash:x16} {r.Inline.PictureHash:x16}");
            }
        }

        return rows.All(r => r.Threaded.GridHash == r.Inline.GridHash && r.Threaded.PictureHash == r.Inline.PictureHash) ? 0 : 1;
    }

    internal static IEnumerable<string> Option(string[] args, string name) =>
        args.Select((a, i) => (a, i)).Where(p => p.a == name && p.i + 1 < args.Length).Select(p => args[p.i + 1]);

    internal static Int2 ParseSize(string text)
    {
        string[] parts = text.Split('x');
        return new Int2(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The processors the process may use, the first left to the main thread, from /proc as taskset sets them.</summary>
    private static int[] CpuList()
    {
        string? line = File.Exists("/proc/self/status")
            ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
            : null;
        if (line is null)
        {
            return [.. Enumerable.Range(0, Environment.ProcessorCount)];
        }

        var cpus = new List<int>();
        foreach (string range in line["Cpus_allowed_list:".Length..].Trim().Split(','))
        {
            string[] ends = range.Split('-');
            int first = int.Parse(ends[0], CultureInfo.InvariantCulture);
            int last = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : first;
            cpus.AddRange(Enumerable.Range(first, last - first + 1));
        }

        return [.. cpus.Skip(1), cpus[0]];
    }

    /// <summary>One row per threaded engine: the adaptive one, or one per <c>--members</c> count.</summary>
    private static IEnumerable<Row> MeasureScene(BenchScene scene, Int2 size, double floor, BenchMaterials materials, WorkerTeam? team, int? measured)
    {
        int[] members = s_Members.Length > 0 ? s_Members : [0];
        var threaded = new List<BenchEngine>();
        try
        {
            foreach (int m in members)
            {
                threaded.Add(new BenchEngine(scene, size, materials, JobSystem.Shared, team, fixedMembers: m));
            }

            using var inline = new BenchEngine(scene, size, materials, new JobSystem(JobExecutionMode.Inline), null);
            Alternate(size, measured, [.. threaded, inline]);
            Result inlineResult = inline.Finish();
            return [.. threaded.Select(t => new Row(scene.Name, size, floor, t.Finish(), inlineResult, t.Engine.SharedBands))];
        }
        finally
        {
            threaded.ForEach(t => t.Dispose());
        }
    }

    /// <summary>
    /// Warms the engines up, then steps them in turn in blocks of frames, so that the machine's drift hits all alike;
    /// <paramref name="measured"/> frames each (by default fewer the larger the grid).
    /// </summary>
    internal static void Alternate(Int2 size, int? measured, params BenchEngine[] engines)
    {
        int cells = size.X * size.Y;
        int warmup = cells > 500_000 ? 16 : 48;
        int frames = measured ?? (cells > 2_000_000 ? 32 : cells > 500_000 ? 64 : 240);
        for (int i = 0; i < warmup; i++)
        {
            foreach (BenchEngine engine in engines)
            {
                engine.Step(record: false);
            }
        }

        // The movement schedule is built in the background; the measured frames use it from the start.
        foreach (BenchEngine engine in engines)
        {
            engine.Engine.CompleteMovementSchedule();
        }

        for (int block = 0; block < frames; block += BlockFrames)
        {
            foreach (BenchEngine engine in engines)
            {
                for (int i = 0; i < BlockFrames; i++)
                {
                    engine.Step(record: true);
                }
            }
        }
    }

    /// <summary>One engine on one scene, with its frame times.</summary>
    internal sealed class BenchEngine : IDisposable
    {
        private readonly TextureRenderer m_Renderer;
        private readonly List<double> m_Times = [];
        private readonly List<FrameTimings> m_Steps = [];
        private readonly List<int> m_Members = [];
        private long m_Allocated;

        /// <param name="fixedMembers">Members every frame is shared among (which forces sharing); 0 for the engine's choice.</param>
        public BenchEngine(BenchScene scene, Int2 size, BenchMaterials materials, JobSystem jobs, WorkerTeam? team, bool copyPixels = false, int fixedMembers = 0)
        {
            Engine = new SimulationEngine(materials.Collection, materials.Store, SettingsManager.GeneralSettings!.ThermalPalette, jobs, team: team)
            {
                AdaptiveSharing = !s_AlwaysShare && fixedMembers == 0,
                FixedMembers = fixedMembers,
                MovementSlabVisits = s_SlabVisits,
                MovementSlabGrain = s_SlabGrain,
                MovementSlabLevels = s_SlabLevels,
                MovementSlabsClaimed = !s_StaticSlabs,
            };
            var canvas = new CanvasSetup(new FixedRect(size)) { Size = size, NormalizedHeightAspect = 1f };
            m_Renderer = new TextureRenderer(size, copyPixels);
            Engine.Initialize(canvas, m_Renderer, scene.Features(materials));
            materials.Store.Update();
            Engine.SetRunning(true);
            Engine.StartSimulation();
            scene.Paint(Engine.Grid, materials);
        }

        public SimulationEngine Engine { get; }

        public void Step(bool record)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Engine.Update(1f / 60f);
            double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (record)
            {
                m_Allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                m_Times.Add(elapsed);
                m_Steps.Add(Engine.LastFrameTimings);
                m_Members.Add(Engine.FrameMembers);
            }
        }

        public Result Finish()
        {
            double[] times = [.. m_Times.Order()];
            ulong gridHash = Fnv1a(MemoryMarshal.AsBytes(Engine.Grid.AsSpan()));
            string members = string.Join(' ', m_Members.GroupBy(m => m).OrderBy(g => g.Key).Select(g => $"{g.Key}:{100 * g.Count() / m_Members.Count}%"));
            return new Result(Percentile(times, 0.5), Percentile(times, 0.1), Percentile(times, 0.9), m_Allocated / (double)times.Length, MedianSteps(m_Steps), gridHash, Fnv1a(m_Renderer.Picture), members);
        }

        public void Dispose()
        {
            Engine.DeInitialize();
            m_Renderer.Dispose();
        }
    }

    /// <summary>The floor: every pass reads each cell record and writes it back changed, as the frame's passes do.</summary>
    private static double MeasureFloor(Int2 size)
    {
        using var grid = new Grid2D<Particle>(size.X, size.Y);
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

    internal static FrameTimings MedianSteps(List<FrameTimings> steps)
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
    internal static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    internal static double Percentile(double[] sorted, double q) => sorted[(int)Math.Round((sorted.Length - 1) * q)];

    private static void Print(List<Row> rows, bool csv, WorkerTeam? team)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        if (csv)
        {
            foreach (Row r in rows)
            {
                Console.WriteLine(string.Create(c, $"{r.Scene},{r.Size.X},{r.Size.Y},{r.Bands},{r.Threaded.Median:F3},{r.Inline.Median:F3},{r.Threaded.P10:F3},{r.Threaded.P90:F3},{r.Inline.P10:F3},{r.Inline.P90:F3},{r.Floor:F3},{r.Threaded.Alloc:F0},{r.Threaded.GridHash == r.Inline.GridHash}"));
            }

            return;
        }

        string workers = team is null ? "no worker team" : $"worker team of {team.Size}{(team.Pinned ? " pinned" : " unpinned")}";
        Console.WriteLine($"Simulation frame, threaded and inline side by side; {Environment.ProcessorCount} processors, {CpuAffinityCount()} allowed; {workers}; floor = {FramePasses} plain read-and-write passes");
        Console.WriteLine($"{"scene",-16} {"size",10} {"bands",5} {"threaded",9} {"inline",8} {"ratio",6} {"thr p10-p90",13} {"inl p10-p90",13} {"floor",6} {"B/frame",7} {"same",4}   threaded | inline step ms: move temp life render effects | members:share of frames");
        foreach (Row r in rows)
        {
            FrameTimings t = r.Threaded.Steps;
            FrameTimings i = r.Inline.Steps;
            Console.WriteLine(string.Create(c, $"{r.Scene,-16} {r.Size.X + "x" + r.Size.Y,10} {r.Bands,5} {r.Threaded.Median,9:F3} {r.Inline.Median,8:F3} {r.Inline.Median / r.Threaded.Median,6:F2} {r.Threaded.P10,6:F2}-{r.Threaded.P90,-6:F2} {r.Inline.P10,6:F2}-{r.Inline.P90,-6:F2} {r.Floor,6:F2} {r.Threaded.Alloc,7:F0} {(r.Threaded.GridHash == r.Inline.GridHash ? "yes" : "NO"),4}   {t.Movement:F2} {t.Temperature:F2} {t.Life:F2} {t.Render:F2} {t.Effects:F2} | {i.Movement:F2} {i.Temperature:F2} {i.Life:F2} {i.Render:F2} {i.Effects:F2} | {r.Threaded.Members}"));
        }
    }

    private static int CpuAffinityCount() => CpuList().Length;

    internal sealed class StandardErrorSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
    }

    /// <param name="Members">How often each member count shared the measured frames ("1" for one job), as "count:percent" pairs.</param>
    internal sealed record Result(double Median, double P10, double P90, double Alloc, FrameTimings Steps, ulong GridHash, ulong PictureHash, string Members);

    private sealed record Row(string Scene, Int2 Size, double Floor, Result Threaded, Result Inline, int Bands);

    /// <summary>
    /// Where the bench's engines draw, as the canvas view does it: the render jobs write the texture's own pixel memory
    /// and <see cref="Render"/> only asks for the upload. With <c>copyPixels</c> it keeps the canvas's former path for
    /// comparison: the jobs write a separate buffer that <see cref="Render"/> copies into the managed array the upload read.
    /// </summary>
    internal sealed class TextureRenderer : ISimulationRenderer, IDisposable
    {
        private readonly NativeBuffer<short>? m_Drawn;
        private readonly byte[]? m_Copied;

        public TextureRenderer(Int2 size, bool copyPixels = false)
        {
            Texture = new Texture2D(size.X, size.Y, TextureFormat.Rgb565) { Name = "BenchCanvas" };
            if (copyPixels)
            {
                m_Drawn = new NativeBuffer<short>(size.X * size.Y);
                m_Copied = new byte[Texture.RawData.Length];
            }
        }

        public Texture2D Texture { get; }

        /// <summary>The pixels as the upload would read them now.</summary>
        public ReadOnlySpan<byte> Picture => m_Copied ?? Texture.RawData;

        public void Render()
        {
            if (m_Drawn != null)
            {
                MemoryMarshal.AsBytes(m_Drawn.AsSpan()).CopyTo(m_Copied);
            }

            Texture.Apply();
        }

        public NativeBuffer<short> GetTextureData() => m_Drawn ?? Texture.GetPixelBuffer<short>();

        public void RenderEffects(NativeBuffer<EffectCandidate> effects)
        {
        }

        public void Dispose()
        {
            m_Drawn?.Dispose();
            Texture.Dispose();
        }
    }

    internal sealed class FixedRect(Int2 size) : ICanvasRectangle
    {
        public Vec2 Size => new(size.X, size.Y);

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
