using Varnel.Framework.Core;

namespace Varnel.Commands;

/// <summary>One entry of an event journal; the game records none.</summary>
public sealed record EventInfo;

/// <summary>
/// A journal that an outside inspection tool can find: on creation it announces itself on
/// <see cref="CHANNEL_JOURNAL_CONNECT"/> and answers every <see cref="CHANNEL_JOURNAL_REQUEST_CONNECT"/> by announcing
/// itself again, until it is disposed. Nothing in the game listens.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class EventJournal : IDisposable
{
    /// <summary>Carries the journal that announces itself.</summary>
    public static readonly MessageChannel<EventJournal> CHANNEL_JOURNAL_CONNECT = new("CHANNEL_JOURNAL_CONNECT");

    /// <summary>Asks every journal to announce itself.</summary>
    public static readonly MessageChannel CHANNEL_JOURNAL_REQUEST_CONNECT = new("CHANNEL_JOURNAL_REQUEST_CONNECT");

    private readonly Dictionary<int, EventInfo> m_Events = [];
    private bool m_Disposed;

    public EventJournal()
    {
        Messages.Subscribe(CHANNEL_JOURNAL_REQUEST_CONNECT, Connect);
        Connect();
    }

    public IReadOnlyDictionary<int, EventInfo> Events => m_Events;

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Disposed = true;
            Messages.Unsubscribe(CHANNEL_JOURNAL_REQUEST_CONNECT, Connect);
        }
    }

    private void Connect() => Messages.Publish(CHANNEL_JOURNAL_CONNECT, this);
}

/// <summary>The one journal of the command pipeline, made when it is first touched.</summary>
public static class SlotEventJournal
{
    private static readonly Lazy<EventJournal> s_Journal = new(static () => new EventJournal(), LazyThreadSafetyMode.None);

    public static EventJournal Journal => s_Journal.Value;

    public static int GetUniqueId() => 0;
}
