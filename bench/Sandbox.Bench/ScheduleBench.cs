using System.Diagnostics;
using System.Globalization;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>
/// The shared movement schedule on ideal processors: for the engine's own order at each size, the critical path of
/// the column (or row) bands that each member walks in step with its neighbours, and of the slabs taken in order
/// (claimed: each member takes the next free one; static: slab s goes to member s mod members), relative to an equal
/// share of the visits, for a wait that costs 0, 2, 5 and 10 visits. Also what each took to build.
/// </summary>
/// <remarks>Options: --size WxH (repeatable), --slab-visits N and --slab-grain N (each repeatable; the engine's own choice by default).</remarks>
internal static class ScheduleBench
{
    private static readonly double[] s_Latencies = [0, 2, 5, 10];

    public static int Run(string[] args)
    {
        BenchMaterials m = BenchMaterials.Load();
        int[] slabVisits = [.. Program.Option(args, "--slab-visits").Select(int.Parse)];
        int[] grains = [.. Program.Option(args, "--slab-grain").Select(int.Parse)];
        foreach (Int2 size in Program.Option(args, "--size").Select(Program.ParseSize))
        {
            using var engine = new Program.BenchEngine(BenchScenes.All[0], size, m, JobSystem.Shared, WorkerTeam.Shared);
            engine.Engine.AdaptiveSharing = false;
            for (int i = 0; i < 4; i++)
            {
                engine.Step(record: false);
            }

            engine.Engine.CompleteMovementSchedule();

            SlabSchedule own = engine.Engine.MovementSchedule!;
            int members = engine.Engine.SharedBands;
            int n = size.X * size.Y;
            double ideal = n / (double)members;
            var sorted = engine.Engine.Buffers.ParticlesSorts;
            var cells = new int[n];
            var keys = new float[n];
            var sides = new bool[n];
            for (int k = 0; k < n; k++)
            {
                cells[k] = (sorted[k].Coordinates.Y * size.X) + sorted[k].Coordinates.X;
                keys[k] = sorted[k].Distance;
                sides[k] = sorted[k].Coordinates.X < size.X / 2;
            }

            Float2 g = engine.Engine.GravityDirection;
            long start = Stopwatch.GetTimestamp();
            using BandSchedule bands = BandSchedule.Build(cells, size, members, MathF.Abs(g.Y) >= MathF.Abs(g.X), own.Radius);
            double bandBuild = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Console.WriteLine(Invariant($"{size.X}x{size.Y} members {members} radius {own.Radius} levels {own.Levels} ideal {ideal:F0} visits a member"));
            Console.WriteLine(Invariant($"  bands  {members,4} syncs {bands.SyncCount,7} build {bandBuild,6:F1} ms: {Paths(l => bands.CriticalPath(1, l), ideal)}"));
            foreach ((int visits, bool split, int grain) in
                from v in slabVisits.Length > 0 ? slabVisits : [0]
                from s in new[] { false, true }
                from gr in grains.Length > 0 ? grains : [1]
                select (v, s, gr))
            {
                start = Stopwatch.GetTimestamp();
                using SlabSchedule slabs = SlabSchedule.Build(cells, keys, split ? sides : [], size, own.Radius, visits > 0 ? visits : SimulationEngine.SlabVisitsFor(n, members), grain);
                double slabBuild = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                string head = Invariant($"  {(split ? "halves" : "slabs "),-6} {slabs.Slabs,4} of {n / slabs.Slabs,6} visits ({slabs.LevelsPerSlab} levels, depth {slabs.Depth}, grain {grain}) syncs {slabs.SyncCount,7} build {slabBuild,6:F1} ms");
                Console.WriteLine(Invariant($"{head}: claimed {Paths(l => slabs.CriticalPath(members, true, 1, l), ideal)}; static {Paths(l => slabs.CriticalPath(members, false, 1, l), ideal)}"));
            }
        }

        return 0;
    }

    private static string Paths(Func<double, double> path, double ideal) =>
        string.Join(" ", s_Latencies.Select(l => Invariant($"L={l} {path(l) / ideal:F2}x")));

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
