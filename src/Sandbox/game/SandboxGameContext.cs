using Varnel.Framework.Core;

namespace Varnel.Game;

/// <summary>The game context of the sandbox: the game manager, the current scene context and the loading queue.</summary>
/// <remarks>Owned by the game root for the whole run; main thread only.</remarks>
public sealed class SandboxGameContext(JobProcessor jobProcessor) : ISandboxGameContext
{
    private ILocator<object>? m_ComponentLocator;

    /// <summary>The game manager; set once by the game root right after the manager is made.</summary>
    public ILocator<object> ComponentLocator
    {
        get => m_ComponentLocator ?? throw new InvalidOperationException("The game context has no component locator yet");
        set => m_ComponentLocator = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The scene initialised most recently; set by that scene's root.</summary>
    public ISceneContext? SceneContext { get; set; }

    public JobProcessor JobProcessor { get; } = jobProcessor ?? throw new ArgumentNullException(nameof(jobProcessor));
}
