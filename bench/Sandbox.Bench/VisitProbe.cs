using System.Diagnostics;
using System.Globalization;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>
/// What one movement visit costs in each way of running the pass, timed on the engine's own grid between its frames
/// (each way after a whole frame, in alternating rounds, so that every way starts from the grid as the other passes
/// leave it): the sequential pass on the main thread and on a pinned member; as many sequential passes as members at
/// once, each on a grid of its own (what running side by side costs without sharing anything); and the slabs walked by
/// 1, 2, … members, also with other slab depths. For each way: the median pass, the nanoseconds a visit costs a member
/// (pass × members ÷ visits), and for the slabs how much of a member's walk went to waiting, and what a visit costs
/// outside the waits. <c>--model</c> prints instead the schedule's critical path on ideal processors per member count.
/// </summary>
/// <remarks>Options: --size WxH (repeatable), --frames N (rounds, 24), --members a,b,… (1,2,4,8), --levels T (repeatable: slabs T levels deep besides the engine's own), --model.</remarks>
internal static class VisitProbe
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args, BenchMaterials materials, WorkerTeam team)
    {
        int rounds = Program.Option(args, "--frames").Select(int.Parse).FirstOrDefault(24);
        int[] counts = [.. (Program.Option(args, "--members").FirstOrDefault() ?? "1,2,4,8").Split(',').Select(int.Parse).Where(c => c >= 1 && c <= team.Size)];
        int[] depths = [.. Program.Option(args, "--levels").Select(int.Parse)];
        foreach (Int2 size in Program.Option(args, "--size").Select(Program.ParseSize))
        {
            using var bench = new Program.BenchEngine(BenchScenes.All[0], size, materials, JobSystem.Shared, team);
            bench.Engine.AdaptiveSharing = false;
            for (int i = 0; i < 16; i++)
            {
                bench.Step(record: false);
            }

            bench.Engine.CompleteMovementSchedule();
            SlabSchedule own = bench.Engine.MovementSchedule!;
            var schedules = new List<SlabSchedule> { own };
            schedules.AddRange(depths.Select(t => Rebuild(bench.Engine, own, t)));
            try
            {
                Console.WriteLine(Invariant($"{size.X}x{size.Y}, radius {own.Radius}, {own.Levels} levels"));
                if (args.Contains("--model"))
                {
                    schedules.ForEach(s => Model(s, size.X * size.Y));
                }
                else
                {
                    Measure(bench, schedules, team, counts, rounds, materials);
                }
            }
            finally
            {
                schedules.Skip(1).ToList().ForEach(s => s.Dispose());
            }
        }

        return 0;
    }

    private static void Model(SlabSchedule schedule, int visits)
    {
        Console.WriteLine(Invariant($"  {schedule.Slabs} slabs {schedule.LevelsPerSlab} levels deep, {schedule.SyncCount} waits; critical path {schedule.CriticalPath(schedule.Slabs, true, 1, 0):F0} of {visits} visits"));
        foreach (int members in new[] { 4, 8, 10, 13, 16 })
        {
            string paths = string.Join(" ", new[] { 0.0, 2, 5, 10 }.Select(l => Invariant($"L={l} {schedule.CriticalPath(members, true, 1, l) / (visits / (double)members):F2}x")));
            Console.WriteLine(Invariant($"    {members,2} members: {paths}"));
        }
    }

    private static void Measure(Program.BenchEngine bench, List<SlabSchedule> schedules, WorkerTeam team, int[] counts, int rounds, BenchMaterials materials)
    {
        SimulationEngine engine = bench.Engine;
        Int2 size = engine.Size;
        int n = size.X * size.Y;
        int most = counts.Max();
        // The side-by-side passes each get an engine of their own on the same scene, stepped inline.
        var apart = Enumerable.Range(0, most).Select(_ => new Program.BenchEngine(BenchScenes.All[0], size, materials, new JobSystem(JobExecutionMode.Inline), null)).ToArray();
        try
        {
            var ways = new List<Way>
            {
                new("sequential main", 1, () => Sequential(engine, null)),
                new("sequential member", 1, () => Sequential(engine, team)),
                new($"{most} sequential apart", 1, () => Apart(apart, team)),
            };
            // The engine's own schedules, each for the member counts it was made for, then the other depths.
            BandSharing sharing = engine.Buffers.Sharing!;
            ways.AddRange(counts.Select(c => sharing.MovementFor(c)!).Select((own, i) => new Way(Invariant($"slabs x{counts[i]} (T {own.LevelsPerSlab})"), counts[i], () => Slabs(engine, own, team, counts[i]), own)));
            foreach (SlabSchedule schedule in schedules.Skip(1))
            {
                ways.AddRange(counts.Select(c => new Way(Invariant($"T {schedule.LevelsPerSlab} slabs x{c}"), c, () => Slabs(engine, schedule, team, c), schedule)));
            }

            var passes = ways.Select(_ => new List<double>()).ToArray();
            var waited = ways.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < rounds; round++)
            {
                for (int w = 0; w < ways.Count; w++)
                {
                    bench.Step(record: false);
                    passes[w].Add(ways[w].Time());
                    waited[w].Add(ways[w].Schedule is { } s ? s.Progress.WaitedTicks * 1000.0 / Stopwatch.Frequency / ways[w].Members : 0);
                }
            }

            foreach (SlabSchedule s in schedules)
            {
                Console.WriteLine(Invariant($"  T {s.LevelsPerSlab}: {s.Slabs} slabs of ~{n / s.Slabs} visits, {s.SyncCount} waits"));
            }

            for (int w = 0; w < ways.Count; w++)
            {
                double pass = Median(passes[w]);
                double wait = Median(waited[w]);
                string split = ways[w].Schedule is null ? string.Empty : Invariant($"; waits {wait,6:F3} ms a member, {(pass - wait) * 1e6 * ways[w].Members / n,6:F1} ns a visit outside them");
                Console.WriteLine(Invariant($"  {ways[w].Name,-22} {pass,7:F3} ms {pass * 1e6 * ways[w].Members / n,6:F1} ns a visit a member{split}"));
            }
        }
        finally
        {
            foreach (Program.BenchEngine e in apart)
            {
                e.Dispose();
            }
        }
    }

    /// <summary>The engine's own schedule again, with slabs <paramref name="levels"/> levels deep.</summary>
    private static SlabSchedule Rebuild(SimulationEngine engine, SlabSchedule own, int levels)
    {
        Int2 size = engine.Size;
        Float2 centre = new(size.X * 0.5f, size.Y * 0.5f);
        (int[] cells, float[] keys, bool[] sides) = MovementScheduleBuild.OrderOf(engine.Buffers.ParticlesSorts, size, centre, engine.GravityDirection);
        return SlabSchedule.Build(cells, keys, sides, size, own.Radius, 1, entry: MovementScheduleBuild.EntryFor(size), levelsPerSlab: levels);
    }

    private static double Sequential(SimulationEngine engine, WorkerTeam? team)
    {
        MovementJob job = engine.CreateMovementJob(FrameTime);
        long start = Stopwatch.GetTimestamp();
        if (team is null)
        {
            job.Execute();
        }
        else
        {
            team.Run(new Apart1 { Jobs = [job] }, 1);
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Apart(Program.BenchEngine[] engines, WorkerTeam team)
    {
        foreach (Program.BenchEngine e in engines)
        {
            e.Step(record: false);
        }

        MovementJob[] jobs = [.. engines.Select(e => e.Engine.CreateMovementJob(FrameTime))];
        long start = Stopwatch.GetTimestamp();
        team.Run(new Apart1 { Jobs = jobs }, jobs.Length);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Slabs(SimulationEngine engine, SlabSchedule schedule, WorkerTeam team, int members)
    {
        (float fastest, float stretch) = engine.MovementLimits();
        BandSharing sharing = engine.Buffers.Sharing!;
        sharing.Progress.Reset(-1);
        schedule.Reset();
        long start = Stopwatch.GetTimestamp();
        team.Run(
            new MovementBandJob
            {
                Job = engine.CreateMovementJob(FrameTime),
                Schedule = schedule,
                Progress = sharing.Progress,
                Reach = sharing.Reach,
                FastestSpeed = fastest,
                TurnStretch = stretch,
                Claim = true,
            },
            Math.Min(members, schedule.Slabs));
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private sealed record Way(string Name, int Members, Func<double> Time, SlabSchedule? Schedule = null);

    /// <summary>Member i makes the whole sequential pass <see cref="Jobs"/>[i].</summary>
    private struct Apart1 : IBandJob
    {
        public MovementJob[] Jobs;

        public readonly void Execute(int band, int bands) => Jobs[band].Execute();
    }
}
