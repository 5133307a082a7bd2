/*
 * Exercises publish/subscribe at two levels: named channels reached through the static Messages
 * class, and Signal objects that hold their listeners directly. The nested Listener turns calls
 * into text, so comparing one list shows who was called, how often and with which payload. Several
 * channel tests leave their subscriptions in place, so each test uses channel names of its own.
 */
using Varnel.Framework.Core;

namespace Varnel.Tests.Framework;

public class MessagesTests
{
    private sealed class Listener
    {
        public List<string> Calls { get; } = [];

        public void OnMessage() => Calls.Add("message");

        public void OnPoints(int toolId, int count) => Calls.Add($"{toolId}:{count}");
    }

    /// <summary>
    /// The expected hashes are literals, not computed, so a changed algorithm fails here. So would
    /// a switch to string.GetHashCode, which .NET randomises per process.
    /// </summary>
    public static TheoryData<string, int> Hashes => new()
    {
        { "abc", -320589142 },
        { "", 757602046 },
        { "a", -842352707 },
        { "TOOL_POINTS_CHANGED", 219046245 },
        { "MATERIAL_CHANGED", -2064168692 },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void Channel_hash_is_the_deterministic_two_lane_string_hash(string name, int expected)
    {
        Assert.Equal(expected, Channel.ComputeHash(name));
        Assert.Equal(expected, new MessageChannel(name).GetHashCode());
    }

    [Fact]
    public void Channels_made_separately_with_one_name_reach_the_same_subscribers()
    {
        var listener = new Listener();
        // Subscribing and publishing use two separate channel objects, so the message arrives only
        // if the lookup goes by value and not by reference.
        Messages.Subscribe(new MessageChannel("TEST_SAME_NAME"), listener.OnMessage);
        Messages.Publish(new MessageChannel("TEST_SAME_NAME"));

        Assert.Equal(new MessageChannel("TEST_SAME_NAME"), new MessageChannel("TEST_SAME_NAME"));
        Assert.Equal(["message"], listener.Calls);
    }

    [Fact]
    public void Subscribing_twice_calls_once_and_a_fresh_callback_unsubscribes()
    {
        var channel = new MessageChannel("TEST_DUPLICATES");
        var listener = new Listener();
        Messages.Subscribe(channel, listener.OnMessage);
        // The repeated subscription must be dropped: if it were stored, the first publish alone
        // would record "message" twice.
        Messages.Subscribe(channel, listener.OnMessage);
        Messages.Publish(channel);
        // This is a new delegate object, but delegates with the same target and method compare
        // equal, so it still finds the stored one. The second publish then adds nothing.
        Messages.Unsubscribe(channel, new Action(listener.OnMessage));
        Messages.Publish(channel);

        Assert.Equal(["message"], listener.Calls);
    }

    [Fact]
    public void Two_value_channels_deliver_their_payload_to_every_subscriber()
    {
        var channel = new MessageChannel<int, int>("TEST_POINTS");
        var first = new Listener();
        var second = new Listener();
        Messages.Subscribe(channel, first.OnPoints);
        Messages.Subscribe(channel, second.OnPoints);
        Messages.Publish(channel, 3, 7);

        Assert.Equal(["3:7"], first.Calls);
        Assert.Equal(["3:7"], second.Calls);
        // Ties the predefined channel to the hash pinned for its name in the table above.
        Assert.Equal(219046245, ChannelId.TOOL_POINTS_CHANGED.Hash);
    }

    [Fact]
    public void A_channel_of_another_payload_shape_reaches_nobody()
    {
        var listener = new Listener();
        Messages.Subscribe(new MessageChannel("TEST_SHAPE"), listener.OnMessage);
        // The name is already held by the channel without a payload, so this subscription takes no
        // effect: the two-value publish below would otherwise record "1:2". The mismatched
        // unsubscribe must not disturb the first subscription either, which the last publish
        // proves.
        Messages.Subscribe(new MessageChannel<int, int>("TEST_SHAPE"), listener.OnPoints);
        Messages.Publish(new MessageChannel<int, int>("TEST_SHAPE"), 1, 2);
        Messages.Unsubscribe(new MessageChannel<int, int>("TEST_SHAPE"), listener.OnPoints);
        Messages.Publish(new MessageChannel("TEST_SHAPE"));

        Assert.Equal(["message"], listener.Calls);
    }

    [Fact]
    public void Publishing_and_unsubscribing_where_nobody_listens_do_nothing()
    {
        var listener = new Listener();
        Messages.Unsubscribe(new MessageChannel("TEST_NOBODY"), listener.OnMessage);
        Messages.Publish(new MessageChannel("TEST_NOBODY"));
        Messages.Publish(new MessageChannel<string>("TEST_NOBODY_ONE"), "x");
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void Edits_during_a_dispatch_take_effect_from_the_next_one()
    {
        var signal = new Signal();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        // In the first dispatch this callback removes "second" and adds "late", yet "second" still
        // runs and "late" does not. Only the dispatch after the "|" mark shows the edited list:
        // "first", then "late".
        signal.AddListener(() =>
        {
            calls.Add("first");
            signal.RemoveListener(second);
            signal.AddListener(late);
        });
        signal.AddListener(second);

        signal.Dispatch();
        calls.Add("|");
        signal.Dispatch();

        Assert.Equal(["first", "second", "|", "first", "late"], calls);
    }

    [Fact]
    public void Dispatch_remove_all_empties_the_signal_and_keeps_listeners_added_meanwhile()
    {
        var signal = new Signal();
        int calls = 0;
        // Adds 100 where the other callback adds 1, so the total tells which ran. The first
        // dispatch gives 1 and leaves only this late listener; the second gives 1 + 100 = 101 and
        // leaves none.
        Action late = () => calls += 100;
        signal.AddListener(() => calls++);
        signal.AddListener(() => signal.AddListener(late));

        signal.DispatchRemoveAll();
        Assert.Equal(1, calls);
        Assert.Equal(1, signal.ListenerCount);
        signal.DispatchRemoveAll();
        Assert.Equal(101, calls);
        Assert.Equal(0, signal.ListenerCount);
    }

    [Fact]
    public void The_event_form_adds_without_the_duplicate_test_and_removes_the_last_occurrence()
    {
        var signal = new Signal<int, int>();
        var listener = new Listener();
        signal.Listener += listener.OnPoints;
        signal.Listener += listener.OnPoints;
        // AddListener does test for duplicates, so the count stays at the two entries that +=
        // made.
        signal.AddListener(listener.OnPoints);
        Assert.Equal(2, signal.ListenerCount);

        // Takes out one of the two equal entries, so the dispatch records "1:1" once. Removing
        // null is accepted and changes nothing.
        signal.Listener -= listener.OnPoints;
        signal.Listener -= null;
        signal.Dispatch(1, 1);
        Assert.Equal(["1:1"], listener.Calls);
    }

    [Fact]
    public void A_throwing_callback_stops_the_dispatch_and_reaches_the_publisher()
    {
        var signal = new Signal<string>();
        var seen = new List<string>();
        // Must be added before seen.Add: the empty list then shows that the dispatch stopped at
        // the exception. Assert.Throws wants the exact type, so the exception must also arrive
        // unwrapped.
        signal.AddListener(_ => throw new InvalidOperationException("boom"));
        signal.AddListener(seen.Add);

        Assert.Throws<InvalidOperationException>(() => signal.Dispatch("x"));
        Assert.Empty(seen);
    }
}
