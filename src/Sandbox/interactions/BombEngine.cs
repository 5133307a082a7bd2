using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Interactions;

/// <summary>The falling bombs of the main scene, the simulation engine's feature.</summary>
/// <remarks>A main-scene component; main thread only. Minimal: registered in its start-up place; bombs come with the play screen.</remarks>
public sealed class BombEngine : IInitializable<ISceneContext>
{
    public ISceneContext? Context { get; private set; }

    public void Initialize(ISceneContext context) => Context = context;

    public void DeInitialize()
    {
    }
}
