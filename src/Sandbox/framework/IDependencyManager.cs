namespace Varnel.Framework.Core;

/// <summary>Drives registered components through initialise, start, per-frame update and teardown.</summary>
/// <remarks>Main thread only.</remarks>
public interface IDependencyManager<TDependencyBase>
    where TDependencyBase : class
{
    /// <summary>Adds the components in array order and makes them findable.</summary>
    void Register(TDependencyBase[] dependencies);

    /// <summary>Initialises every registered component in registration order; runs once per manager.</summary>
    void Initialize();

    /// <summary>Starts every starteable component in registration order.</summary>
    void Start();

    /// <summary>Updates every updateable component in registration order; called once per frame.</summary>
    void OnUpdate();

    /// <summary>Tears every initialised component down, in initialisation order.</summary>
    void Deinitialize();
}
