/*
 * Checks the rules of the stored user data modules: spending tool points, the growing slot list,
 * counting screen shows, and how the JSON forms treat nulls and damaged ticks. Most tests work on
 * one module in memory or on JSON written out by hand. Spending points also goes through the
 * static message channel, which the test has to leave as it found it.
 */
using System.Text.Json;
using Helvane.User.DataModules;
using Varnel.Framework.Core;

namespace Varnel.Tests.UserData;

public class ModulesTests
{
    [Fact]
    public void Spending_a_point_lowers_the_count_and_publishes_it()
    {
        // The channel is shared by the whole process, so an unusual id and the filter in the
        // handler keep out messages published by other tests.
        const int toolId = 987_654;
        var tools = new ToolsUserData();
        tools.ToolPoints.Add(new ToolPoints { ToolId = toolId, Count = 1 });
        var published = new List<(int, int)>();
        void OnChanged(int id, int count)
        {
            if (id == toolId)
            {
                published.Add((id, count));
            }
        }

        Messages.Subscribe(ChannelId.TOOL_POINTS_CHANGED, OnChanged);
        try
        {
            Assert.True(tools.HasToolEnough(toolId));
            tools.ToolPointDecrease(toolId);
            Assert.False(tools.HasToolEnough(toolId));
            // Spending on a tool without an entry must neither throw nor create one, as the last
            // two checks confirm.
            tools.ToolPointDecrease(toolId + 1);
        }
        finally
        {
            // The subscription would outlive a failed check and keep this handler on the shared
            // channel, hence the finally block.
            Messages.Unsubscribe(ChannelId.TOOL_POINTS_CHANGED, OnChanged);
        }

        Assert.Equal([(toolId, 0)], published);
        Assert.False(tools.HasToolEnough(toolId + 1));
        Assert.Null(tools.GetPoints(toolId + 1));
    }

    [Fact]
    public void The_slot_list_grows_to_the_limit_and_never_shrinks()
    {
        var slots = new SaveSlotsUserData();
        slots.Initialize(4);
        slots.GetSlot(3)!.MarkUsed();
        // The smaller limit must not drop slots 2 and 3, which may hold creations; slot 3 also
        // keeps its used mark.
        slots.Initialize(2);

        Assert.Equal(4, slots.GetSlotCount());
        Assert.Equal(3, slots.GetSlot(3)!.SlotId);
        Assert.False(slots.GetSlot(3)!.IsEmpty);
        Assert.Null(slots.GetSlot(4));
        Assert.Null(slots.GetSlot(-1));
        Assert.Equal(("Slot3_Data", "Slot3_Texture"), (slots.GetSlot(3)!.DataPath, slots.GetSlot(3)!.TexturePath));
    }

    [Fact]
    public void Explicit_nulls_in_stored_modules_read_as_defaults()
    {
        // A null among the tool points is dropped, since an entry is found by its ToolId.
        var tools = JsonSerializer.Deserialize<ToolsUserData>("{\"Options\":null,\"ToolPoints\":[null,{\"ToolId\":1,\"Count\":2}]}")!;
        // A null slot is replaced, not dropped: the place in the list is the slot's number, so
        // removing it would shift slot 1 to 0.
        var slots = JsonSerializer.Deserialize<SaveSlotsUserData>("{\"m_Slots\":[null,{\"m_SlotId\":1,\"m_IsEmpty\":false}]}")!;
        var manager = JsonSerializer.Deserialize<UserDataManager>("{\"m_CommonUserDataLoader\":null}")!;
        manager.Load();

        Assert.Equal(3, tools.Options.BrushSize);
        Assert.Equal(1, Assert.Single(tools.ToolPoints).ToolId);
        Assert.Equal((0, true), (slots.GetSlot(0)!.SlotId, slots.GetSlot(0)!.IsEmpty));
        Assert.False(slots.GetSlot(1)!.IsEmpty);
        Assert.NotNull(manager.Get<CommonUserData>());
    }

    [Fact]
    public void Screen_shows_are_counted_per_screen_type()
    {
        var session = new SessionData();
        session.AddScreenShow(typeof(string));
        session.AddScreenShow(typeof(string));

        Assert.Equal(2, session.GetScreenShowedCount(typeof(string)));
        Assert.Equal(0, session.GetScreenShowedCount(typeof(int)));
    }

    /// <summary>
    /// Ticks outside the range of DateTime are clamped to its nearer end: -5 reads as the minimum
    /// and long.MaxValue as the maximum.
    /// </summary>
    public static TheoryData<long, DateTime> StoredTicks => new()
    {
        { 0, DateTime.MinValue },
        { new DateTime(2030, 1, 2, 3, 4, 5).Ticks, new DateTime(2030, 1, 2, 3, 4, 5) },
        { -5, DateTime.MinValue },
        { long.MaxValue, DateTime.MaxValue },
    };

    [Theory]
    [MemberData(nameof(StoredTicks))]
    public void Serialisable_date_times_read_their_ticks_and_clamp_damaged_ones(long ticks, DateTime expected)
    {
        // The unknown property comes first and holds an object, so the reader must skip it whole
        // to find the ticks behind it.
        var value = JsonSerializer.Deserialize<SerializableDateTime>($"{{\"other\":{{\"a\":1}},\"_ticks\":{ticks}}}");

        Assert.Equal(expected, (DateTime)value);
        // Only the conversion clamps. The stored number is written back as it was, so -5 stays -5
        // in the file.
        Assert.Equal($"{{\"_ticks\":{ticks}}}", JsonSerializer.Serialize(value));
    }

    [Fact]
    public void Serialisable_time_spans_round_trip_and_compare_by_value()
    {
        SerializableTimeSpan span = TimeSpan.FromMinutes(90);
        var read = JsonSerializer.Deserialize<SerializableTimeSpan>(JsonSerializer.Serialize(span));

        Assert.Equal(span, read);
        Assert.Equal(TimeSpan.FromMinutes(90), (TimeSpan)read);
        // 90 minutes are 5,400 seconds of 10,000,000 ticks each, which makes 54,000,000,000.
        Assert.Equal("{\"_ticks\":54000000000}", JsonSerializer.Serialize(span));
    }
}
