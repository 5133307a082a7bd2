using Varnel.Game;

namespace Varnel.Framework.Core;

/// <summary>The game-wide component manager, with the notification points of a scene change.</summary>
public interface IGameComponentManager<TDependencyBase> : IDependencyManager<TDependencyBase>, ILocator<TDependencyBase>
    where TDependencyBase : class
{
    /// <summary>Called after a scene has been initialised.</summary>
    void SceneInitialized(IScene currentScene);

    /// <summary>Called after a scene has been started.</summary>
    void SceneStarted();
}

/// <summary>
/// The one component manager of the whole run; any object can be registered, and every object is also found by
/// its concrete class.
/// </summary>
/// <remarks>Owned by the game root; main thread only.</remarks>
public sealed class GameComponentManager(ISandboxGameContext context)
    : DependencyManager<object, ISandboxGameContext>(context, registerDependenciesSelf: true), IGameComponentManager<object>
{
    /// <summary>
    /// The game root's notification that a scene has been initialised. Game components learn of scenes through the
    /// game context instead, so the manager itself has nothing to do here.
    /// </summary>
    public void SceneInitialized(IScene currentScene)
    {
    }

    /// <summary>The game root's notification that a scene has started; the manager itself has nothing to do here.</summary>
    public void SceneStarted()
    {
    }
}
