using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Commands;

/// <summary>
/// Runs the game's commands in order when the game starts (the rate-us prompt is one of them).
/// </summary>
/// <remarks>
/// A game component; main thread only. Commands and their conditions are not built yet: the service runs whatever
/// actions were registered with <see cref="Add"/> once, at start, and logs none of their data.
/// </remarks>
public sealed class CommandService : IInitializable<ISandboxGameContext>, IStarteable
{
    private readonly List<Action> m_Commands = [];
    private ISandboxGameContext? m_Context;

    public ISandboxGameContext? Context => m_Context;

    public int Count => m_Commands.Count;

    public void Initialize(ISandboxGameContext context) => m_Context = context;

    public void DeInitialize() => m_Commands.Clear();

    /// <summary>Queues a command for the next start.</summary>
    public void Add(Action command) => m_Commands.Add(command ?? throw new ArgumentNullException(nameof(command)));

    public void OnStart()
    {
        foreach (Action command in m_Commands)
        {
            command();
        }
    }
}
