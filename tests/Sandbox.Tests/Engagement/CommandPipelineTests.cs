/*
 * Exercises the command pipeline without booting a game: category keys, queueing and running by
 * CommandProcessor, the conditions that guard a command, and journal announcements. Probe is a
 * command that records its runs, and Fixed is a condition with a preset answer. A typical test
 * registers probes under one or two categories and calls Process with a category key; for probes
 * that stay running it calls Finish itself to let the queue move on. The rate-us tests build their
 * conditions directly and supply the user data and seconds they read.
 */
using Helvane.User.DataModules;
using Varnel.Commands;
using Varnel.Engagement;
using Varnel.Framework.Core;

namespace Varnel.Tests.Engagement;

public sealed class CommandPipelineTests
{
    private static readonly HashString s_Change = new("MaterialChange");
    private static readonly HashString s_Enter = new("EnterToMainScreen");

    /// <summary>Hashes worked out by hand from the rule (two accumulators over pairs of UTF-16 units).</summary>
    public static TheoryData<string, int> KnownHashes => new()
    {
        { "abc", -320589142 },
        { "", 757602046 },
        { "a", -842352707 },
        { "MaterialChange", 2113205869 },
        { "EnterToMainScreen", -2039147600 },
    };

    [Theory]
    [MemberData(nameof(KnownHashes))]
    public void HashString_hashes_match_the_known_values(string text, int hash)
    {
        var key = new HashString(text);
        Assert.Equal(hash, key.Hash);
        Assert.Equal(text, key.ToString());
    }

    [Fact]
    public void HashStrings_compare_by_hash_only_so_colliding_names_address_the_same_category()
    {
        // Two names with the same hash, found by search.
        var first = new HashString("HLMKJR");
        // The strings differ, so the equality below and the run after Process(second) can only
        // come from the hash.
        var second = new HashString("KOoiks");
        Assert.Equal(first, second);

        var processor = new CommandProcessor();
        var command = new Probe(1, [first]);
        processor.RegisterCommand(command, initialize: false);
        processor.Process(second);
        Assert.Equal(1, command.Runs);
    }

    [Fact]
    public void A_command_under_two_categories_is_listed_in_both_and_once_run_it_leaves_both_unless_repeatable()
    {
        var processor = new CommandProcessor();
        var once = new Probe(1, [s_Change, s_Enter]);
        var again = new Probe(1, [s_Change, s_Enter], repeatable: true);
        processor.RegisterCommands([once, again], initialize: false);
        Assert.Equal([once, again], processor.GetCommands(s_Change));
        Assert.Equal([once, again], processor.GetCommands(s_Enter));

        // One pass through EnterToMainScreen runs both probes. The finished non-repeatable one
        // must also vanish from MaterialChange, or that category would run it a second time.
        processor.Process(s_Enter);

        Assert.Equal(1, once.Runs);
        Assert.Equal([again], processor.GetCommands(s_Change));
        Assert.Equal([again], processor.GetCommands(s_Enter));
        Assert.Equal([again], processor.GetAllCommands());
        processor.Process(s_Change);
        Assert.Equal(2, again.Runs);
    }

    [Fact]
    public void Commands_run_one_at_a_time_by_priority_and_a_running_one_is_never_queued_twice()
    {
        var processor = new CommandProcessor();
        var order = new List<string>();
        // low is registered first, so high running first shows that priority decides and not
        // registration order. Neither finishes by itself, which holds the queue in a state the
        // test can inspect.
        var low = new Probe(10, [s_Change], repeatable: true, finishAtOnce: false, log: order, name: "low");
        var high = new Probe(90, [s_Change], repeatable: true, finishAtOnce: false, log: order, name: "high");
        processor.RegisterCommands([low, high], initialize: false);

        processor.Process(s_Change);
        // The second call finds high running and low waiting, and adds neither again: one run is
        // logged and the queue still holds one entry.
        processor.Process(s_Change);
        Assert.Equal(["high"], order);
        Assert.Same(high, processor.RunningCommand);
        Assert.Equal(0, processor.RunningCommandJournalId);
        Assert.Equal(1, processor.QueueCount);

        // The first Finish starts low before it returns. The second comes from a command that is
        // no longer running and must not log another run.
        high.Finish();
        high.Finish();
        Assert.Equal(["high", "low"], order);
        low.Finish();
        Assert.Null(processor.RunningCommand);
        Assert.Equal(-1, processor.RunningCommandJournalId);
    }

