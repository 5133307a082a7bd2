/*
 * Checks how a User loads, saves and recovers its data modules, with each test working in its own
 * temporary directory. The stored file holds one envelope per module, made of a version V and a
 * packed text D; tests build or unpack D with IndependentCodec, so the production packing is not
 * judged by itself. Tests that only need loaded data take a started user from TempDataDirectory,
 * while those that control the clock, the engine or the moment of loading create the User
 * themselves. Loading happens in OnStart, and a user saved before it must leave the stored file
 * alone.
 */
using System.Text.Json;
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Scenes;
using Varnel.Tests.Engine;

namespace Varnel.Tests.UserData;

public class UserTests
{
    /// <summary>
    /// Compared as a plain string with the unpacked common module, so member order, spacing and
    /// default values all count. A member added to, renamed in or moved within the common data has
    /// to be changed here too.
    /// </summary>
    private const string DefaultCommonJson =
        "{\"RateUsDialogRated\":0,\"RateUsDialogShowCount\":0,\"SessionCounter\":0,\"AudioMuteAll\":false,"
        + "\"SoundsMuteAll\":false,\"NeverSleep\":true,\"GyroEnabled\":true}";

    [Fact]
    public void First_run_starts_with_defaults_and_writes_nothing()
    {
        using var data = new TempDataDirectory();
        User user = data.StartedUser(slots: 6);

        Assert.True(user.Data.CommonData.NeverSleep);
        Assert.True(user.Data.CommonData.GyroEnabled);
        Assert.Equal(0, user.Data.CommonData.SessionCounter);
        Assert.Equal(3, user.Data.ToolsData.Options.BrushSize);
        Assert.Equal(2, user.Data.ToolsData.Options.Intensity);
        Assert.Empty(user.Data.ToolsData.ToolPoints);
        // An unset time converts to tick 0, which is DateTime.MinValue.
        Assert.Equal(DateTime.MinValue, (DateTime)user.Data.ToolsData.NextToolPointsAdd);
        Assert.Equal(6, user.Data.SaveSlotsData.GetSlotCount());
        Assert.True(user.Data.SaveSlotsData.GetSlot(5)!.IsEmpty);
        Assert.Same(user.Data.CommonData, user.DataModuleProvider!.Get<CommonUserData>());
        // Loading alone must not even create the directory; only a save may touch the disk.
        Assert.False(Directory.Exists(data.Storage.RootPath));
    }

