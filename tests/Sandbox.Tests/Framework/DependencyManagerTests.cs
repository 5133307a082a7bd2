/*
 * Checks how a dependency manager takes its components through initialise, start, update and
 * teardown, and how it behaves when one of them throws. The recording components and the manager's
 * hooks append to one list in the shared Context, so comparing that list with an expected one
 * proves both which calls happened and their order. Components join only the phases whose
 * interfaces they implement. The last tests use the game and scene managers, where a scene
 * component reaches game services through its context.
 */
using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Tests.Framework;

public class DependencyManagerTests
{
    private sealed class Context
    {
        public List<string> Calls { get; } = [];
    }

    /// <summary>A component that records every lifecycle call and can be told to throw in one of them.</summary>
    private class Recorder(string name, string? throwIn = null)
        : IInitializable<Context>, IStarteable, IUpdateable
    {
        /// <summary>
        /// Null until Initialize has run, so a call that reached the component before then would
        /// leave no entry in the list.
        /// </summary>
        private Context? m_Context;

        public string Name { get; } = name;

        public Context? SeenContext => m_Context;

        public void Initialize(Context context)
        {
            // Stored before Record is called, or the "init" entry itself would be lost.
            m_Context = context;
            Record("init");
        }

        public void DeInitialize() => Record("deinit");

        public void OnStart() => Record("start");

        public void OnUpdate() => Record("update");

        private void Record(string phase)
        {
            // The entry is added before the throw, so a failing call still appears in the expected
            // lists.
            m_Context?.Calls.Add($"{phase} {Name}");
            if (phase == throwIn)
            {
                throw new InvalidOperationException($"{Name} fails in {phase}");
            }
        }
    }

    /// <summary>
    /// Takes the context through its constructor because it has no Initialize to receive one.
    /// </summary>
    private sealed class UpdateOnly(Context context) : IUpdateable
    {
        public void OnUpdate() => context.Calls.Add("update only");
    }

    /// <summary>
    /// Implements no lifecycle interface, which shows that such an object is still registered,
    /// found and passed to the hook.
    /// </summary>
    private sealed class Plain
    {
    }

    /// <summary>
    /// Writes the manager's own hooks into the same list as the components, so their place between
    /// the component calls can be checked.
    /// </summary>
    private sealed class HookedManager(Context context) : DependencyManager<object, Context>(context, true)
    {
        protected override void OnDependencyInitialize(object dependency) => Context.Calls.Add($"hook {dependency.GetType().Name}");

        protected override void OnDependenciesInitialized() => Context.Calls.Add("all initialised");

        protected override void OnDeinitialize() => Context.Calls.Add("torn down");
    }

    [Fact]
    public void Every_initialize_runs_before_any_start_and_teardown_follows_initialisation_order()
    {
        var context = new Context();
        var manager = new HookedManager(context);
        manager.Register([new Recorder("a"), new Plain(), new UpdateOnly(context), new Recorder("b")]);

        manager.Initialize();
        manager.Start();
        manager.OnUpdate();
        manager.Deinitialize();

        // The hook follows each component's own Initialize and also runs for those without one.
        // Teardown goes in the same order as initialisation, not in reverse, and the manager's own
        // teardown hook comes last.
        Assert.Equal(
            [
                "init a", "hook Recorder", "hook Plain", "hook UpdateOnly", "init b", "hook Recorder", "all initialised",
                "start a", "start b",
                "update a", "update only", "update b",
                "deinit a", "deinit b", "torn down",
            ],
            context.Calls);
    }

