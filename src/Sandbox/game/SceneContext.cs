using Varnel.Framework.Core;
using Varnel.Screens;

namespace Varnel.Game;

/// <summary>The context of one scene: the game context, the scene's manager, its screen holder and its root.</summary>
/// <remarks>Owned by the scene root <see cref="Scene"/> until the scene is unloaded; main thread only.</remarks>
public sealed class SceneContext : ISceneContext
{
    private ISandboxGameContext? m_SandboxGameContext;
    private ILocator<object>? m_ComponentLocator;

    /// <summary>The scene root that owns this context.</summary>
    public Scene? Scene { get; set; }

    public ISandboxGameContext SandboxGameContext
    {
        get => m_SandboxGameContext ?? throw new InvalidOperationException("The scene context has no game context yet");
        set => m_SandboxGameContext = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ILocator<object> ComponentLocator
    {
        get => m_ComponentLocator ?? throw new InvalidOperationException("The scene context has no component locator yet");
        set => m_ComponentLocator = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ScreenHolder? FrontEnd { get; set; }
}
