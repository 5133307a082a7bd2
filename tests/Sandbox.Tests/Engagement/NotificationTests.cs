/*
 * Covers the notification schedule from settings to display: what is scheduled at a start, how it
 * is stored and read back, and when an entry is shown. Start acts out a program start over the
 * test's directory, so calling it twice gives two launches that share one schedule file. Tests of
 * showing use Service and InitializeAndStart instead, then move a ManualClock and call ShowDue.
 * One test checks how the texts reach an external notifier program.
 */
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engagement;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Services;
using Varnel.Tests.Assets;
using Varnel.Tests.UserData;

namespace Varnel.Tests.Engagement;

public sealed class NotificationTests : IDisposable
{
    private static readonly DateTimeOffset s_Start = new(2026, 12, 1, 9, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and schedule file,
    /// deleted again in Dispose.
    /// </summary>
    private readonly string m_Directory = Path.Combine(Path.GetTempPath(), "notifications-" + Guid.NewGuid().ToString("N"));

    public NotificationTests() => Directory.CreateDirectory(m_Directory);

    public void Dispose() => Directory.Delete(m_Directory, recursive: true);

    /// <summary>
    /// Called with no days it gives an empty list, so a test can look at free-points notices
    /// without any game reminders.
    /// </summary>
    private static NotificationsSettings Reminders(params double[] days) => new()
    {
        GameNotifications = [.. days.Select(d => new NotificationSetting { Title = new("Notification_Title"), TimeSpan = TimeSpan.FromDays(d) })],
    };

    [Fact]
    public void Two_starts_on_consecutive_days_leave_exactly_the_reminders_of_the_second_start()
    {
        var clock = new ManualClock(s_Start);
        Start(clock, Reminders(1, 3));
        // Counting the first start as day 0, its reminders fall on days 1 and 3. The second start,
        // on day 1, replaces them with days 2 and 4; if the old ones were kept, four reminders
        // would be pending.
        clock.Advance(TimeSpan.FromDays(1));
        NotificationCentre centre = Start(clock, Reminders(1, 3));

        DateTimeOffset second = clock.GetLocalNow();
        Assert.Equal(
            [second + TimeSpan.FromDays(1), second + TimeSpan.FromDays(3)],
            centre.Pending.Where(n => n.Channel == DesktopNotificationProvider.DefaultGameChannelId).Select(n => n.FireTime));

        // What a third start reads back from the file is the same schedule.
        var reread = new NotificationCentre(m_Directory);
        reread.Initialize();
        Assert.Equal(centre.Pending, reread.Pending);
        Assert.False(File.Exists(centre.FilePath + ".tmp"));
    }

    [Fact]
    public void Empty_channel_strings_and_missing_translations_fall_back_to_the_fixed_texts()
    {
        var settings = new NotificationsSettings
        {
            GameNotifications = [new NotificationSetting { Title = new("No_Such_Term"), TimeSpan = TimeSpan.FromHours(1) }],
            FreePointsNotification = new NotificationSetting(),
        };
        NotificationCentre centre = Start(new ManualClock(s_Start), settings);

        Assert.Equal(
            [
                new NotificationChannel("Sandbox_Game_Basic", "SandboxGame", "Game Default Notifications", 3),
                new NotificationChannel("Sandbox_Game_Free_Points", "SandboxMaterials", "Material Notifications", 3),
            ],
            centre.Channels);
        Assert.All(centre.Pending, n => Assert.Equal(("Sandbox", "Let's play with particles!"), (n.Title, n.Text)));
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "{{{ nope"u8.ToArray() },
        { "wrong shapes", """{"Channels": 5, "Pending": [{"Channel": 7}]}"""u8.ToArray() },
        { "binary", [0, 255, 0, 254, 13, 10] },
        { "too large", new byte[NotificationCentre.MaximumFileBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_schedule_file_is_set_aside_in_one_line_and_the_schedule_is_made_afresh(string what, byte[] content)
    {
        File.WriteAllBytes(Path.Combine(m_Directory, NotificationCentre.FileName), content);
        using var log = new LogCapture();

        NotificationCentre centre = Start(new ManualClock(s_Start), Reminders(1));

        Assert.True(File.Exists(Path.Combine(m_Directory, NotificationCentre.FileName + ".damaged")), what);
        Assert.Single(log.Warnings, l => l.Contains("notification schedule was unreadable", StringComparison.Ordinal));
        // One reminder from the settings and the free-points notice that Start adds; nothing comes
        // from the damaged file.
        Assert.Equal(2, centre.Pending.Count);
    }

    [Fact]
    public void Hostile_entries_are_cut_to_size_and_entries_without_a_channel_are_dropped()
    {
        string longText = new('x', 100_000);
        // With two dollar signs only double braces are filled in, so the single braces remain
        // plain JSON. Of the three pending entries, the null and the one with an empty channel
        // must go.
        File.WriteAllText(Path.Combine(m_Directory, NotificationCentre.FileName), $$"""
            {"Channels": [null, {"Id": "c", "Name": "{{longText}}", "Importance": 99}],
             "Pending": [null, {"Channel": ""}, {"Channel": "c", "Title": "$(rm -rf ~)", "Text": "{{longText}}", "FireTime": "2026-12-01T10:00:00+00:00"}]}
            """);
        // Start is not used here, since its Reset and new notices would hide what Initialize made
        // of the file.
        var centre = new NotificationCentre(m_Directory);
        centre.Initialize();

        NotificationChannel channel = Assert.Single(centre.Channels);
        Assert.Equal((NotificationCentre.MaximumTextLength, 5), (channel.Name.Length, channel.Importance));
        ScheduledNotification pending = Assert.Single(centre.Pending);
        Assert.Equal(("$(rm -rf ~)", NotificationCentre.MaximumTextLength), (pending.Title, pending.Text.Length));
    }

    [Fact]
    public void Each_free_top_up_schedules_the_refill_notice_at_the_next_top_up_and_it_shows_when_due()
    {
        var clock = new ManualClock(s_Start);
        using var user = new TestUser();
        var notifications = Service(clock, Reminders());
        var points = new ToolPointsService(clock, static () => [], static () => [], static () => TimeSpan.FromMinutes(30));
        InitializeAndStart(user, points, notifications);

        points.CheckTime();

        // A fresh player's stored top-up time lies in the past: that notice is dropped, not shown.
        Assert.Equal(0, notifications.ShowDue());
        NotificationCentre centre = Centre(notifications);
        ScheduledNotification refill = Assert.Single(centre.Pending, n => n.Channel == DesktopNotificationProvider.DefaultFreePointsChannelId);
        Assert.Equal(s_Start + TimeSpan.FromMinutes(30), refill.FireTime);

        // One minute past the notice's time, so exactly one is due; the top-up that follows puts a
        // new notice in its place.
        clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(1, notifications.ShowDue());
        Assert.Equal(1, notifications.Toast.Waiting);
        points.CheckTime();
        Assert.Single(centre.Pending, n => n.Channel == DesktopNotificationProvider.DefaultFreePointsChannelId);
    }

    [Fact]
    public void A_clock_moved_a_week_ahead_shows_the_due_reminders_and_one_moved_back_shows_nothing_each_with_one_line()
    {
        var clock = new ManualClock(s_Start);
        NotificationService notifications = Service(clock, Reminders(1, 3, 30));
        using var user = new TestUser();
        InitializeAndStart(user, null, notifications);
        notifications.ShowDue();

        using var log = new LogCapture();
        // Seven days on, the reminders for days 1 and 3 are due and the one for day 30 stays.
        // Going back 14 days then puts the clock a week before the start, where nothing is due.
        clock.Advance(TimeSpan.FromDays(7));
        Assert.Equal(2, notifications.ShowDue());
        clock.Advance(TimeSpan.FromDays(-14));
        Assert.Equal(0, notifications.ShowDue());

        Assert.Equal(2, log.Infos.Count(l => l.Contains("system clock moved", StringComparison.Ordinal)));
        Assert.Single(Centre(notifications).Pending, n => n.Channel == DesktopNotificationProvider.DefaultGameChannelId);
    }

    [Fact]
    public void The_desktop_notifier_gets_the_texts_as_plain_arguments_after_a_double_dash()
    {
        // The double dash ends the options, so a title starting with a dash is read as text and
        // not as a switch.
        Assert.Equal(["--app-name=Sandbox", "--", "-rf $(id)", "a; b"], DesktopNotifier.Arguments("-rf $(id)", "a; b"));
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string script = Path.Combine(m_Directory, DesktopNotifier.ProgramName);
        string record = Path.Combine(m_Directory, "arguments.txt");
        // The script takes the notifier's place and writes each argument it receives on its own
        // line, which shows how the texts were split and whether a shell had expanded them.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.True(new DesktopNotifier(script).Show("$(touch pwned)", "`id`; echo hi"));
        // Show may return before the program has finished, so the file is polled for its four
        // lines, for about two seconds at most (200 times 10 ms).
        for (int i = 0; i < 200 && (!File.Exists(record) || File.ReadAllLines(record).Length < 4); i++)
        {
            Thread.Sleep(10);
        }

        Assert.Equal(["--app-name=Sandbox", "--", "$(touch pwned)", "`id`; echo hi"], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(m_Directory, "pwned")));
    }

    /// <summary>
    /// Reset has to come before the two create calls: it clears what an earlier start left, and run
    /// later it would clear the new notices as well. The free-points notice is set for the clock's
    /// current time.
    /// </summary>
    private NotificationCentre Start(ManualClock clock, NotificationsSettings settings)
    {
        var centre = new NotificationCentre(m_Directory);
        var provider = new DesktopNotificationProvider(centre, clock);
        provider.Initialize(settings);
        provider.Reset();
        provider.CreateGameNotifications();
        provider.CreateFreeAddPointsNotification(clock.GetLocalNow().DateTime);
        return centre;
    }

    /// <summary>
    /// The notifier is given no program path; the free top-up test finds the notice it shows
    /// waiting in the service's Toast.
    /// </summary>
    private NotificationService Service(ManualClock clock, NotificationsSettings settings) =>
        new(new DesktopNotificationProvider(new NotificationCentre(m_Directory), clock), clock, new DesktopNotifier(null), settings);

    /// <summary>
    /// The services are registered before any is initialised, and initialised before any is
    /// started, so they can find each other through the locator. points is null in tests that need
    /// only reminders.
    /// </summary>
    private static void InitializeAndStart(TestUser user, ToolPointsService? points, NotificationService notifications)
    {
        var locator = new DependencyLocator<object>();
        locator.Register(user.User);
        if (points != null)
        {
            locator.Register(points);
        }

        locator.Register(notifications);
        var context = new SandboxGameContext(new JobProcessor()) { ComponentLocator = locator };
        points?.Initialize(context);
        notifications.Initialize(context);
        points?.OnStart();
        notifications.OnStart();
    }

    private static NotificationCentre Centre(NotificationService service) => ((DesktopNotificationProvider)service.Provider!).Centre;
}