    [Fact]
    public void A_blocking_command_drops_the_rest_of_the_queue_and_a_dispose_condition_ends_a_command_unrun()
    {
        var processor = new CommandProcessor();
        var blocking = new Probe(90, [s_Change], blocking: true, finishAtOnce: false);
        var dropped = new Probe(10, [s_Change], repeatable: true);
        var disposed = new Probe(50, [s_Change]) { DisposeCondition = new Fixed(true) };
        processor.RegisterCommands([blocking, dropped, disposed], initialize: false);

        processor.Process(s_Change);
        blocking.Finish();

        Assert.Equal(0, dropped.Runs);
        Assert.Equal(0, disposed.Runs);
        // It is gone from the registered commands although it never ran, so a true dispose
        // condition is enough to retire a command.
        Assert.DoesNotContain(disposed, processor.GetAllCommands());
        Assert.Equal(0, processor.QueueCount);
    }

    [Fact]
    public void ProcessNow_runs_a_command_whose_condition_fails_only_when_forced_and_never_beside_a_running_one()
    {
        var processor = new CommandProcessor();
        var guarded = new Probe(1, [s_Change], repeatable: true) { Condition = new Fixed(false) };
        var busy = new Probe(1, [s_Enter], finishAtOnce: false);
        processor.RegisterCommands([guarded, busy], initialize: false);

        processor.Process(s_Change);
        Assert.False(processor.ProcessNow(guarded, s_Change, forced: false));
        Assert.Equal(0, guarded.Runs);
        Assert.True(processor.ProcessNow(guarded, s_Change, forced: true));
        Assert.Equal(1, guarded.Runs);

        // busy does not finish, so it stays the running command; forcing overrides a failed
        // condition but not this.
        processor.Process(s_Enter);
        Assert.False(processor.ProcessNow(guarded, s_Change, forced: true));
    }

    [Fact]
    public void Command_text_names_the_class_priority_categories_and_switches()
    {
        Assert.Equal("Probe_P7_CMaterialChange,EnterToMainScreen_RTrue_BFalse", new Probe(7, [s_Change, s_Enter], repeatable: true).ToString());
        Assert.Equal(
            "ShowRateUsCommand_P50_CMaterialChange_RTrue_BFalse - Varnel.Engagement.RateUsScreen",
            ShowRateUsCommand.Create().ToString());
    }

