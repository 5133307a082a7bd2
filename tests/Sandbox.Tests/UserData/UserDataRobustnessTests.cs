/*
 * Exercises start-up and saving when the data file is damaged, replaced by something odd, or
 * cannot be written. Envelope and UserFile build a sound file out of the three JSON constants, and
 * a test swaps in one bad part, so whatever is lost can be traced to that part. The tests then
 * check what the user holds, which files lie in the storage folder and what was logged. The retry
 * tests move a ManualClock by hand, so minutes of waiting take no real time.
 */
using System.Runtime.InteropServices;
using Helvane.User.DataModules;
using Varnel.Tests.Assets;

namespace Varnel.Tests.UserData;

/// <summary>
/// Damaged, edited and odd user data files: whatever loading cannot take as it is, the original file is kept aside
/// byte for byte before anything is saved over it, and the game goes on with what could be read.
/// </summary>
public sealed partial class UserDataRobustnessTests
{
    /// <summary>
    /// The session count of 5 marks this module as read: tests expect 5 when it survived and 0 when
    /// it fell back to defaults.
    /// </summary>
    private const string CommonJson =
        "{\"RateUsDialogRated\":1,\"RateUsDialogShowCount\":2,\"SessionCounter\":5,\"AudioMuteAll\":true,"
        + "\"SoundsMuteAll\":false,\"NeverSleep\":true,\"GyroEnabled\":true}";

    /// <summary>
    /// Brush size 5 is the sign that the tools module survived, so any replacement used with the
    /// damaged files has to keep it.
    /// </summary>
    private const string ToolsJson =
        "{\"Options\":{\"BrushSize\":5,\"Intensity\":1},\"ToolPoints\":[{\"ToolId\":1000,\"Count\":7}],\"NextToolPointsAdd\":{\"_ticks\":0}}";

    private const string SlotsJson = "{\"m_Slots\":[{\"m_SlotId\":0,\"m_IsEmpty\":false}]}";

    private static readonly DateTimeOffset s_Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The version goes in as raw JSON, not as a quoted value, so a caller can pass 1.5, -1 or a
    /// quoted "1" to get a version of the wrong kind.
    /// </summary>
    private static string Envelope(string moduleJson, string version = "1") =>
        $"{{\"V\":{version},\"D\":\"{IndependentCodec.Pack(moduleJson)}\"}}";

    /// <summary>
    /// Arguments are finished JSON values. Leaving one out gives the sound envelope, while the text
    /// "null" puts a JSON null in its place.
    /// </summary>
    private static string UserFile(string? common = null, string? slots = null, string? tools = null, string commonName = "m_CommonUserDataLoader") =>
        $"{{\"{commonName}\":{common ?? Envelope(CommonJson)},\"m_SaveSlotsUserDataLoader\":{slots ?? Envelope(SlotsJson)},"
        + $"\"m_ToolsUserDataLoader\":{tools ?? Envelope(ToolsJson)}}}";

    /// <summary>A damaged common module (or a damaged way to it) and the session count the game then starts with.</summary>
    public static TheoryData<string, string, int> DamagedCommonModules => new()
    {
        { "one flipped bit in the member name", UserFile(commonName: "m_CommonUsdrDataLoader"), 0 },
        { "a changed letter case in the member name", UserFile(commonName: "m_commonUserDataLoader"), 0 },
        { "no version", UserFile(common: $"{{\"D\":\"{IndependentCodec.Pack(CommonJson)}\"}}"), 0 },
        { "version 0 with data", UserFile(common: Envelope(CommonJson, "0")), 0 },
        { "version as text", UserFile(common: Envelope(CommonJson, "\"1\"")), 0 },
        { "version as a fraction", UserFile(common: Envelope(CommonJson, "1.5")), 0 },
        { "a version no loader knows", UserFile(common: Envelope(CommonJson, "2")), 0 },
        { "a negative version", UserFile(common: Envelope(CommonJson, "-1")), 0 },
        { "data that is empty", UserFile(common: "{\"V\":1,\"D\":\"\"}"), 0 },
        { "data that is only padding", UserFile(common: "{\"V\":1,\"D\":\"=\"}"), 0 },
        { "data that is only double padding", UserFile(common: "{\"V\":1,\"D\":\"==\"}"), 0 },
        { "data that is not base64", UserFile(common: "{\"V\":1,\"D\":\"@@@@\"}"), 0 },
        { "data that is no module", UserFile(common: Envelope("null")), 0 },
        { "data of the wrong shape", UserFile(common: Envelope("[1,2]")), 0 },
        { "a field of the wrong kind", UserFile(common: Envelope("{\"SessionCounter\":\"five\"}")), 0 },
        { "an envelope that is null", UserFile(common: "null"), 0 },
        { "an unknown envelope field", UserFile(common: $"{{\"V\":1,\"D\":\"{IndependentCodec.Pack(CommonJson)}\",\"X\":2}}"), 5 },
        { "an unknown module member", UserFile(common: Envelope("{\"SessionCounter\":5,\"SessionCountr\":9}")), 5 },
        { "an unknown member of the time", UserFile(common: Envelope(CommonJson), tools: Envelope("{\"NextToolPointsAdd\":{\"_ticks\":0,\"x\":1},\"Options\":{\"BrushSize\":5,\"Intensity\":1}}")), 5 },
        { "an extra root member", UserFile()[..^1] + ",\"m_Future\":{\"V\":1,\"D\":\"\"}}", 5 },
        { "a repeated envelope", UserFile()[..^1] + ",\"m_CommonUserDataLoader\":" + Envelope("{\"SessionCounter\":9}") + "}", 9 },
    };