    [Fact]
    public void Components_are_found_by_any_type_and_still_after_teardown()
    {
        var context = new Context();
        var manager = new DependencyManager<object, Context>(context, true);
        var a = new Recorder("a");
        var plain = new Plain();
        manager.Register([a, plain, new Recorder("b")]);
        manager.Initialize();

        Assert.Same(context, a.SeenContext);
        Assert.Same(a, manager.Get<IUpdateable>());
        Assert.Equal(3, manager.GetAll<object>()!.Length);
        Assert.Same(plain, manager.GetAll<object>()![1]);

        manager.Deinitialize();
        Assert.Empty(manager.Dependencies);
        // Teardown empties Dependencies but not the lookup, so a component can still be found
        // afterwards.
        Assert.Same(plain, manager.Get<Plain>());
    }

    [Fact]
    public void A_failing_initialize_stops_the_pass_and_only_earlier_components_are_torn_down()
    {
        var context = new Context();
        var manager = new DependencyManager<object, Context>(context, true);
        manager.Register([new Recorder("a"), new Recorder("b", throwIn: "init"), new Recorder("c")]);

        Assert.Throws<InvalidOperationException>(manager.Initialize);
        // Start is called although Initialize threw, to show that it reaches only what was
        // initialised before the failure.
        manager.Start();
        manager.Deinitialize();

        // The failing component b gets no deinit, since its Initialize never finished; c was never
        // reached at all.
        Assert.Equal(["init a", "init b", "start a", "deinit a"], context.Calls);
    }

