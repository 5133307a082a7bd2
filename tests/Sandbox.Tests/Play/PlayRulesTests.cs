/*
 * Checks gravity capture, tool-point top-ups and the countdown text without booting the game. The
 * theories feed their data rows to static functions, while the facts build the real services
 * around small helpers: a recording listener, a clock moved by hand and a user stored in a
 * temporary directory. ServiceWorld registers the user and the service under test with a component
 * manager, then initializes and starts them, after which the test calls OnUpdate itself. Count
 * changes arrive through the static Messages channel, so the test that listens there has to
 * unsubscribe.
 */
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Framework.Core;
using Varnel.Services;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>The rules behind the play screen that need no running game: gravity capture, tool-point arithmetic, countdown text.</summary>
public sealed class PlayRulesTests
{
    /// <summary>
    /// Each component of a unit vector at 45 degrees, about 0.7071.
    /// </summary>
    private static readonly float s_Diagonal = MathF.Sqrt(0.5f);

    /// <summary>
    /// A cone reaches about 5 degrees to each side of its centre: a reading 4.9 degrees off the x
    /// axis is caught and snaps to (1, 0), one 5.1 degrees off is not. The reading (0.695, -0.719)
    /// is about 1 degree off the diagonal and snaps to it. (0.1, -0.1) lies on the diagonal but is
    /// too short to count, while the length 3 of (-3, 0) does no harm. A reading along the current
    /// gravity switches nothing.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, float, float> Captures => new()
    {
        // reading x, y; current gravity x, y; switches; new direction x, y (normalised)
        { 0f, -1f, 0f, -9.81f, false, 0f, -1f },
        { 1f, 0f, 0f, -9.81f, true, 1f, 0f },
        { MathF.Sin(20f * MathF.PI / 180f), -MathF.Cos(20f * MathF.PI / 180f), 0f, -9.81f, false, 0f, -1f },
        { 0.695f, -0.719f, 0f, -9.81f, true, s_Diagonal, -s_Diagonal },
        { 0.1f, -0.1f, 0f, -9.81f, false, 0f, -1f },
        { 0f, 0f, 0f, -9.81f, false, 0f, -1f },
        { 0f, 1f, 0f, -9.81f, true, 0f, 1f },
        { MathF.Cos(4.9f * MathF.PI / 180f), MathF.Sin(4.9f * MathF.PI / 180f), 0f, -9.81f, true, 1f, 0f },
        { MathF.Cos(5.1f * MathF.PI / 180f), MathF.Sin(5.1f * MathF.PI / 180f), 0f, -9.81f, false, 0f, -1f },
        { 1f, 0f, 9.81f, 0f, false, 1f, 0f },
        { -3f, 0f, 0f, -9.81f, true, -1f, 0f },
    };

    /// <summary>
    /// A tool without an entry gets the initial 1000, not 1000 plus the add. The sum is held
    /// between 0 and the maximum: -5 + 3 gives 0, and 12000, already over the cap, comes down to
    /// 10000. In the last row a plain int sum would overflow to a negative number, so the result
    /// has to stay at int.MaxValue.
    /// </summary>
    public static TheoryData<int?, int, int, bool, int> TopUps => new()
    {
        // count before (null: no entry), max, add (free and ads), free?, count after
        { null, 10000, 1000, true, 1000 },
        { 9500, 10000, 1000, true, 10000 },
        { 9500, 10000, 1000, false, 10000 },
        { 20, 50, 10, true, 30 },
        { -5, 50, 3, true, 0 },
        { 12000, 10000, 1000, true, 10000 },
        { int.MaxValue - 1, int.MaxValue, 1000, true, int.MaxValue },
    };

