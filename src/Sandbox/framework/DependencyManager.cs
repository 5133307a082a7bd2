using Varnel.Engine.Diagnostics;

namespace Varnel.Framework.Core;

/// <summary>
/// A locator that also drives its components through a fixed lifecycle: every <c>Initialize</c> (in registration
/// order) before any <c>OnStart</c>, then <c>OnUpdate</c> every frame, then <c>DeInitialize</c> in initialisation
/// order.
/// </summary>
/// <remarks>
/// Main thread only; not locked. Look-ups answer at any time after registration, also after teardown. An exception
/// from <c>Initialize</c>, <c>OnStart</c> or <c>DeInitialize</c> ends that pass and propagates to the caller. An
/// exception from <c>OnUpdate</c> ends that frame's pass: it is logged with its stack and the next frame starts
/// again from the first updateable, so one faulty component cannot stop the game loop.
/// </remarks>
public class DependencyManager<TDependencyBase, TContext>
    : DependencyLocator<TDependencyBase>, IDependencyManager<TDependencyBase>
    where TDependencyBase : class
{
    private readonly List<TDependencyBase> m_Dependencies = [];
    private readonly List<IInitializable<TContext>> m_Initializable = [];
    private readonly List<IUpdateable> m_Updateable = [];
    private readonly List<IStarteable> m_Starteable = [];
    private bool m_InitializeRan;
    private bool m_DeinitializeRan;

    /// <param name="context">Handed to every component's <c>Initialize</c>; not owned.</param>
    /// <param name="registerDependenciesSelf">Whether components are also found by their concrete class.</param>
    public DependencyManager(TContext context, bool registerDependenciesSelf)
        : base(registerDependenciesSelf)
    {
        Context = context;
    }

    /// <summary>The context handed to every component's <c>Initialize</c>.</summary>
    public TContext Context { get; }

    /// <summary>Every registered component, in registration order; empty after teardown.</summary>
    public IReadOnlyList<TDependencyBase> Dependencies => m_Dependencies;

    /// <summary>The components whose <c>Initialize</c> has returned, in that order.</summary>
    public IReadOnlyList<IInitializable<TContext>> Initialized => m_Initializable;

    /// <summary>
    /// Adds one component and makes it findable. After <see cref="Initialize"/> it takes part in no phase that has
    /// already run.
    /// </summary>
    public override void Register(TDependencyBase dependency, string? name)
    {
        ArgumentNullException.ThrowIfNull(dependency);
        m_Dependencies.Add(dependency);
        base.Register(dependency, name);
    }

    /// <summary>Adds all components, then makes each findable; nothing is added when an element is null.</summary>
    public override void Register(TDependencyBase[] dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        if (Array.IndexOf(dependencies, null) >= 0)
        {
            throw new ArgumentNullException(nameof(dependencies), "A null dependency cannot be registered.");
        }

        m_Dependencies.AddRange(dependencies);
        foreach (TDependencyBase dependency in dependencies)
        {
            base.Register(dependency, null);
        }
    }

    /// <inheritdoc />
    /// <exception cref="InvalidOperationException">The manager was initialised before.</exception>
    public void Initialize()
    {
        if (m_InitializeRan)
        {
            throw new InvalidOperationException("A dependency manager is initialised only once.");
        }

        m_InitializeRan = true;
        foreach (TDependencyBase dependency in m_Dependencies.ToArray())
        {
            InitializeOne(dependency);
        }

        OnDependenciesInitialized();
    }

    /// <inheritdoc />
    public void Start()
    {
        // Indexed so that a component registering or tearing down from OnStart does not invalidate the walk.
        for (int i = 0; i < m_Starteable.Count; i++)
        {
            m_Starteable[i].OnStart();
        }
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
        for (int i = 0; i < m_Updateable.Count; i++)
        {
            IUpdateable updateable = m_Updateable[i];
            try
            {
                updateable.OnUpdate();
            }
            catch (Exception exception)
            {
                Log.Error($"{updateable.GetType().Name}.OnUpdate failed; the rest of this frame's pass is skipped.\n{exception}");
                CrashReporter.ReportToCurrent($"{updateable.GetType().Name}.OnUpdate", exception);
                return;
            }
        }
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
        if (m_DeinitializeRan)
        {
            return;
        }

        m_DeinitializeRan = true;
        foreach (IInitializable<TContext> initialized in m_Initializable.ToArray())
        {
            initialized.DeInitialize();
        }

        m_Dependencies.Clear();
        m_Updateable.Clear();
        m_Initializable.Clear();
        OnDeinitialize();
    }

    /// <summary>Records a starteable component; the base appends it to the start list.</summary>
    protected virtual void AddStarteable(IStarteable starteable) => m_Starteable.Add(starteable);

    /// <summary>Called after each component has gone through the initialise pass.</summary>
    protected virtual void OnDependencyInitialize(TDependencyBase dependency)
    {
    }

    /// <summary>Called once after the last component has gone through the initialise pass.</summary>
    protected virtual void OnDependenciesInitialized()
    {
    }

    /// <summary>Called at the end of the teardown pass.</summary>
    protected virtual void OnDeinitialize()
    {
    }

    private void InitializeOne(TDependencyBase dependency)
    {
        if (dependency is IInitializable<TContext> initializable)
        {
            initializable.Initialize(Context);
            m_Initializable.Add(initializable);
        }

        if (dependency is IUpdateable updateable)
        {
            m_Updateable.Add(updateable);
        }

        if (dependency is IStarteable starteable)
        {
            AddStarteable(starteable);
        }

        OnDependencyInitialize(dependency);
    }
}
