using Varnel.Framework.Core;

namespace Varnel.Commands;

/// <summary>
/// Files commands under their categories and runs them one at a time: processing a category queues every command of
/// it whose condition holds, and the queue runs its commands strictly one after another, each until it finishes.
/// </summary>
/// <remarks>
/// Main thread only. A running command may span many frames; processing meanwhile only adds to the queue, and a
/// command already queued or running is not queued twice. A command that never finishes blocks the pipeline.
/// </remarks>
public sealed class CommandProcessor
{
    private readonly Dictionary<HashString, List<Command>> m_Commands = [];
    private readonly List<Command> m_AllCommands = [];
    private readonly Queue<Command> m_CommandQueue = new();
    private readonly Action<HashString> m_CommandFinished;
    private ILocator<object>? m_DependencyLocator;
    private Command? m_RunningCommand;
    private int m_RunningCommandJournalId = -1;

    public CommandProcessor() => m_CommandFinished = CommandFinished;

    public Command? RunningCommand => m_RunningCommand;

    /// <summary>0 while a command runs, −1 otherwise.</summary>
    public int RunningCommandJournalId => m_RunningCommandJournalId;

    public int QueueCount => m_CommandQueue.Count;

    public void RegisterDependencyLocator(ILocator<object> locator) => m_DependencyLocator = locator;

    public void RegisterCommands(IEnumerable<Command> commands, bool initialize)
    {
        ArgumentNullException.ThrowIfNull(commands);
        foreach (Command command in commands)
        {
            RegisterCommand(command, initialize);
        }
    }

    public void RegisterCommand(Command command, bool initialize)
    {
        ArgumentNullException.ThrowIfNull(command);
        m_AllCommands.Add(command);
        if (initialize)
        {
            InitializeCommand(command);
        }

        foreach (HashString category in command.Categories)
        {
            AddCommand(category, command);
        }
    }

    /// <summary>Gives every registered command its contexts.</summary>
    public void Initialize()
    {
        foreach (Command command in m_AllCommands)
        {
            InitializeCommand(command);
        }
    }

    public IReadOnlyList<Command> GetAllCommands() => m_AllCommands;

    /// <summary>The commands filed under <paramref name="category"/>, highest priority first; empty when none.</summary>
    public IReadOnlyList<Command> GetCommands(HashString category) =>
        m_Commands.TryGetValue(category, out List<Command>? list) ? list : [];

    public void Clear()
    {
        m_Commands.Clear();
        m_AllCommands.Clear();
        m_CommandQueue.Clear();
        m_RunningCommand = null;
        m_DependencyLocator = null;
        m_RunningCommandJournalId = -1;
    }

    /// <summary>Queues every command of the category whose condition holds (ending those whose dispose condition holds), then runs the queue.</summary>
    public void Process(HashString category)
    {
        if (!m_Commands.TryGetValue(category, out List<Command>? list) || list.Count == 0)
        {
            return;
        }

        bool enqueued = false;

        // Ending a command edits the list, so the walk goes over a copy.
        foreach (Command command in list.ToArray())
        {
            command.PrepareCondition();
            if (command.ShouldBeDisposed())
            {
                CommandExecutionEnd(command);
                continue;
            }

            if (command.CanExecute() && !IsInQueueOrRunning(command))
            {
                m_CommandQueue.Enqueue(command);
                enqueued = true;
            }
        }

        if (enqueued)
        {
            Execute(category, forced: false);
        }
    }

    /// <summary>
    /// Runs <paramref name="command"/> now unless another one is running; with <paramref name="forced"/> it runs even
    /// when its condition is false, provided it is the last one in the queue.
    /// </summary>
    public bool ProcessNow(Command command, HashString category, bool forced)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (m_RunningCommand != null || (!forced && !command.CanExecute()))
        {
            return false;
        }

        _ = SlotEventJournal.Journal;
        m_CommandQueue.Enqueue(command);
        Execute(category, forced);
        return true;
    }

    public bool IsInQueueOrRunning(Command command) =>
        ReferenceEquals(m_RunningCommand, command) || m_CommandQueue.Contains(command);

    private void Execute(HashString category, bool forced)
    {
        if (m_RunningCommand != null || m_CommandQueue.Count == 0)
        {
            return;
        }

        Command next;
        bool canRun;
        do
        {
            next = m_CommandQueue.Dequeue();
            canRun = next.CanExecute();
        }
        while (!canRun && m_CommandQueue.Count > 0);

        if (!canRun && !forced)
        {
            return;
        }

        m_RunningCommand = next;
        m_RunningCommandJournalId = SlotEventJournal.GetUniqueId();
        next.Execute(category, m_CommandFinished);
    }

    private void CommandFinished(HashString category)
    {
        if (m_RunningCommand == null)
        {
            return;
        }

        CommandExecutionEnd(m_RunningCommand);
        m_RunningCommand = null;
        m_RunningCommandJournalId = -1;
        if (m_CommandQueue.Count > 0)
        {
            Execute(category, forced: false);
        }
    }

    private void CommandExecutionEnd(Command command)
    {
        if (command.Blocking)
        {
            m_CommandQueue.Clear();
        }

        if (!command.Repeatable)
        {
            m_AllCommands.Remove(command);
            foreach (List<Command> list in m_Commands.Values)
            {
                list.Remove(command);
            }
        }
    }

    private void AddCommand(HashString category, Command command)
    {
        if (!m_Commands.TryGetValue(category, out List<Command>? list))
        {
            list = [];
            m_Commands.Add(category, list);
        }

        list.Add(command);

        // A stable sort keeps commands of equal priority in registration order.
        List<Command> sorted = [.. list.OrderByDescending(static c => c.Priority)];
        list.Clear();
        list.AddRange(sorted);
    }

    private void InitializeCommand(Command command)
    {
        if (m_DependencyLocator != null)
        {
            command.SetContexts(m_DependencyLocator);
        }
    }
}