    [Fact]
    public void A_failing_update_ends_that_frame_pass_is_logged_and_the_next_frame_starts_again()
    {
        var context = new Context();
        var manager = new DependencyManager<object, Context>(context, true);
        manager.Register([new Recorder("a"), new Recorder("faulty", throwIn: "update"), new Recorder("c")]);
        manager.Initialize();
        // Drops the init entries so that the list holds only the two update passes.
        context.Calls.Clear();
        using var log = new LogCapture();

        manager.OnUpdate();
        manager.OnUpdate();

        // The component after the faulty one is skipped in both frames. The faulty one is not
        // removed, so it fails again in the second frame.
        Assert.Equal(["update a", "update faulty", "update a", "update faulty"], context.Calls);
        Assert.Contains(log.Errors, line => line.Contains("faulty fails in update", StringComparison.Ordinal));
        // A method name in the log shows that the stack trace is written as well as the message.
        Assert.Contains(log.Errors, line => line.Contains("Recorder.Record(", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("start")]
    [InlineData("deinit")]
    public void Failures_in_start_and_teardown_propagate(string phase)
    {
        var context = new Context();
        var manager = new DependencyManager<object, Context>(context, true);
        manager.Register([new Recorder("a", throwIn: phase), new Recorder("b")]);
        manager.Initialize();

        // Unlike a failing update, which is logged, these exceptions reach the caller and end the
        // pass before b.
        Assert.Throws<InvalidOperationException>(phase == "start" ? manager.Start : manager.Deinitialize);
        Assert.DoesNotContain($"{phase} b", context.Calls);
    }

    [Fact]
    public void Late_registrations_are_findable_but_join_no_phase_that_already_ran()
    {
        var context = new Context();
        var manager = new DependencyManager<object, Context>(context, true);
        manager.Register(new Recorder("early"));
        manager.Initialize();
        var late = new Recorder("late");
        // Registered after Initialize but before Start. It still gets neither start nor update, so
        // missing the initialise pass keeps a component out of the later phases too.
        manager.Register(late);
        manager.Start();
        manager.OnUpdate();

        Assert.Same(late, manager.GetAll<Recorder>()![1]);
        Assert.Equal(["init early", "start early", "update early"], context.Calls);
        // A manager can be initialised only once; a second call throws instead of picking up the
        // late component.
        Assert.Throws<InvalidOperationException>(manager.Initialize);
    }

    [Fact]
    public void A_null_element_registers_nothing()
    {
        var manager = new DependencyManager<object, Context>(new Context(), true);
        Assert.Throws<ArgumentNullException>(() => manager.Register([new Plain(), null!]));
        // The valid Plain ahead of the null is not kept either: the call registers the whole
        // collection or nothing.
        Assert.Empty(manager.Dependencies);
        Assert.Null(manager.Get<Plain>());
    }

    private sealed class GameContext : ISandboxGameContext
    {
        /// <summary>
        /// Settable because the manager takes the context in its constructor while the context
        /// needs the manager as its locator. It has to be assigned before Initialize, when
        /// components start to use it.
        /// </summary>
        public ILocator<object> ComponentLocator { get; set; } = null!;

        public ISceneContext? SceneContext => null;

        public JobProcessor JobProcessor { get; } = new();
    }

    private sealed class SceneContext(ISandboxGameContext game) : ISceneContext
    {
        public ISandboxGameContext SandboxGameContext => game;

        public ILocator<object> ComponentLocator { get; set; } = null!;

        public Varnel.Screens.ScreenHolder? FrontEnd => null;
    }

    /// <summary>
    /// Context is set only by Initialize, so a null there tells a test that the service was never
    /// initialised.
    /// </summary>
    private sealed class GameService : IInitializable<ISandboxGameContext>
    {
        public ISandboxGameContext? Context { get; private set; }

        public void Initialize(ISandboxGameContext context) => Context = context;

        public void DeInitialize() => Context = null;
    }

    private sealed class SceneService : IInitializable<ISceneContext>
    {
        public GameService? FoundThroughGame { get; private set; }

        /// <summary>
        /// Goes from the scene context to the game context and its locator, so the game manager
        /// must already have the service registered.
        /// </summary>
        public void Initialize(ISceneContext context) =>
            FoundThroughGame = context.SandboxGameContext.ComponentLocator.Get<GameService>();

        public void DeInitialize()
        {
        }
    }

    [Fact]
    public void Game_and_scene_managers_hand_over_their_contexts_and_find_by_concrete_class()
    {
        var gameContext = new GameContext();
        var game = new GameComponentManager(gameContext);
        gameContext.ComponentLocator = game;
        var service = new GameService();
        game.Register([service]);
        game.Initialize();

        var sceneContext = new SceneContext(gameContext);
        var scene = new SceneComponentManager(sceneContext);
        sceneContext.ComponentLocator = scene;
        var sceneService = new SceneService();
        scene.Register([sceneService]);
        scene.Initialize();

        Assert.Same(gameContext, service.Context);
        Assert.Same(service, sceneService.FoundThroughGame);
        Assert.Same(sceneService, scene.Get<SceneService>());
        // The scene manager does not fall back to the game's components; they are reached only
        // through the context.
        Assert.Null(scene.Get<GameService>());
    }

    [Fact]
    public void A_missing_required_collaborator_stops_start_up_naming_the_component_and_the_type()
    {
        var gameContext = new GameContext();
        var game = new GameComponentManager(gameContext);
        gameContext.ComponentLocator = game;
        var later = new GameService();
        // The order matters: OptionsService fails first, so the service behind it must stay
        // untouched.
        game.Register([new Varnel.Services.OptionsService(), later]);

        var missingUser = Assert.Throws<MissingDependencyException>(game.Initialize);
        Assert.Equal(("OptionsService", typeof(Helvane.User.DataModules.User)), (missingUser.Consumer, missingUser.Missing));
        Assert.Equal("OptionsService needs User, but none is registered", missingUser.Message);
        Assert.Null(later.Context);

        var sceneContext = new SceneContext(gameContext);
        var scene = new SceneComponentManager(sceneContext);
        sceneContext.ComponentLocator = scene;
        scene.Register([new Varnel.Tools.ToolManager()]);

        var missingEngine = Assert.Throws<MissingDependencyException>(scene.Initialize);
        // ToolManager was registered, yet the exception names MaterialTool, the part that asked
        // for the missing engine.
        Assert.Equal(("MaterialTool", typeof(Varnel.Simulation.ISimulationEngine)), (missingEngine.Consumer, missingEngine.Missing));
    }
}