    /// <summary>
    /// Days, hours and minutes that are zero are left out, so 2 days and 10 minutes give "2d 10m
    /// 0s". Hours are padded to two characters, which explains the leading space in " 1h 5m 3s" and
    /// the double space in "2d  3h 0s"; minutes and seconds are not padded.
    /// </summary>
    public static TheoryData<TimeSpan, string> Countdowns => new()
    {
        { new TimeSpan(1, 5, 3), " 1h 5m 3s" },
        { TimeSpan.FromSeconds(42), "42s" },
        { new TimeSpan(2, 0, 10, 0), "2d 10m 0s" },
        { new TimeSpan(2, 3, 0, 0), "2d  3h 0s" },
        { TimeSpan.Zero, "0s" },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void The_reading_switches_gravity_only_inside_a_capture_cone_and_away_from_the_current_direction(
        float x, float y, float gx, float gy, bool switches, float dx, float dy)
    {
        bool captured = GravityService.TryCapture(new Vec2(x, y), new Vec2(gx, gy), out Vec2 direction);

        Assert.Equal(switches, captured);
        // The direction is compared when a switch is expected; in the other rows dx and dy are not
        // checked.
        if (switches)
        {
            Vec2 unit = Vec2.Normalize(direction);
            Assert.Equal(dx, unit.X, 3);
            Assert.Equal(dy, unit.Y, 3);
        }
    }

    [Fact]
    public void Gravity_is_9_81_along_the_direction_and_listeners_hear_it_once_each_in_order()
    {
        var service = new GravityService(() => null);
        var heard = new List<(string, Vec3)>();
        var first = new Listener("first", heard);
        var second = new Listener("second", heard);
        service.RegisterGravityListener(first);
        service.RegisterGravityListener(second);
        // Registering the same listener again must not make it hear a change twice.
        service.RegisterGravityListener(first);

        service.SetGravity(new Vec3(0.695f, -0.719f, 0.4f));
        // A zero vector has no direction, so it leaves gravity as it was and the listeners hear
        // nothing.
        service.SetGravity(Vec3.Zero);

        Vec3 gravity = service.GetGravity();
        // The z part has to go before the scaling: normalised with z = 0.4 included, the x and y
        // parts alone would come to about 9.11.
        Assert.Equal(9.81f, gravity.Length(), 3);
        Assert.Equal(0f, gravity.Z);
        Assert.Equal(["first", "second"], heard.Select(h => h.Item1));
        Assert.Equal(gravity, Physics.Gravity);
    }

    [Theory]
    [MemberData(nameof(TopUps))]
    public void A_top_up_adds_its_amount_within_zero_and_the_cap_and_a_new_tool_gets_its_initial_stock(
        int? before, int max, int add, bool free, int after)
    {
        var tools = new ToolsUserData();
        if (before is int count)
        {
            tools.ToolPoints.Add(new ToolPoints { ToolId = 7, Count = count });
        }

        // The amount not meant to be used is -999, so picking the wrong one shows: 9500 would
        // become 8501 instead of 10000.
        var settings = new ToolPointSettings { MaxCount = max, InitCount = 1000, FreeAddCount = free ? add : -999, AdsAddCount = free ? -999 : add };
        int result = ToolPointsService.AddPoints(tools, 7, settings, free);

        Assert.Equal(after, result);
        Assert.Equal(after, tools.GetPoints(7)!.Count);
        // The new count goes into the existing entry; a second entry for the same tool would fail
        // here.
        Assert.Single(tools.ToolPoints);
    }

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_shows_days_hours_and_minutes_when_present_and_always_seconds(TimeSpan interval, string text) =>
        Assert.Equal(text, DateTimeHelper.FormatTimeIntervalCountdown(interval));

    [Fact]
    public void The_free_top_up_happens_once_when_due_skips_unlimited_tools_and_waits_for_a_clock_set_back()
    {
        using var world = new ServiceWorld();
        var clock = new ManualClock(new DateTime(2026, 5, 1, 12, 0, 0));
        IToolSettings[] tools =
        [
            new MaterialSettings { MaterialId = 15, ToolPointSettings = new ToolPointSettings { InitCount = 20, FreeAddCount = 5, MaxCount = 100 } },
            new MaterialSettings { MaterialId = 1, ToolPointSettings = new ToolPointSettings { Unlimited = true } },
            new BombSettings { BombId = 2, ToolPointSetting = new ToolPointSettings { InitCount = 3, FreeAddCount = 1, MaxCount = 10 } },
        ];
        var service = new ToolPointsService(clock, () => [], () => tools, () => TimeSpan.FromMinutes(30));
        world.Start(service);
        var published = new List<(int, int)>();
        Action<int, int> listen = (id, count) => published.Add((id, count));
        Messages.Subscribe(ChannelId.TOOL_POINTS_CHANGED, listen);
        try
        {
            service.OnUpdate();
            service.OnUpdate();
            // Seven days hold 336 intervals of 30 minutes, yet a single top-up is due, and the
            // next one is counted from the current time.
            clock.Now += TimeSpan.FromDays(7);
            service.OnUpdate();
            service.OnUpdate();
            // The clock is now at 8 April, before the stored due time of 8 May 12:30. The update
            // has to wait for that time and leave it unchanged.
            clock.Now -= TimeSpan.FromDays(30);
            service.OnUpdate();
        }
        finally
        {
            Messages.Unsubscribe(ChannelId.TOOL_POINTS_CHANGED, listen);
        }

        ToolsUserData data = world.User.Data.ToolsData;
        Assert.Equal(25, data.GetPoints(15)!.Count);
        Assert.Equal(4, data.GetPoints(1002)!.Count);
        // An unlimited tool gets no entry at all, not even its initial stock.
        Assert.Null(data.GetPoints(1));
        // The first pair is the initial stock and the second the one top-up, in the order of the
        // tools array. The bomb with BombId 2 has the tool id 1002.
        Assert.Equal([(15, 20), (1002, 3), (15, 25), (1002, 4)], published);
        Assert.Equal(new DateTime(2026, 5, 8, 12, 30, 0), (DateTime)data.NextToolPointsAdd);
        Assert.Equal(data.NextToolPointsAdd.Value, service.GetFreeTime());
        Assert.True(File.Exists(world.Storage.GetFilePathFromId(User.USER_DATA_KEY)), "the top-up was not saved");
    }

    private sealed class Listener(string name, List<(string, Vec3)> heard) : Varnel.Simulation.IGravityListener
    {
        public void GravityChange(Vec3 gravity) => heard.Add((name, gravity));
    }

    /// <summary>A local clock that stands still until the test moves it (local time is UTC here).</summary>
    private sealed class ManualClock(DateTime start) : TimeProvider
    {
        public DateTime Now { get; set; } = start;

        /// <summary>
        /// TimeProvider derives local time from this zone, so the dates in the test hold on a
        /// machine in any time zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        /// <summary>
        /// Without the UTC kind, DateTimeOffset would read the value as machine-local time and
        /// attach that offset, which would shift the clock.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Utc));
    }

    /// <summary>A loaded user in a temporary data directory, with a game context that finds it.</summary>
    private sealed class ServiceWorld : IDisposable
    {
        public ServiceWorld()
        {
            // The random name keeps worlds apart when tests run side by side or an earlier
            // directory was left behind.
            DataDirectory = Path.Combine(Path.GetTempPath(), "play-rules-" + Guid.NewGuid().ToString("N"));
            Storage = new LocalStorage(DataDirectory);
            User = new User(Storage, new GeneralUserDataSettings(new GeneralSettings()));
            Game = new TestGameContext();
        }

        public string DataDirectory { get; }

        public User User { get; }

        public LocalStorage Storage { get; }

        public TestGameContext Game { get; }

        public void Start(object service)
        {
            var components = new GameComponentManager(Game);
            // The locator is in place before Initialize and Start, so components can look each
            // other up through the context from then on.
            Game.ComponentLocator = components;
            components.Register([User, service]);
            components.Initialize();
            components.Start();
        }

        public void Dispose()
        {
            // Directory.Delete throws on a missing directory, so a world whose directory does not
            // exist must skip it.
            if (Directory.Exists(DataDirectory))
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
        }
    }

    private sealed class TestGameContext : Varnel.Game.ISandboxGameContext
    {
        public ILocator<object> ComponentLocator { get; set; } = null!;

        /// <summary>
        /// There is no scene here, so a service started in this world has to manage without scene
        /// components.
        /// </summary>
        public Varnel.Game.ISceneContext? SceneContext => null;

        public JobProcessor JobProcessor { get; } = new();
    }
}
