/*
 * Checks who owns the simulation's native memory and when it is freed. The tests build a small
 * engine through SimulationWorld, keep references to its SimulationBuffers or effect grids, then
 * run frames, dispose or reinitialise, and look at those kept references afterwards. Allocated
 * uses reflection to read IsCreated from the set's public grids and tables, so one assertion
 * covers them together. FailingFeature makes engine initialisation throw partway, after it has
 * captured the buffer set.
 */
using System.Reflection;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class SimulationBuffersTests
{
    /// <summary>Whether each grid and table of the set is allocated, by property name; covers buffers added later too.</summary>
    private static Dictionary<string, bool> Allocated(SimulationBuffers buffers) =>
        typeof(SimulationBuffers).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() is var t && (t == typeof(NativeBuffer<>) || t == typeof(Grid2D<>)))
            .ToDictionary(p => p.Name, p => (bool)p.PropertyType.GetProperty(nameof(NativeBuffer<byte>.IsCreated))!.GetValue(p.GetValue(buffers))!);

    [Fact]
    public void Releasing_the_engine_frees_every_grid_and_table_once_including_both_effect_grids()
    {
        SimulationWorld world = Create(24, 16);
        SimulationBuffers buffers = world.Engine.Buffers;
        // EffectGrid exposes one grid at a time, so Allocated sees only the current one. Both are
        // kept by reference, one from each side of a frame, to check each after release.
        Grid2D<byte> first = buffers.EffectGrid;
        world.Frames(1);
        Grid2D<byte> second = buffers.EffectGrid;
        Assert.NotSame(first, second);
        Assert.All(Allocated(buffers), entry => Assert.True(entry.Value, $"{entry.Key} is not allocated"));

        world.Dispose();
        // Disposing the world has already deinitialised the engine, so this second call checks
        // that repeated disposal does not throw.
        buffers.Dispose();

        Assert.True(buffers.IsDisposed);
        Assert.All(Allocated(buffers), entry => Assert.False(entry.Value, $"{entry.Key} was not released"));
        Assert.False(first.IsCreated);
        Assert.False(second.IsCreated);
        Assert.Throws<InvalidOperationException>(() => world.Engine.Buffers);
    }

    [Fact]
    public void Frames_take_turns_with_two_zeroed_effect_grids_instead_of_allocating()
    {
        using SimulationWorld world = Create(20, 20, e => Material(1, e, m => { m.Speed = 5f; m.Weight = 5; }));
        // Compares by reference, so the count is of distinct grid objects, whatever their
        // contents.
        var seen = new HashSet<Grid2D<byte>>(ReferenceEqualityComparer.Instance);
        for (int frame = 0; frame < 6; frame++)
        {
            world.Put(10, 15, 1);
            world.Engine.EffectGrid[3, 3] = 7;
            world.Frames(1);
            seen.Add(world.Engine.EffectGrid);
        }

        Assert.Equal(2, seen.Count);
        // The last frame began by marking the grid that this swap brings back. Reading 0 instead
        // of 7 shows it was cleared before reuse.
        world.Engine.Buffers.SwapEffectGrids();
        Assert.Equal(0, world.Engine.EffectGrid[3, 3]);
    }

    [Fact]
    public void A_failed_initialisation_leaves_the_engine_uninitialised_with_nothing_allocated_and_it_can_start_again()
    {
        var failing = new FailingFeature();
        using SimulationWorld world = Create(16, 16);
        // Taken before the second Initialize, which must release this set even though it then
        // fails.
        SimulationBuffers previous = world.Engine.Buffers;

        var failure = Assert.Throws<InvalidOperationException>(() => world.Engine.Initialize(world.Canvas, world.Renderer, [failing]));

        Assert.Equal(FailingFeature.Message, failure.Message);
        Assert.True(previous.IsDisposed);
        Assert.NotNull(failing.Seen);
        Assert.True(failing.Seen!.IsDisposed);
        Assert.All(Allocated(failing.Seen), entry => Assert.False(entry.Value, $"{entry.Key} was left allocated"));
        Assert.False(world.Engine.IsInitialized);
        Assert.Equal(0, world.Engine.StateByteLength);

        world.Engine.Initialize(world.Canvas, world.Renderer, []);
        Assert.True(world.Engine.IsInitialized);
        // Id 255 is the border material, so the corner cell shows the restarted engine has a
        // filled grid.
        Assert.Equal(255, world.Grid[0, 0].MaterialId);
    }

    /// <summary>
    /// Each row spoils one argument and keeps the others at 4 or 1, so a refusal points to that
    /// argument.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1)]
    [InlineData(4, -1, 1, 1)]
    [InlineData(4, 1, -1, 1)]
    [InlineData(4, 1, 1, 0)]
    [InlineData(4, 1, 1, 257)]
    public void Impossible_sizes_are_refused(int side, int samples, int rotation, int changeWidth) =>
        Assert.ThrowsAny<ArgumentException>(() => new SimulationBuffers(new Int2(side, side), samples, rotation, changeWidth));

    /// <summary>Keeps the engine's buffer set as it sees it, then fails its initialisation.</summary>
    private sealed class FailingFeature : ISimulationEngineFeature
    {
        public const string Message = "this feature cannot start";

        public SimulationBuffers? Seen { get; private set; }

        public void Initialize(ISimulationEngine simulationEngine, CanvasSetup canvasSetup)
        {
            // Must come before the throw, since the test inspects this set after the engine has
            // cleaned up.
            Seen = ((SimulationEngine)simulationEngine).Buffers;
            throw new InvalidOperationException(Message);
        }

        public void DeInitialize()
        {
        }

        public void OnSimulate(float time)
        {
        }
    }
}
