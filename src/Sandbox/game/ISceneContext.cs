using Varnel.Framework.Core;
using Varnel.Screens;

namespace Varnel.Game;

/// <summary>The per-scene context handed to every scene component's <c>Initialize</c>.</summary>
/// <remarks>Owned by its scene root until the scene is unloaded; main thread only.</remarks>
public interface ISceneContext
{
    /// <summary>The game-wide context, so that scene components can reach game components.</summary>
    ISandboxGameContext SandboxGameContext { get; }

    /// <summary>The scene component manager.</summary>
    ILocator<object> ComponentLocator { get; }

    /// <summary>The scene's screen holder: its screens and back navigation.</summary>
    ScreenHolder? FrontEnd { get; }
}
