using Varnel.Framework.Core;

namespace Varnel.Game;

/// <summary>The game-wide context handed to every game component's <c>Initialize</c>.</summary>
/// <remarks>Lives for the whole run; main thread only.</remarks>
public interface ISandboxGameContext
{
    /// <summary>The game component manager: how any component reaches a game component.</summary>
    ILocator<object> ComponentLocator { get; }

    /// <summary>The context of the scene initialised most recently; null before the first scene.</summary>
    ISceneContext? SceneContext { get; }

    /// <summary>The loading job queue that runs scene changes and reports their progress.</summary>
    JobProcessor JobProcessor { get; }
}
