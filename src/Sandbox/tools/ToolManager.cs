using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Tools;

/// <summary>The tools of the main scene and the canvas input they receive.</summary>
/// <remarks>A main-scene component; main thread only. Minimal: registered in its start-up place; the tools come with the play screen.</remarks>
public sealed class ToolManager : IInitializable<ISceneContext>, IUpdateable
{
    public ISceneContext? Context { get; private set; }

    public void Initialize(ISceneContext context) => Context = context;

    public void DeInitialize()
    {
    }

    public void OnUpdate()
    {
    }
}
