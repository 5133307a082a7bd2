/*
 * Covers the life of SimulationEngine as a host sees it: initialising, starting, updating, pausing
 * and releasing, with the feature callbacks in between. Most tests build a SimulationWorld and
 * drive it by frames, while the frame-time test wires an engine by hand to supply its own clock.
 * The gravity tests read the sorted visiting order directly. Two private features stand at the
 * end: one logs its calls in a shared list, the other sets off an explosion while the engine is
 * being released.
 */
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class EngineFrameTests
{
    [Fact]
    public void A_new_engine_has_zeroed_interior_and_an_ambient_border()
    {
        using SimulationWorld world = Create(12, 9, EmptyMaterial(), [], start: false);
        // Interior cells start with all fields zero, temperature included, while the border starts
        // at 20.
        Assert.Equal(default, world.Grid[5, 5]);
        Assert.All(Enumerable.Range(0, 12), x =>
        {
            Assert.Equal(new Particle(255, 0, 0f, 0, 0, 20f, 0f), world.Grid[x, 0]);
            Assert.Equal(255, world.Grid[x, 8].MaterialId);
        });
        Assert.All(Enumerable.Range(0, 9), y => Assert.Equal(255, world.Grid[11, y].MaterialId));
    }

    [Theory]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0f, 0.001f)]
    [InlineData(0.05f, 0.05f)]
    public void Frame_time_is_clamped(float frameTime, float used)
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings sand = Material(1, empty, m => { m.Speed = 1f; m.Weight = 5; });
        // Built by hand because the last argument, the source of the frame time, is what the test
        // varies.
        var engine = new SimulationEngine(new MaterialSettingsCollection([empty, BorderMaterial(), sand]), new TestAssets(), AssetReference.None, new JobSystem(JobExecutionMode.Inline), () => frameTime);
        var canvas = new CanvasSetup(new TestCanvasRect(50, 50)) { Size = new Int2(10, 10) };
        using var renderer = new RecordingRenderer(100);
        engine.Initialize(canvas, renderer, []);
        engine.StartSimulation();
        engine.Grid[5, 5] = new Particle(1, 0, 0f, 0, 0, 20f, 1f);

        // Initialize and StartSimulation are not enough for OnUpdate to work; it does nothing
        // until SetRunning(true).
        engine.OnUpdate();
        Assert.Equal(0, renderer.RenderCount);
        engine.SetRunning(true);
        engine.OnUpdate();
        // With a speed of 1, Move grows by exactly the time step, so it shows which step the
        // engine used: 0.5 is cut to 0.1 and 0 is raised to 0.001.
        Assert.Equal(used, engine.Grid[5, 5].Move, 6);
        Assert.Equal(1, renderer.RenderCount);
        engine.DeInitialize();
        // An update after release must be harmless and draw nothing.
        engine.OnUpdate();
        Assert.Equal(1, renderer.RenderCount);
    }

    [Fact]
    public void While_paused_strokes_and_clears_apply_and_the_canvas_redraws_but_nothing_moves()
    {
        MaterialSettings empty = EmptyMaterial();
        // Fast and quickly ageing on purpose: if the pause let any step through, position or life
        // would change within five frames.
        MaterialSettings sand = Material(1, empty, m => { m.Speed = 30f; m.Weight = 5; m.Solid = true; m.LifeDecrease = 10f; });
        using SimulationWorld world = Create(30, 30, empty, [sand]);
        world.Engine.SetSimulation(false);
        world.Engine.Brush(new Int2(15, 20), new Int2(15, 20), sand, false);
        world.Frames(5);

        // The stroke is a disc of radius 2: columns of 1, 3, 5, 3 and 1 cells make 13, and (15,
        // 22) is its top.
        Assert.Equal(13, world.Count(1));
        Assert.Equal(1, world.Grid[15, 22].MaterialId);
        Assert.Equal(100f, world.Grid[15, 22].Life);
        Assert.Equal(5, world.Renderer.RenderCount);
        // ToggleSimulation returns the state it has just switched to, so from a pause it gives
        // true and then false.
        Assert.False(world.Engine.ToggleSimulation() == false);
        Assert.False(world.Engine.ToggleSimulation());
        Assert.False(world.Engine.GetSimulationState());
    }

    [Fact]
    public void Staged_stroke_survives_start_and_release()
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings stone = Material(1, empty, m => { m.Solid = true; m.Speed = 0f; });
        using SimulationWorld world = Create(20, 20, empty, [stone], start: false);
        world.Engine.Brush(new Int2(5, 5), new Int2(5, 5), stone, false);
        world.Engine.StartSimulation();
        Assert.True(world.Engine.IsBrushReady);
        // No frame has run yet, so StartSimulation itself must have applied the waiting stroke.
        Assert.Equal(13, world.Count(1));
        Assert.True(world.Engine.GetSimulationState());

        world.Engine.DeInitialize();
        // Releasing a second time has to be allowed, as disposing the world may follow an explicit
        // release.
        world.Engine.DeInitialize();
        Assert.False(world.Engine.IsInitialized);
    }

    [Fact]
    public void Features_are_called_in_order_around_the_engine_lifetime()
    {
        var calls = new List<string>();
        var a = new RecordingFeature("a", calls);
        var b = new RecordingFeature("b", calls);
        MaterialSettings empty = EmptyMaterial();
        // The inner block disposes the world before the log is compared, so the release entries
        // are already in it.
        using (SimulationWorld world = Create(20, 20, empty, [], features: [a, b], start: false))
        {
            world.Frames(1);
            world.Engine.SetSimulation(true);
            world.Frames(1);
            Assert.Same(world.Engine, a.Engine);
            Assert.Same(world.Canvas, a.Canvas);
        }

        // Only one simulate entry per feature is expected, because the first frame ran before the
        // simulation was switched on. Release goes in the same order as initialisation and not in
        // reverse.
        Assert.Equal(["a init", "b init", "a simulate 0.1", "b simulate 0.1", "a release", "b release"], calls);
    }

    [Fact]
    public void A_feature_can_still_explode_from_its_deinitialize()
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings stone = Material(1, empty, m => { m.Solid = true; m.Speed = 0f; });
        var feature = new ExplodingOnRelease();
        SimulationWorld world = Create(20, 20, empty, [stone], features: [feature]);
        world.Engine.Brush(new Int2(10, 10), new Int2(10, 10), stone, false);
        world.Frames(1);
        int stoneBefore = world.Count(1);

        // Features must be released while the grid still exists and IsInitialized is still true;
        // freeing the grid first would break a feature that acts on it at this point.
        world.Engine.DeInitialize();

        Assert.True(feature.WasInitializedThen);
        Assert.True(feature.StoneLeftAfterBlast < stoneBefore, $"the blast removed nothing ({feature.StoneLeftAfterBlast} of {stoneBefore} left)");
        Assert.False(world.Engine.IsInitialized);
        world.Dispose();
    }

    [Fact]
    public void Gravity_change_normalises_the_vector_and_reorders_the_visit()
    {
        using SimulationWorld world = Create(20, 20);
        world.Engine.GravityChange(new Vec3(-3f, 4f, 7f));
        // Only X and Y count: the length of (-3, 4) is 5, giving -0.6 and 0.8. With Z included, X
        // would be about -0.35.
        Assert.Equal(-0.6f, world.Engine.GravityDirection.X, 4);
        Assert.Equal(0.8f, world.Engine.GravityDirection.Y, 4);
        Int2 first = world.Engine.ParticleOrder[0];
        // Pulling left and up makes the top left cell the nearest to the centre of gravity, and
        // the order runs from near to far.
        Assert.Equal((0, 19), (first.X, first.Y));
        float[] distances = [.. world.Engine.ParticleOrder.ToArray().Select(c => Distance(world.Engine.CenterOfGravity, c))];
        Assert.True(distances.Zip(distances.Skip(1)).All(pair => pair.First <= pair.Second));
    }

    [Fact]
    public void The_same_gravity_again_keeps_the_sorted_order_and_another_gravity_or_a_new_grid_sorts_anew()
    {
        using SimulationWorld world = Create(20, 20);
        var down = new Vec3(0f, -9.81f, 0f);
        world.Engine.GravityChange(down);
        Int2[] sorted = world.Engine.ParticleOrder.ToArray();
        // A mark in the order tells whether it was sorted again.
        var mark = new Int2(-1, -1);
        // (-1, -1) is no cell of the grid, so no frame may run while the mark is in the order.
        world.Engine.ParticleOrder[0] = mark;

        world.Engine.GravityChange(down);
        Assert.Equal(mark, world.Engine.ParticleOrder[0]);

        world.Engine.GravityChange(new Vec3(9.81f, 0f, 0f));
        float[] distances = [.. world.Engine.ParticleOrder.ToArray().Select(c => Distance(world.Engine.CenterOfGravity, c))];
        Assert.True(distances.Zip(distances.Skip(1)).All(pair => pair.First <= pair.Second));
        world.Engine.GravityChange(down);
        Assert.Equal(sorted, world.Engine.ParticleOrder.ToArray());

        world.Engine.ParticleOrder[0] = mark;
        // The mark has to vanish even though gravity is unchanged, so a fresh initialisation may
        // not reuse the old order.
        world.Engine.Initialize(world.Canvas, world.Renderer, []);
        world.Engine.StartSimulation();
        Assert.NotEqual(mark, world.Engine.ParticleOrder[0]);
    }

    [Fact]
    public void Engine_generator_starts_from_its_seed_on_every_initialisation()
    {
        using SimulationWorld world = Create(8, 8);
        Assert.Equal(0, new XorShiftRandom(SimulationEngine.RandomSeed).NextInt(16));
        XorShiftRandom before = world.Engine.Random;
        world.Engine.Initialize(world.Canvas, world.Renderer, []);
        // Building the world and initialising it again must consume the same draws from the seed,
        // or the states would differ.
        Assert.Equal(before.State, world.Engine.Random.State);
    }

    /// <summary>
    /// Measures to the middle of the cell. From a centre at (0, 0), cell (2, 3) gives -2.5 and
    /// -3.5, a distance of about 4.30.
    /// </summary>
    private static float Distance(Float2 center, Int2 cell)
    {
        float dx = center.X - (cell.X + 0.5f);
        float dy = center.Y - (cell.Y + 0.5f);
        return MathF.Sqrt((dy * dy) + (dx * dx));
    }

    private sealed class RecordingFeature(string name, List<string> calls) : ISimulationEngineFeature
    {
        public ISimulationEngine? Engine { get; private set; }

        public CanvasSetup? Canvas { get; private set; }

        public void Initialize(ISimulationEngine simulationEngine, CanvasSetup canvasSetup)
        {
            Engine = simulationEngine;
            Canvas = canvasSetup;
            calls.Add($"{name} init");
        }

        public void DeInitialize() => calls.Add($"{name} release");

        /// <summary>
        /// The invariant culture keeps the logged time at "0.1" on machines that write decimals
        /// with a comma.
        /// </summary>
        public void OnSimulate(float time) => calls.Add($"{name} simulate {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    /// <summary>Blows a hole into the middle of the grid as it is released and counts the stone left.</summary>
    private sealed class ExplodingOnRelease : ISimulationEngineFeature
    {
        private SimulationEngine? m_Engine;

        public bool WasInitializedThen { get; private set; }

        /// <summary>
        /// Starts at the largest value so that the comparison in the test fails if DeInitialize is
        /// never reached.
        /// </summary>
        public int StoneLeftAfterBlast { get; private set; } = int.MaxValue;

        /// <summary>
        /// Keeps the concrete engine, whose Grid and IsInitialized are read during release.
        /// </summary>
        public void Initialize(ISimulationEngine simulationEngine, CanvasSetup canvasSetup) => m_Engine = (SimulationEngine)simulationEngine;

        public void DeInitialize()
        {
            WasInitializedThen = m_Engine!.IsInitialized;
            m_Engine.Explosion(new Int2(10, 10), new ExplosionData { Radius = 6, InternalRadius = 5, InternalTreshold = 255, EdgeTreshold = 255 });
            // The ranges of 20 and the id 1 match the world and the stone of the test that uses
            // this feature.
            StoneLeftAfterBlast = Enumerable.Range(0, 20).Sum(x => Enumerable.Range(0, 20).Count(y => m_Engine.Grid[x, y].MaterialId == 1));
        }

        public void OnSimulate(float time)
        {
        }
    }
}