    /// <summary>
    /// The expected count tells the outcomes apart: 0 when the common module is lost, 5 when
    /// something unknown is merely noted, 9 when a later envelope replaces the first. Rows that add
    /// a root member cut the closing brace off with [..^1] and write it again at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCommonModules))]
    public void Whatever_cannot_be_used_as_it_is_leaves_the_original_aside_and_the_rest_is_kept(string why, string content, int sessions)
    {
        using var data = new TempDataDirectory();
        data.WriteUserFile(content);
        using var log = new LogCapture();

        User user = data.StartedUser();

        Assert.Equal(sessions, user.Data.CommonData.SessionCounter);
        // The tools and slots modules must come through whatever happened to the common one.
        Assert.Equal(5, user.Data.ToolsData.Options.BrushSize);
        Assert.False(user.Data.SaveSlotsData.GetSlot(0)!.IsEmpty);
        Assert.True(data.AsideFiles().Length == 1, why);
        string aside = data.AsideFiles()[0];
        Assert.Equal(content, File.ReadAllText(aside));
        // The warning has to contain the path of the copy, so that a player can find the original
        // file.
        Assert.Contains(log.Warnings, line => line.Contains(aside, StringComparison.Ordinal));

        // What was kept is saved as a sound file, which the next start reads without another copy.
        user.Save();
        User next = data.StartedUser();
        Assert.Equal(sessions, next.Data.CommonData.SessionCounter);
        // The list is the same as before, so the second start found the saved file sound and set
        // nothing more aside.
        Assert.Equal([aside], data.AsideFiles());
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_sound_file_is_read_as_it_is_without_a_warning_or_a_copy()
    {
        using var data = new TempDataDirectory();
        data.WriteUserFile(UserFile());
        using var log = new LogCapture();

        User user = data.StartedUser();

        // Compares several fields at once; session count 5, show count 2 and rated 1 are all
        // different, so a mix-up between them would show.
        Assert.Equal((5, 2, 1), (user.Data.CommonData.SessionCounter, user.Data.CommonData.RateUsDialogShowCount, user.Data.CommonData.RateUsDialogRated));
        Assert.Equal(7, user.Data.ToolsData.GetPoints(1000)!.Count);
        Assert.Empty(data.AsideFiles());
        Assert.True(log.Warnings.Count == 0, string.Join("\n", log.Warnings));
    }

    /// <summary>Things other than a data file in the data file's place, and whether the original must be kept aside.</summary>
    public static TheoryData<string, bool> OddEntries => new()
    {
        { "a named pipe", false },
        { "the endless zero device", false },
        { "a folder", true },
        { "a file far too large", true },
    };

    /// <summary>
    /// The start runs on another thread so that WaitAsync can give up after 20 seconds with a
    /// TimeoutException instead of blocking the test run. The pipe and the device leave no copy;
    /// the folder and the oversized file leave one.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddEntries))]
    public async Task Something_odd_in_the_files_place_never_hangs_start_up_and_the_game_can_save(string entry, bool keptAside)
    {
        using var data = new TempDataDirectory();
        Directory.CreateDirectory(data.Storage.RootPath);
        PlaceOddEntry(entry, data.UserFile);

        // A blocking read would never return: the start has to finish on its own within the time limit.
        User user = await Task.Run(() => data.StartedUser()).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(0, user.Data.CommonData.SessionCounter);
        Assert.Equal(keptAside, data.AsideFiles().Length == 1);
        // Saving must get past whatever stood in the file's place, and a new user reading back 4
        // proves that a regular file is there now.
        user.Data.CommonData.SessionCounter = 4;
        user.Save();
        Assert.False(user.IsSaveFailing);
        Assert.Equal(4, data.StartedUser().Data.CommonData.SessionCounter);
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_are_removed_at_start_up_and_nothing_else()
    {
        using var data = new TempDataDirectory();
        string root = data.Storage.RootPath;
        Directory.CreateDirectory(root);
        // A leftover is a data file's name, a dot, 32 lowercase hex digits and .tmp. Each name in
        // the foreign list misses part of that: no data file name, "draft" for the digits, no
        // suffix, or capital letters.
        string[] stale = ["SandboxUserDataModules.dat." + new string('a', 32) + ".tmp", "Slot3_Data.dat.0123456789abcdef0123456789abcdef.tmp"];
        string[] foreign = ["notes.tmp", "SandboxUserDataModules.dat.draft.tmp", "Slot3_Data.dat", "SandboxUserDataModules.dat." + new string('A', 32) + ".tmp"];
        foreach (string name in stale.Concat(foreign))
        {
            File.WriteAllText(Path.Combine(root, name), "x");
        }

        data.StartedUser();

        // Both sides are sorted because directory listings promise no order. The comparison is
        // exact, so the start must not have created a file of its own either.
        Assert.Equal(foreign.Order(StringComparer.Ordinal), data.StoredFiles().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failing_disk_is_logged_once_retried_with_a_growing_pause_and_logged_once_more_when_it_works()
    {
        using var data = new TempDataDirectory();
        var clock = new ManualClock(s_Start);
        // The user starts while the path is still free, so only saving meets the obstacle, not
        // loading.
        User user = data.NewUser(new TestLimits(), clock);
        user.OnStart();
        // A folder in the file's place makes every write fail, as a full disk or a read-only folder does.
        Directory.CreateDirectory(data.UserFile);
        using var log = new LogCapture();

        // Ten deferred and ten direct saves a second for a minute, as a busy play screen could ask for them.
        for (int frame = 0; frame < 600; frame++)
        {
            user.Data.CommonData.SessionCounter = frame;
            user.IncreaseVersion();
            user.ChangeSave();
            user.Save();
            user.OnUpdate();
            clock.Advance(TimeSpan.FromMilliseconds(100));
        }

        Assert.Single(log.Errors, line => line.Contains("could not be saved", StringComparison.Ordinal));
        Assert.True(user.HasUnsavedChanges);
        // With the pauses measured in the next test, attempts would fall at about 0, 1, 3, 7, 15
        // and 31 seconds, six within the minute. 1200 requested saves must therefore not become
        // 1200 attempts.
        Assert.InRange(user.FailedSaveCount, 5, 8);

        Directory.Delete(data.UserFile);
        // One minute is the longest pause, so the next update is sure to find a retry due.
        clock.Advance(TimeSpan.FromMinutes(1));
        user.OnUpdate();

        Assert.False(user.HasUnsavedChanges);
        Assert.Equal(0, user.FailedSaveCount);
        Assert.Single(log.Infos, line => line.Contains("saved again", StringComparison.Ordinal));
        // 599 is the count set in the last frame, so the save that finally worked wrote the newest
        // state, not the one that failed first.
        Assert.Equal(599, data.StartedUser().Data.CommonData.SessionCounter);
    }

    [Fact]
    public void Retries_wait_twice_as_long_after_each_failure_up_to_a_minute()
    {
        using var data = new TempDataDirectory();
        var clock = new ManualClock(s_Start);
        User user = data.NewUser(new TestLimits(), clock);
        user.OnStart();
        Directory.CreateDirectory(data.UserFile);
        // This first failure happens at time 0, before the loop, and starts the first pause; it is
        // not part of the list.
        user.Save();

        var retries = new List<double>();
        for (int tenth = 1; tenth <= 2000; tenth++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            int before = user.FailedSaveCount;
            user.OnUpdate();
            // A changed count means that an attempt was made and failed again. The loop index is
            // in tenths, so 30 is recorded as 3 seconds.
            if (user.FailedSaveCount != before)
            {
                retries.Add(tenth / 10.0);
            }
        }

        // The pauses between attempts are 1, 2, 4, 8, 16 and 32 seconds, then 60 instead of 64,
        // and 60 again. The next attempt would come at 243 seconds, after the 200 that the loop
        // covers.
        Assert.Equal([1, 3, 7, 15, 31, 63, 123, 183], retries);
    }

    /// <summary>
    /// Calls the C library directly to create the pipe. It returns 0 on success, which the caller
    /// asserts, so a failed setup is not mistaken for a result.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    private static void PlaceOddEntry(string entry, string path)
    {
        switch (entry)
        {
            case "a named pipe":
                // 0x1B6 is octal 666, read and write for everyone before the umask applies; C# has
                // no octal literals.
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                break;
            case "the endless zero device":
                // Reading through this link yields zeros without ever reaching an end, so a loader
                // that reads to the end would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                // The file inside makes the folder non-empty, so a plain, non-recursive delete
                // could not clear it out of the way.
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            default:
                // SetLength gives the file its size, one byte over the limit, without writing that
                // much data. The using block closes it before the user starts.
                using (var file = new FileStream(path, FileMode.CreateNew))
                {
                    file.SetLength(User.MaxUserDataBytes + 1);
                }

                break;
        }
    }
}
