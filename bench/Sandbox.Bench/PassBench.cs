using System.Diagnostics;
using System.Globalization;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>
/// Times the temperature and life passes alone, one job against the ways of sharing them, alternating the ways pass by
/// pass on the same evolving grid, and checks first that every shared way leaves the grid exactly as the single job.
/// </summary>
internal static class PassBench
{
    /// <param name="members">Member counts the temperature slabs are timed with; none: as many as the bands.</param>
    /// <param name="widths">Slab widths timed; none: 32 to 128.</param>
    public static int Run(Int2 size, BenchMaterials materials, WorkerTeam team, int passes, int[] members, int[] widths)
    {
        BenchScene scene = BenchScenes.All[0];
        using var source = new Program.BenchEngine(scene, size, materials, new JobSystem(JobExecutionMode.Inline), null);
        for (int i = 0; i < 20; i++)
        {
            source.Step(record: false);
        }

        SimulationEngine engine = source.Engine;
        Grid2D<Particle> grid = engine.Grid;
        int bands = Math.Min(team.Size, size.X / 24);
        int[] cells = [.. Enumerable.Range(0, grid.Length)];
        using BandSchedule columns = BandSchedule.Build(cells, size, bands, columns: true, 2);
        int[] slabWidths = widths.Length > 0 ? widths : [32, 48, 64, 96, 128];
        int[] counts = members.Length > 0 ? [.. members.Select(m => Math.Clamp(m, 1, team.Size))] : [bands];
        LinearSlabs[] slabs = [.. slabWidths.Select(t => new LinearSlabs(size, 2, t))];
        using var rowNotes = new NativeBuffer<byte>(size.Y);
        TemperatureJob temperature = engine.CreateTemperatureJob(1f / 60f);
        LifeAndEmittingJob life = engine.CreateLifeJob(1f / 60f);
        RunNotes singleNotes = RunNotes.ForRows(rowNotes, size);
        (string Name, Action Run)[] ways =
        [
            ("temp single", () => temperature.Execute()),
            ("temp single+notes", () =>
            {
                singleNotes.Clear();
                (temperature with { Notes = singleNotes }).Execute();
            }),
            // One job, each row plainly left to right: what the slabs' runs cost a cell without the single job's halves.
            ("temp rows", () =>
            {
                TemperatureJob.Pass pass = temperature.CreatePass();
                for (int row = 0; row < grid.Length; row += size.X)
                {
                    pass.VisitRow(row, row + size.X);
                }
            }),
            .. slabs.SelectMany(s => counts.Select<int, (string, Action)>(m => ($"temp slabs {s.Width}/{s.Shift} x{m}", () =>
            {
                RunNotes notes = s.Notes;
                notes.Clear();
                s.Reset();
                team.Run(new SlabJob<TemperatureJob.Pass> { Pass = (temperature with { Notes = notes }).CreatePass(), Slabs = s }, m);
            }))),
            ("life single", () => life.Execute()),
            // The notes the temperature pass would leave: filled once from the start grid by a noting pass above.
            ("life single+notes", () =>
            {
                if (singleNotes.Any())
                {
                    (life with { Notes = singleNotes }).Execute();
                }
            }),
            .. slabs.Select<LinearSlabs, (string, Action)>(s => ($"life slabs {s.Width}", () =>
            {
                s.Reset();
                team.Run(new SlabJob<LifeAndEmittingJob.Pass> { Pass = life.CreatePass(), Slabs = s }, bands);
            })),
        ];

        Particle[] start = grid.AsSpan().ToArray();
        float[] emitStart = engine.EmitGrid.AsSpan().ToArray();
        Particle[]? expected = null;
        bool same = true;
        foreach ((string name, Action run) in ways)
        {
            if (name.EndsWith("single", StringComparison.Ordinal))
            {
                start.CopyTo(grid.AsSpan());
                emitStart.CopyTo(engine.EmitGrid.AsSpan());
                for (int i = 0; i < 3; i++)
                {
                    run();
                }

                expected = grid.AsSpan().ToArray();
                continue;
            }

            start.CopyTo(grid.AsSpan());
            emitStart.CopyTo(engine.EmitGrid.AsSpan());
            for (int i = 0; i < 3; i++)
            {
                run();
            }

            bool equal = grid.AsSpan().SequenceEqual(expected!);
            same &= equal;
            Console.WriteLine($"{name,-22} equal to single: {(equal ? "yes" : "NO")}");
        }

        start.CopyTo(grid.AsSpan());
        var times = new List<double>[ways.Length];
        for (int w = 0; w < ways.Length; w++)
        {
            times[w] = [];
        }

        for (int round = -5; round < passes; round++)
        {
            for (int w = 0; w < ways.Length; w++)
            {
                // As in a frame, the pass before (movement) leaves the grid in the caches of whoever runs this pass.
                if (ways[w].Name.Contains("single", StringComparison.Ordinal) || ways[w].Name.Contains("sweep", StringComparison.Ordinal) || ways[w].Name.Contains("rows", StringComparison.Ordinal))
                {
                    Touch(grid, 0, size.X);
                }
                else
                {
                    team.Run(new TouchJob { Grid = grid, Bands = columns }, bands);
                }

                long t0 = Stopwatch.GetTimestamp();
                ways[w].Run();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (round >= 0)
                {
                    times[w].Add(ms);
                }
            }
        }

        CultureInfo c = CultureInfo.InvariantCulture;
        Console.WriteLine($"passes at {size.X}x{size.Y}, {bands} bands, team of {team.Size}{(team.Pinned ? " pinned" : string.Empty)}; median (p10-p90) ms");
        Console.WriteLine($"the engine's slab width for {bands} members: {SimulationEngine.SlabWidthFor(size, bands)}");
        for (int w = 0; w < ways.Length; w++)
        {
            double[] sorted = [.. times[w].Order()];
            Console.WriteLine(string.Create(c, $"{ways[w].Name,-22} {sorted[sorted.Length / 2],8:F3}  ({sorted[sorted.Length / 10]:F3}-{sorted[sorted.Length * 9 / 10]:F3})"));
        }

        foreach (LinearSlabs s in slabs)
        {
            s.Dispose();
        }

        return same ? 0 : 1;
    }

    /// <summary>Rewrites columns x0 .. x1 − 1 of every row unchanged, which leaves their cache lines with the caller.</summary>
    private static unsafe void Touch(Grid2D<Particle> grid, int x0, int x1)
    {
        Particle* cells = grid.UnsafePointer;
        for (int y = 0; y < grid.Height; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Particle* p = cells + (y * grid.Width) + x;
                p->Move = p->Move;
            }
        }
    }

    private struct TouchJob : IBandJob
    {
        public Grid2D<Particle> Grid;
        public BandSchedule Bands;

        public readonly void Execute(int band, int bands)
        {
            Int4 region = Bands.Region(band);
            Touch(Grid, region.X, region.Z);
        }
    }
}