    [Fact]
    public void Saved_data_round_trips_with_every_envelope_at_version_one()
    {
        using var data = new TempDataDirectory();
        User user = data.StartedUser();
        CommonUserData common = user.Data.CommonData;
        common.RateUsDialogRated = 1;
        common.RateUsDialogShowCount = 4;
        common.SessionCounter = 17;
        common.AudioMuteAll = true;
        common.SoundsMuteAll = true;
        // The flags default to true, so false is the value that proves they were stored.
        common.NeverSleep = false;
        common.GyroEnabled = false;
        ToolsUserData tools = user.Data.ToolsData;
        tools.Options.BrushSize = 7;
        // Zero differs from the default of 2, so a writer that left out zero values would show up
        // as a 2 after reloading.
        tools.Options.Intensity = 0;
        tools.ToolPoints.Add(new ToolPoints { ToolId = 1003, Count = 42 });
        tools.NextToolPointsAdd = new DateTime(2021, 5, 6, 7, 8, 9, 123);
        user.Data.SaveSlotsData.GetSlot(2)!.MarkUsed();
        user.Save();

        // A second user on the same directory gets its values from the file, not from the objects
        // changed above.
        User reloaded = data.StartedUser();

        Assert.Equivalent(common, reloaded.Data.CommonData, strict: true);
        Assert.Equivalent(tools, reloaded.Data.ToolsData, strict: true);
        // Only slot 2 was marked used, so the third entry alone is false.
        Assert.Equal([true, true, false, true, true, true], Enumerable.Range(0, 6).Select(i => reloaded.Data.SaveSlotsData.GetSlot(i)!.IsEmpty));
        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(data.UserFile));
        Assert.All(file.RootElement.EnumerateObject(), envelope => Assert.Equal(1, envelope.Value.GetProperty("V").GetInt32()));
    }

    [Fact]
    public void The_written_file_is_compact_json_of_packed_modules_in_field_order()
    {
        using var data = new TempDataDirectory();
        User user = data.StartedUser(slots: 2);
        user.Data.ToolsData.ToolPoints.Add(new ToolPoints { ToolId = 7, Count = 1000 });
        user.Data.ToolsData.NextToolPointsAdd = SerializableDateTime.FromTicks(638000000000000000);
        user.Save();

        string text = File.ReadAllText(data.UserFile);
        Assert.DoesNotContain(text, char.IsWhiteSpace);
        using JsonDocument file = JsonDocument.Parse(text);
        // The order matters below as well, where modules[0], [1] and [2] are taken as common,
        // slots and tools.
        Assert.Equal(
            ["m_CommonUserDataLoader", "m_SaveSlotsUserDataLoader", "m_ToolsUserDataLoader"],
            file.RootElement.EnumerateObject().Select(member => member.Name));
        // The collection expression runs the lambda at once for each envelope, so the check of its
        // two fields runs too, not just the unpacking.
        string[] modules = [.. file.RootElement.EnumerateObject().Select(member =>
        {
            Assert.Equal(["V", "D"], member.Value.EnumerateObject().Select(field => field.Name));
            return IndependentCodec.Unpack(member.Value.GetProperty("D").GetString()!);
        })];

        Assert.Equal(DefaultCommonJson, modules[0]);
        Assert.Equal("{\"m_Slots\":[{\"m_SlotId\":0,\"m_IsEmpty\":true},{\"m_SlotId\":1,\"m_IsEmpty\":true}]}", modules[1]);
        Assert.Equal(
            "{\"Options\":{\"BrushSize\":3,\"Intensity\":2},\"ToolPoints\":[{\"ToolId\":7,\"Count\":1000}],"
            + "\"NextToolPointsAdd\":{\"_ticks\":638000000000000000}}",
            modules[2]);
    }

    [Fact]
    public void A_file_written_elsewhere_is_read_member_by_member()
    {
        using var data = new TempDataDirectory();
        // SomethingNew matches no known member and must be skipped, while NeverSleep is left out
        // and must keep its default of true.
        string common = IndependentCodec.Pack("{\"SessionCounter\":5,\"GyroEnabled\":false,\"SomethingNew\":[1,2]}");
        // One slot is stored but the user is started with three: slot 0 keeps its stored state and
        // the list is filled up to the limit.
        string slots = IndependentCodec.Pack("{\"m_Slots\":[{\"m_SlotId\":0,\"m_IsEmpty\":false}]}");
        string tools = IndependentCodec.Pack("{\"ToolPoints\":[{\"ToolId\":3,\"Count\":7}],\"NextToolPointsAdd\":{\"_ticks\":99}}");
        data.WriteUserFile(
            $"{{\"m_CommonUserDataLoader\":{{\"V\":1,\"D\":\"{common}\"}},"
            + $"\"m_SaveSlotsUserDataLoader\":{{\"V\":1,\"D\":\"{slots}\"}},"
            + $"\"m_ToolsUserDataLoader\":{{\"V\":1,\"D\":\"{tools}\"}}}}");

        User user = data.StartedUser(slots: 3);

        Assert.Equal(5, user.Data.CommonData.SessionCounter);
        Assert.False(user.Data.CommonData.GyroEnabled);
        Assert.True(user.Data.CommonData.NeverSleep);
        Assert.False(user.Data.SaveSlotsData.GetSlot(0)!.IsEmpty);
        Assert.Equal(3, user.Data.SaveSlotsData.GetSlotCount());
        Assert.Equal(7, user.Data.ToolsData.GetPoints(3)!.Count);
        // The stored text has no Options at all, so the whole nested object keeps its defaults.
        Assert.Equal(3, user.Data.ToolsData.Options.BrushSize);
        Assert.Equal(99, user.Data.ToolsData.NextToolPointsAdd.Ticks);
    }

    [Fact]
    public void An_envelope_at_version_zero_ignores_its_text_and_the_file_is_kept_aside()
    {
        using var data = new TempDataDirectory();
        // The text would fail to decode if it were tried, so the "never saved" warning shows that
        // version 0 is decided before D is read.
        const string content = "{\"m_CommonUserDataLoader\":{\"V\":0,\"D\":\"not even base64\"}}";
        data.WriteUserFile(content);

        // Opened before the user starts, because the warning is logged during loading.
        using var log = new LogCapture();
        User user = data.StartedUser();

        Assert.Equal(0, user.Data.CommonData.SessionCounter);
        Assert.Equal(content, File.ReadAllText(Assert.Single(data.AsideFiles())));
        Assert.Contains(log.Warnings, line => line.Contains("counts as never saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Deferred_saving_writes_only_after_counted_changes()
    {
        using var data = new TempDataDirectory();
        User user = data.StartedUser();

        user.ChangeSave();
        Assert.False(File.Exists(data.UserFile));

        // Two counted changes need just one ChangeSave, which clears them both.
        user.IncreaseVersion();
        user.IncreaseVersion();
        user.ChangeSave();
        Assert.True(File.Exists(data.UserFile));
        Assert.False(user.HasUnsavedChanges);

        // With the file gone, a second write would be visible; ChangeSave has nothing pending and
        // must not bring it back.
        File.Delete(data.UserFile);
        user.ChangeSave();
        Assert.False(File.Exists(data.UserFile));

        // Save writes even when no change was counted.
        user.Save();
        Assert.True(File.Exists(data.UserFile));
    }

    [Fact]
    public void Saving_before_loading_never_overwrites_the_stored_file()
    {
        using var data = new TempDataDirectory();
        data.WriteUserFile("{\"precious\":true}");
        using var engine = new EngineTestHost();
        // OnStart is not called here, so neither the explicit save nor the destruction of the
        // object may replace the stored file with defaults.
        User user = User.CreateUser(data.Storage, new SixSlots());

        user.Save();
        SceneObject.Destroy(user.SceneObject);

        Assert.Equal("{\"precious\":true}", File.ReadAllText(data.UserFile));
    }

    [Fact]
    public void The_user_lives_on_a_kept_object_named_User_and_saves_pending_changes_when_the_engine_shuts_down()
    {
        using var data = new TempDataDirectory();
        // Not a using declaration, because disposing the engine is the step under test and the
        // asserts follow it.
        var engine = new EngineTestHost();
        User user = User.CreateUser(data.Storage, new SixSlots());
        user.OnStart();
        // Neither IncreaseVersion nor Save follows, so the shutdown itself has to write the 3 that
        // is read back below.
        user.Data.CommonData.SessionCounter = 3;

        Assert.Equal("User", user.SceneObject.Name);
        Assert.Same(engine.Host.Scenes.KeptScene, user.SceneObject.Scene);
        engine.Dispose();

        Assert.True(user.IsDestroyed);
        Assert.Equal(3, data.StartedUser().Data.CommonData.SessionCounter);
    }

    /// <summary>
    /// Each row breaks a different stage of reading: outer JSON, its shape, base64, gzip, module
    /// JSON, version and tick value. The first string only labels the row in a failure message.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "not json", "{{{" },
        { "wrong shape", "[1,2,3]" },
        { "not base64", "{\"m_CommonUserDataLoader\":{\"V\":1,\"D\":\"@@@\"}}" },
        { "not gzip", "{\"m_CommonUserDataLoader\":{\"V\":1,\"D\":\"" + Convert.ToBase64String("hello"u8.ToArray()) + "\"}}" },
        { "module not json", "{\"m_ToolsUserDataLoader\":{\"V\":1,\"D\":\"" + IndependentCodec.Pack("{\"Options\":5}") + "\"}}" },
        { "unsupported version", "{\"m_SaveSlotsUserDataLoader\":{\"V\":2,\"D\":\"\"}}" },
        { "bad ticks", "{\"m_ToolsUserDataLoader\":{\"V\":1,\"D\":\"" + IndependentCodec.Pack("{\"NextToolPointsAdd\":{\"_ticks\":\"soon\"}}") + "\"}}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_with_a_warning_and_the_game_starts_fresh(string why, string content)
    {
        using var data = new TempDataDirectory();
        data.WriteUserFile(content);
        // The clock reports 04:05:06 at two hours ahead of UTC, so the name must carry 02:05:06,
        // as 20261223T020506Z does.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 4, 5, 6, TimeSpan.FromHours(2)));
        var user = new User(data.Storage, new SixSlots(), clock);
        using var log = new LogCapture();

        user.OnStart();

        string aside = Path.Combine(data.Storage.RootPath, "SandboxUserDataModules.unreadable-20261223T020506Z.dat");
        Assert.True(File.Exists(aside), why);
        Assert.Equal(content, File.ReadAllText(aside));
        // The file is moved rather than copied, which frees its path for the save below.
        Assert.False(File.Exists(data.UserFile));
        Assert.Contains(log.Warnings, line => line.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(0, user.Data.CommonData.SessionCounter);
        Assert.Equal(6, user.Data.SaveSlotsData.GetSlotCount());

        user.Save();
        Assert.True(File.Exists(data.UserFile));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_gets_its_own_name()
    {
        using var data = new TempDataDirectory();
        // Both users share this clock, so their time stamps are equal and the second name needs
        // the suffix -2.
        var clock = new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        data.WriteUserFile("first");
        new User(data.Storage, new SixSlots(), clock).OnStart();
        data.WriteUserFile("second");
        new User(data.Storage, new SixSlots(), clock).OnStart();

        // The hyphen sorts before the dot in ordinal order, so the second file comes first and is
        // the one read at index 0.
        Assert.Equal(
            ["SandboxUserDataModules.unreadable-20260102T030405Z-2.dat", "SandboxUserDataModules.unreadable-20260102T030405Z.dat"],
            data.StoredFiles());
        Assert.Equal("second", File.ReadAllText(Path.Combine(data.Storage.RootPath, data.StoredFiles()[0])));
    }

    [Fact]
    public void A_failed_write_is_logged_and_stays_pending()
    {
        using var data = new TempDataDirectory();
        User user = data.StartedUser();
        // A directory sitting at the file's own path makes the write fail.
        Directory.CreateDirectory(data.UserFile);
        using var log = new LogCapture();

        user.Save();

        Assert.True(user.HasUnsavedChanges);
        Assert.Contains(log.Errors, line => line.Contains("The user data could not be saved", StringComparison.Ordinal));
        // The failed write must leave no partial file behind; the blocking directory is not listed
        // as one.
        Assert.Equal([], data.StoredFiles());
    }

    private sealed class SixSlots : IUserDataSettings
    {
        public int SaveSlotsLimit => 6;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Returned with its offset unchanged, so the caller has to convert to UTC before
        /// formatting.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}
