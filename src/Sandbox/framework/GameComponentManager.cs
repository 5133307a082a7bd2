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
    /// <summary>Nothing is done here today; the game root calls it so that scene-aware behaviour has one home.</summary>
    public void SceneInitialized(IScene currentScene)
    {
    }

    /// <summary>Nothing is done here today; the game root calls it so that scene-aware behaviour has one home.</summary>
    public void SceneStarted()
    {
    }
}
