/*
 * Checks the limits on stored values one at a time with files built by hand. File packs JSON for
 * the common and tools modules into version 1 envelopes, a User loads the result at a fixed time,
 * and the tests look at the value, the captured warnings and the copies kept aside. Further tests
 * cover values exactly on the limits, an overlong slot list and the counter that stops at
 * int.MaxValue.
 */
using Helvane.User.DataModules;
using Varnel.Tests.Assets;

namespace Varnel.Tests.UserData;

/// <summary>Stored values no game could have written are brought into range on load, each with one warning naming the field.</summary>
public sealed class UserDataRangeTests
{
    /// <summary>
    /// Fixes the latest time allowed for NextToolPointsAdd at 12:30, half an hour on, which the
    /// expected ticks are worked out from.
    /// </summary>
    private static readonly DateTimeOffset s_Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The expected results in the data follow from these numbers: brush sizes end at 1 or 8,
    /// intensities at 0 or 5 (six steps counted from 0), and tool 1000 at 50. Tool 77 has no entry,
    /// so its row tests only the lower bound.
    /// </summary>
    private static readonly TestLimits s_Limits = new()
    {
        BrushSizeRange = new(1, 8),
        IntensityCount = 6,
        ToolPointsAddInterval = TimeSpan.FromMinutes(30),
        Caps = { [1000] = 50, [3] = 10000 },
    };

