/*
 * Builds one simulated canvas per size, then sends each through a save slot and back many times
 * and prints a table of timings. Run owns the temporary folder and the canvases, Measure does one
 * round trip and returns a Sample, and Print reduces the collected samples to medians and ranges.
 * A size's index in s_Sizes ties everything together: it picks the canvas, its sample list and its
 * slot id. Printing has to come before the folder is deleted, because the file sizes are read from
 * disk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>
/// Measures saving a full canvas into a save slot and loading it back, as the slot screen does it: the snapshot, the
/// JSON, the PNG and the file writes, then the read, the checks, the picture and the engine load. The two sizes run
/// alternately in one process, so drift on a shared machine hits both alike.
/// </summary>
internal static class SaveBench
{
    /// <summary>
    /// An odd count gives Median a true middle value: with 21 samples it takes index 10, with ten
    /// values on either side.
    /// </summary>
    private const int Rounds = 21;
    private static readonly Int2[] s_Sizes = [new(216, 384), new(682, 384)];

    public static int Run()
    {
        Log.AddSink(new Program.StandardErrorSink());
        BenchMaterials materials = BenchMaterials.Load();
        bool[] known = SnapshotCheck.KnownMaterials(materials.Collection);
        string folder = Path.Combine(Path.GetTempPath(), "sandbox-save-bench-" + Guid.NewGuid().ToString("N"));
        var storage = new LocalStorage(folder);
        try
        {
            Canvas[] canvases = [.. s_Sizes.Select(size => Canvas.Create(size, materials))];
            var samples = canvases.Select(_ => new List<Sample>()).ToArray();
            // Rounds -2 and -1 are warm-up: they run in full but are not recorded, so each size is
            // measured 23 times and keeps 21 samples.
            for (int round = -2; round < Rounds; round++)
            {
                for (int i = 0; i < canvases.Length; i++)
                {
                    Sample sample = Measure(canvases[i], storage, i, known);
                    if (round >= 0)
                    {
                        samples[i].Add(sample);
                    }
                }
            }

            Print(canvases, samples, storage);
            foreach (Canvas canvas in canvases)
            {
                canvas.Dispose();
            }
        }
        finally
        {
            // Runs after a failed round too, so the slot files do not stay behind in the temp
            // directory.
            Directory.Delete(folder, recursive: true);
        }

        return 0;
    }

    /// <summary>
    /// Stages are timed as laps, and the totals are sums of them. With snapshot 1, json 3, png 8,
    /// write 15, read 6 and apply 4 ms, Save is 1 + 15 = 16 and Load is 6 + 4 = 10; json and png
    /// stay out of Save because the slot write repeats that work.
    /// </summary>
    private static Sample Measure(Canvas canvas, LocalStorage storage, int slotId, bool[] known)
    {
        // What the slot screen does on the frame of the click; the rest runs on a worker thread.
        long start = Stopwatch.GetTimestamp();
        ParticleGridSave save = canvas.Engine.Save();
        var picture = new Texture2D(canvas.Texture.Width, canvas.Texture.Height, canvas.Texture.Format);
        canvas.Texture.RawData.CopyTo(picture.RawData);
        double snapshot = Since(ref start);

        // The parts of a save on their own, for the breakdown; the slot write below does them again with the file writes.
        JsonSerializer.SerializeToUtf8Bytes(save);
        double json = Since(ref start);
        Png.Encode(canvas.Texture);
        double png = Since(ref start);

        var slot = new SaveSlot(slotId);
        // Restarts the clock so that creating the slot object is not counted as writing.
        start = Stopwatch.GetTimestamp();
        slot.SaveData(storage, save, picture);
        double write = Since(ref start);

        // A second slot object with the same id holds nothing from the save above, so the
        // simulation it yields has to come from storage.
        var reopened = new SaveSlot(slotId);
        reopened.MarkUsed();
        reopened.LoadTexture(storage);
        // Restarted after LoadTexture, so loading the slot's picture is in neither the read time
        // nor the load total.
        start = Stopwatch.GetTimestamp();
        bool loaded = reopened.Load(storage, known);
        double read = Since(ref start);
        // Puts the state just saved back into the same engine, which is not stepped between
        // rounds.
        canvas.Engine.Load(reopened.LastSimulation ?? throw new InvalidOperationException("the slot did not load: " + reopened.Damage));
        double apply = Since(ref start);
        reopened.ReleaseTexture();
        // A false result from Load ends the benchmark even if a simulation was present, so a
        // failed load never becomes a sample.
        return loaded ? new Sample(snapshot, json, png, snapshot + write, read, read + apply) : throw new InvalidOperationException("no load");
    }

    /// <summary>
    /// Returns the milliseconds since start and moves start to now, so consecutive calls time
    /// adjoining stages with no gap.
    /// </summary>
    private static double Since(ref long start)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(start, now).TotalMilliseconds;
        start = now;
        return ms;
    }

    private static void Print(Canvas[] canvases, List<Sample>[] samples, LocalStorage storage)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        Console.WriteLine($"Save slot, {Rounds} rounds per size, sizes alternating; median ms [min .. max]; {Environment.ProcessorCount} cores");
        Console.WriteLine("snapshot+copy: the main thread's part of a save; json, png: reflection JSON and PNG alone; SAVE total: snapshot, copy,");
        Console.WriteLine("compiled JSON, PNG, staged writes and moves; read+check: the worker's part of a load; LOAD total: that plus the engine load");
        Console.WriteLine($"{"size",8} {"data KB",8} {"png KB",7} {"snapshot+copy",14} {"json",7} {"png",7} {"SAVE total",24} {"read+check",24} {"LOAD total",24}");
        for (int i = 0; i < canvases.Length; i++)
        {
            List<Sample> s = samples[i];
            // Whole kilobytes, rounded down, of the file left by the last round; a missing file
            // throws here.
            long data = new FileInfo(storage.GetFilePathFromId($"Slot{i}_Data")).Length / 1024;
            long png = new FileInfo(storage.GetFilePathFromId($"Slot{i}_Texture")).Length / 1024;
            Int2 size = canvases[i].Size;
            Console.WriteLine(string.Create(c,
                $"{size.X + "x" + size.Y,8} {data,8} {png,7} {Median(s, x => x.Snapshot),14:F2} {Median(s, x => x.Json),7:F2} {Median(s, x => x.Png),7:F2} {Spread(s, x => x.Save),24} {Spread(s, x => x.Read),24} {Spread(s, x => x.Load),24}"));
        }
    }

    /// <summary>
    /// Sorts a copy and leaves the samples in order. An even count would give the upper of the two
    /// middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<Sample> samples, Func<Sample, double> pick)
    {
        double[] values = [.. samples.Select(pick).Order()];
        return values[values.Length / 2];
    }

    private static string Spread(List<Sample> samples, Func<Sample, double> pick) =>
        string.Create(CultureInfo.InvariantCulture, $"{Median(samples, pick):F1} [{samples.Min(pick):F1} .. {samples.Max(pick):F1}]");

    /// <summary>
    /// All values are milliseconds; Save and Load are totals, the others single stages.
    /// </summary>
    private readonly record struct Sample(double Snapshot, double Json, double Png, double Save, double Read, double Load);

    /// <summary>An engine on the mixed scene after a second of play, with its picture in an RGB565 texture as the canvas has it.</summary>
    private sealed class Canvas : IDisposable
    {
        private readonly Program.TextureRenderer m_Renderer;

        private Canvas(Int2 size, SimulationEngine engine, Program.TextureRenderer renderer)
        {
            Size = size;
            Engine = engine;
            m_Renderer = renderer;
        }

        public Int2 Size { get; }

        public SimulationEngine Engine { get; }

        public Texture2D Texture => m_Renderer.Texture;

        /// <summary>
        /// The engine is initialized and started before the scene is painted into its grid, and 60
        /// updates of 1/60 s then make up the second of play. Needs GeneralSettings to be set
        /// already.
        /// </summary>
        public static Canvas Create(Int2 size, BenchMaterials materials)
        {
            var engine = new SimulationEngine(materials.Collection, materials.Store, SettingsManager.GeneralSettings!.ThermalPalette);
            var setup = new CanvasSetup(new Program.FixedRect(size)) { Size = size, NormalizedHeightAspect = 1f };
            var renderer = new Program.TextureRenderer(size);
            engine.Initialize(setup, renderer, []);
            materials.Store.Update();
            engine.SetRunning(true);
            engine.StartSimulation();
            BenchScenes.All.First(scene => scene.Name == "mixed").Paint(engine.Grid, materials);
            for (int i = 0; i < 60; i++)
            {
                engine.Update(1f / 60f);
            }

            return new Canvas(size, engine, renderer);
        }

        /// <summary>
        /// The engine was initialized with this renderer, so it is shut down before the renderer is
        /// disposed.
        /// </summary>
        public void Dispose()
        {
            Engine.DeInitialize();
            m_Renderer.Dispose();
        }
    }
}
