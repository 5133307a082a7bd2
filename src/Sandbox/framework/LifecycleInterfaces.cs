namespace Varnel.Framework.Core;

/// <summary>A component that is set up with its manager's context and torn down at the end of the manager's life.</summary>
/// <remarks>Called on the main thread by <see cref="DependencyManager{TDependencyBase, TContext}"/>.</remarks>
public interface IInitializable<in TContext>
{
    /// <summary>Sets the component up; every earlier component of the same manager is already initialised.</summary>
    void Initialize(TContext context);

    /// <summary>Tears the component down; called in initialisation order, first initialised first.</summary>
    void DeInitialize();
}

/// <summary>A component that is started once, after every component of its manager has been initialised.</summary>
public interface IStarteable
{
    void OnStart();
}

/// <summary>A component that is updated once per frame while its manager is driven.</summary>
public interface IUpdateable
{
    void OnUpdate();
}
