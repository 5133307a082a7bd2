using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Interactions;

/// <summary>The pooled visual effects of the main scene.</summary>
/// <remarks>A main-scene component; main thread only. Minimal: registered in its start-up place; effects come with the play screen.</remarks>
public sealed class ParticleEffects : IInitializable<ISceneContext>
{
    public ISceneContext? Context { get; private set; }

    public void Initialize(ISceneContext context) => Context = context;

    public void DeInitialize()
    {
    }
}