    /// <summary>Module JSON for the common module, for the tools module, the field the warning names, and what the game reads.</summary>
    public static TheoryData<string, string, string, Func<User, long>, long> OutOfRange => new()
    {
        { "{\"SessionCounter\":-5}", "{}", "CommonUserData.SessionCounter", u => u.Data.CommonData.SessionCounter, 0 },
        { "{\"RateUsDialogShowCount\":-2147483648}", "{}", "CommonUserData.RateUsDialogShowCount", u => u.Data.CommonData.RateUsDialogShowCount, 0 },
        { "{\"RateUsDialogRated\":-1}", "{}", "CommonUserData.RateUsDialogRated", u => u.Data.CommonData.RateUsDialogRated, 0 },
        { "{}", "{\"Options\":{\"BrushSize\":2147483647,\"Intensity\":2}}", "Options.BrushSize", u => u.Data.ToolsData.Options.BrushSize, 8 },
        { "{}", "{\"Options\":{\"BrushSize\":-3,\"Intensity\":2}}", "Options.BrushSize", u => u.Data.ToolsData.Options.BrushSize, 1 },
        { "{}", "{\"Options\":{\"BrushSize\":3,\"Intensity\":2147483647}}", "Options.Intensity", u => u.Data.ToolsData.Options.Intensity, 5 },
        { "{}", "{\"Options\":{\"BrushSize\":3,\"Intensity\":-1}}", "Options.Intensity", u => u.Data.ToolsData.Options.Intensity, 0 },
        { "{}", "{\"ToolPoints\":[{\"ToolId\":1000,\"Count\":-2147483648}]}", "ToolPoints[tool 1000].Count", u => u.Data.ToolsData.GetPoints(1000)!.Count, 0 },
        { "{}", "{\"ToolPoints\":[{\"ToolId\":1000,\"Count\":2147483647}]}", "ToolPoints[tool 1000].Count", u => u.Data.ToolsData.GetPoints(1000)!.Count, 50 },
        { "{}", "{\"ToolPoints\":[{\"ToolId\":77,\"Count\":-1}]}", "ToolPoints[tool 77].Count", u => u.Data.ToolsData.GetPoints(77)!.Count, 0 },
        { "{}", "{\"ToolPoints\":[{\"ToolId\":3,\"Count\":4},{\"ToolId\":3,\"Count\":9}]}", "more than once", u => u.Data.ToolsData.ToolPoints.Count, 1 },
        { "{}", "{\"NextToolPointsAdd\":{\"_ticks\":9223372036854775807}}", "NextToolPointsAdd", u => u.Data.ToolsData.NextToolPointsAdd.Ticks, s_Now.AddMinutes(30).Ticks },
        { "{}", "{\"NextToolPointsAdd\":{\"_ticks\":-1}}", "NextToolPointsAdd", u => u.Data.ToolsData.NextToolPointsAdd.Ticks, 0 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_is_clamped_with_one_warning_naming_the_field(string common, string tools, string field, Func<User, long> read, long expected)
    {
        using var data = new TempDataDirectory();
        // File is the helper at the end of this class and hides System.IO.File, which is why the
        // full name is written out below.
        string content = File(common, tools);
        data.WriteUserFile(content);
        // The capture begins before the user starts, since the warnings come from loading.
        using var log = new LogCapture();

        User user = data.NewUser(s_Limits, new ManualClock(s_Now));
        user.OnStart();

        Assert.Equal(expected, read(user));
        // Only lines that contain the field are counted, so this shows one warning for that field
        // and says nothing about other lines.
        Assert.Single(log.Warnings, line => line.Contains(field, StringComparison.Ordinal));
        // A clamped value also counts as not read as stored, so the original text must be found in
        // exactly one copy.
        Assert.Equal(content, System.IO.File.ReadAllText(Assert.Single(data.AsideFiles())));
    }

    [Fact]
    public void Values_in_range_are_read_as_they_are()
    {
        using var data = new TempDataDirectory();
        // Each value sits exactly on its upper limit (8, 5, 50, 30 minutes ahead, int.MaxValue),
        // which shows that the limits are inclusive: no warning and no copy may follow.
        data.WriteUserFile(File(
            "{\"SessionCounter\":2147483647}",
            "{\"Options\":{\"BrushSize\":8,\"Intensity\":5},\"ToolPoints\":[{\"ToolId\":1000,\"Count\":50}],\"NextToolPointsAdd\":{\"_ticks\":" + s_Now.AddMinutes(30).Ticks + "}}"));
        using var log = new LogCapture();

        User user = data.NewUser(s_Limits, new ManualClock(s_Now));
        user.OnStart();

        Assert.Equal(int.MaxValue, user.Data.CommonData.SessionCounter);
        Assert.Equal(50, user.Data.ToolsData.GetPoints(1000)!.Count);
        Assert.Empty(log.Warnings);
        Assert.Empty(data.AsideFiles());
    }

    [Fact]
    public void A_stored_slot_list_longer_than_the_game_can_make_is_cut()
    {
        using var data = new TempDataDirectory();
        // Doubled braces in an interpolated string stand for single ones, so each item becomes
        // {"m_SlotId":0,"m_IsEmpty":true} with its own number.
        string slots = "{\"m_Slots\":[" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"{{\"m_SlotId\":{i},\"m_IsEmpty\":true}}")) + "]}";
        data.WriteUserFile($"{{\"m_SaveSlotsUserDataLoader\":{{\"V\":1,\"D\":\"{IndependentCodec.Pack(slots)}\"}}}}");
        using var log = new LogCapture();

        User user = data.StartedUser();

        // The expected length is the game's own constant, so the test follows when that changes,
        // as long as it stays below the 5000 slots stored here.
        Assert.Equal(Helvane.Settings.GeneralSettings.MaxSaveSlotsLimit, user.Data.SaveSlotsData.GetSlotCount());
        Assert.Single(log.Warnings, line => line.Contains("SaveSlotsUserData.m_Slots", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain increment of 2147483647 would wrap to -2147483648. The last two rows show the final
    /// step up to the maximum and then staying there.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Counters_saturate_instead_of_wrapping(int before, int after) =>
        Assert.Equal(after, StoredCounter.Increment(before));

    /// <summary>
    /// The packed text is placed between quotes without escaping, so Pack must return nothing that
    /// JSON would need escaped. The slots envelope is left out of these files.
    /// </summary>
    private static string File(string common, string tools) =>
        $"{{\"m_CommonUserDataLoader\":{{\"V\":1,\"D\":\"{IndependentCodec.Pack(common)}\"}},"
        + $"\"m_ToolsUserDataLoader\":{{\"V\":1,\"D\":\"{IndependentCodec.Pack(tools)}\"}}}}";
}
