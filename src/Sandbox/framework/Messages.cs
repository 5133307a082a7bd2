using Varnel.Engine.Runtime;

namespace Varnel.Framework.Core;

/// <summary>
/// The game's publish/subscribe hub. Each channel's callbacks live in a signal of the channel's payload shape, created
/// on first subscription and kept for the whole run.
/// </summary>
/// <remarks>
/// One hub per running engine (the calling thread's), so that two games in one process, as in a test run, never call
/// each other's subscribers; a thread without an engine has a hub of its own. Main thread only; not locked. Publishing calls the subscribers at once, inside the publisher's step. A subscriber
/// that is discarded without unsubscribing keeps being called. A channel object whose payload shape differs from
/// the signal stored under its hash reaches nobody.
/// </remarks>
public static class Messages
{
    private static readonly EngineLocal<Dictionary<int, BaseSignal>> s_Hubs = new(static () => []);

    public static void Subscribe(MessageChannel channel, Action callback) => GetOrCreate<Signal>(channel)?.AddListener(callback);

    public static void Subscribe<T>(MessageChannel<T> channel, Action<T> callback) =>
        GetOrCreate<Signal<T>>(channel)?.AddListener(callback);

    public static void Subscribe<T, U>(MessageChannel<T, U> channel, Action<T, U> callback) =>
        GetOrCreate<Signal<T, U>>(channel)?.AddListener(callback);

    public static void Unsubscribe(MessageChannel channel, Action callback) => Find<Signal>(channel)?.RemoveListener(callback);

    public static void Unsubscribe<T>(MessageChannel<T> channel, Action<T> callback) =>
        Find<Signal<T>>(channel)?.RemoveListener(callback);

    public static void Unsubscribe<T, U>(MessageChannel<T, U> channel, Action<T, U> callback) =>
        Find<Signal<T, U>>(channel)?.RemoveListener(callback);

    /// <remarks>An exception thrown by a subscriber stops the dispatch there and propagates to the publisher.</remarks>
    public static void Publish(MessageChannel channel) => Find<Signal>(channel)?.Dispatch();

    /// <remarks>An exception thrown by a subscriber stops the dispatch there and propagates to the publisher.</remarks>
    public static void Publish<T>(MessageChannel<T> channel, T payload) => Find<Signal<T>>(channel)?.Dispatch(payload);

    /// <remarks>An exception thrown by a subscriber stops the dispatch there and propagates to the publisher.</remarks>
    public static void Publish<T, U>(MessageChannel<T, U> channel, T first, U second) =>
        Find<Signal<T, U>>(channel)?.Dispatch(first, second);

    private static TSignal? Find<TSignal>(Channel channel)
        where TSignal : BaseSignal
    {
        ArgumentNullException.ThrowIfNull(channel);
        return s_Hubs.Value.TryGetValue(channel.Hash, out BaseSignal? signal) ? signal as TSignal : null;
    }

    private static TSignal? GetOrCreate<TSignal>(Channel channel)
        where TSignal : BaseSignal, new()
    {
        ArgumentNullException.ThrowIfNull(channel);
        Dictionary<int, BaseSignal> hub = s_Hubs.Value;
        if (!hub.TryGetValue(channel.Hash, out BaseSignal? signal))
        {
            signal = new TSignal();
            hub.Add(channel.Hash, signal);
        }

        return signal as TSignal;
    }
}
