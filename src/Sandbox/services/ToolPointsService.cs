using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Services;

/// <summary>The tool-point economy of the game.</summary>
/// <remarks>A game component; main thread only. Minimal: registered in its start-up place; the economy comes with the play screen.</remarks>
public sealed class ToolPointsService : IInitializable<ISandboxGameContext>, IStarteable, IUpdateable
{
    public ISandboxGameContext? Context { get; private set; }

    public void Initialize(ISandboxGameContext context) => Context = context;

    public void DeInitialize()
    {
    }

    public void OnStart()
    {
    }

    public void OnUpdate()
    {
    }
}
