using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Play;

/// <summary>The game-wide context of a play session: its component locator and the live scene.</summary>
public sealed class PlayGameContext : ISandboxGameContext
{
    public PlayGameContext()
    {
        Components = new GameComponentManager(this);
    }

    public GameComponentManager Components { get; }

    public ILocator<object> ComponentLocator => Components;

    public ISceneContext? SceneContext { get; set; }

    public JobProcessor JobProcessor { get; } = new();
}

/// <summary>The play scene's context: its component locator and the game it belongs to.</summary>
public sealed class PlaySceneContext : ISceneContext
{
    public PlaySceneContext(ISandboxGameContext game)
    {
        SandboxGameContext = game;
        Components = new SceneComponentManager(this);
    }

    public SceneComponentManager Components { get; }

    public ISandboxGameContext SandboxGameContext { get; }

    public ILocator<object> ComponentLocator => Components;

    public Varnel.Screens.ScreenHolder? FrontEnd => null;
}