    /// <summary>
    /// Each row is operator, actual value, number, result. The undefined operator 9 gets two equal
    /// values, so it would wrongly hold if it were treated as EQUALS, GREAT_EQUALS or LESS_EQUALS.
    /// </summary>
    public static TheoryData<ConditionCompare, double, double, bool> Comparisons => new()
    {
        { ConditionCompare.GREAT, 2, 1, true },
        { ConditionCompare.GREAT, 1, 1, false },
        { ConditionCompare.LESS, 0, 1, true },
        { ConditionCompare.EQUALS, 3, 3, true },
        { ConditionCompare.GREAT_EQUALS, 2, 2, true },
        { ConditionCompare.LESS_EQUALS, 3, 2, false },
        { (ConditionCompare)9, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparisons_hold_as_named_and_an_unknown_one_never_holds(ConditionCompare compare, double actual, double number, bool holds) =>
        Assert.Equal(holds, Condition.Compare(actual, compare, number));

    /// <summary>Shown this run, rated, put off, session number, seconds into the run → the prompt may open.</summary>
    public static TheoryData<int, int, int, int, double, bool> RateUsCases => new()
    {
        { 0, 0, 0, 2, 250, true },
        { 0, 0, 6, 5, 241, true },
        { 1, 0, 0, 2, 250, false },
        { 0, 1, 0, 2, 250, false },
        { 0, 0, 7, 2, 250, false },
        { 0, 0, 0, 1, 250, false },
        { 0, 0, 0, 2, 240, false },
        { 0, 0, 0, 2, 200, false },
    };

    /// <summary>
    /// The first two cases open the prompt, the second near the limits: 6 put-offs is under 7 and
    /// 241 seconds is over 240. Each later case breaks one condition alone, including exactly 240
    /// seconds, because GREAT excludes its own number.
    /// </summary>
    [Theory]
    [MemberData(nameof(RateUsCases))]
    public void The_rate_us_prompt_needs_all_five_conditions(int shown, int rated, int putOff, int session, double seconds, bool opens)
    {
        using var user = new TestUser();
        for (int i = 0; i < shown; i++)
        {
            user.User.SessionData.AddScreenShow(typeof(RateUsScreen));
        }

        CommonUserData common = user.User.Data.CommonData;
        common.RateUsDialogRated = rated;
        common.RateUsDialogShowCount = putOff;
        common.SessionCounter = session;
        var condition = new ANDCondition(
            new ConditionSessionShowCount(typeof(RateUsScreen), ConditionCompare.LESS, 1),
            new ConditionRateUsRated(ConditionCompare.LESS, 1),
            new ConditionRateUsShowed(ConditionCompare.LESS, 7),
            new ConditionSessionNumber(ConditionCompare.GREAT_EQUALS, 2),
            new ConditionSessionTime(ConditionCompare.GREAT, 240, () => seconds));
        // The conditions read the user's data through the locator, so contexts are set and Prepare
        // is called before IsTrue is asked.
        condition.SetContexts(user.Locator);
        condition.Prepare();

        Assert.Equal(opens, condition.IsTrue());
    }

    [Fact]
    public void Session_time_equality_compares_the_rounded_seconds()
    {
        // 239.6 rounds to 240 and matches; 239.4 rounds to 239 and does not.
        Assert.True(new ConditionSessionTime(ConditionCompare.EQUALS, 240, () => 239.6).IsTrue());
        Assert.False(new ConditionSessionTime(ConditionCompare.EQUALS, 240, () => 239.4).IsTrue());
    }

    [Fact]
    public void A_missing_game_component_fails_start_with_its_index()
    {
        var error = Assert.Throws<InvalidOperationException>(() => CommandService.BuildDependencies([new object(), null]));
        Assert.Equal("Dependency is null index: 1", error.Message);
    }

    [Fact]
    public void A_journal_announces_itself_when_made_and_when_asked_until_disposed()
    {
        var seen = new List<EventJournal>();
        void Seen(EventJournal journal) => seen.Add(journal);
        Messages.Subscribe(EventJournal.CHANNEL_JOURNAL_CONNECT, Seen);
        try
        {
            using var journal = new EventJournal();
            Messages.Publish(EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
            // Disposed by hand so that the next request gets no answer. The using disposes it
            // again on leaving the block, so a second Dispose must be harmless.
            journal.Dispose();
            Messages.Publish(EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
            // Messages is static, so journals made by other tests could turn up in the list. Only
            // this one is counted: once for its construction and once for the first request.
            Assert.Equal([journal, journal], seen.Where(j => ReferenceEquals(j, journal)));
        }
        finally
        {
            Messages.Unsubscribe(EventJournal.CHANNEL_JOURNAL_CONNECT, Seen);
        }
    }

    private sealed class Fixed(bool value) : Condition
    {
        public override bool IsTrue() => value;
    }

    /// <summary>
    /// With finishAtOnce false it stays the running command until the test calls Finish, which is
    /// how the tests hold the queue midway.
    /// </summary>
    private sealed class Probe(
        int priority,
        HashString[] categories,
        bool repeatable = false,
        bool blocking = false,
        bool finishAtOnce = true,
        List<string>? log = null,
        string name = "")
        : Command(priority, categories, repeatable, blocking, important: false)
    {
        public int Runs { get; private set; }

        protected override void OnExecute()
        {
            // Counted and logged before Finish, because Finish can start the next command before
            // it returns, and a shared log would then show the wrong order.
            Runs++;
            log?.Add(name);
            if (finishAtOnce)
            {
                Finish();
            }
        }
    }
}
