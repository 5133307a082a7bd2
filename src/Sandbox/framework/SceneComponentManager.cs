using Varnel.Game;

namespace Varnel.Framework.Core;

/// <summary>The component manager of one loaded scene.</summary>
public interface ISceneComponentManager<TDependencyBase> : IDependencyManager<TDependencyBase>, ILocator<TDependencyBase>
    where TDependencyBase : class
{
}

/// <summary>
/// The component manager of one scene; any object can be registered, and every object is also found by its
/// concrete class.
/// </summary>
/// <remarks>Owned by its scene root until the scene is unloaded; scene components are not deinitialised.</remarks>
public sealed class SceneComponentManager(ISceneContext context)
    : DependencyManager<object, ISceneContext>(context, registerDependenciesSelf: true), ISceneComponentManager<object>
{
}
