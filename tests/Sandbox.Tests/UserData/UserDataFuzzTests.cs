/*
 * Drives the fuzz run: a User saves one valid file, Mutate turns it into a case, and LoadAndCheck
 * loads that case and holds it against Reference. Describe turns both sides into text, so one
 * string comparison covers all values and a mismatch can be read directly. The cases share one
 * temporary directory, emptied before each load, and one seeded Random, so a case depends on the
 * draws made before it.
 */
using System.Text;
using Helvane.User.DataModules;
using Varnel.Tests.Assets;
using Xunit.Abstractions;

namespace Varnel.Tests.UserData;

/// <summary>
/// Mutates a file the game wrote in thousands of seeded ways and loads each result. For every case: nothing throws
/// out of loading; every module holds exactly what a reference reading of the file says it holds (its values, or its
/// defaults where the file does not hold a readable module), brought into range; and whenever that is not the file's
/// content exactly as stored, the original bytes are kept aside, while a file that is read as it is stays untouched.
/// </summary>
public sealed partial class UserDataFuzzTests(ITestOutputHelper output)
{
    private const int Cases = 4000;
    private const int Seed = 20261223;
    /// <summary>
    /// Used both for the game's limits and for the empty slots that Reference fills in, so the two
    /// lists come out equally long.
    /// </summary>
    private const int SlotsLimit = 6;

    /// <summary>
    /// The game's clock and the latest time Reference accepts both start from this moment; if they
    /// differed, clamped times would not match.
    /// </summary>
    private static readonly DateTimeOffset s_Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private static readonly TestLimits s_Limits = new()
    {
        SaveSlotsLimit = SlotsLimit,
        BrushSizeRange = new(1, 8),
        IntensityCount = 6,
        ToolPointsAddInterval = TimeSpan.FromMinutes(30),
        Caps = { [1000] = 50, [3] = 10000 },
    };

    /// <summary>
    /// Reference picks envelopes by position in this array, so the order matters as well as the
    /// names.
    /// </summary>
    private static readonly string[] s_Names = ["m_CommonUserDataLoader", "m_SaveSlotsUserDataLoader", "m_ToolsUserDataLoader"];

    [Fact]
    public void Thousands_of_damaged_files_load_into_their_values_or_defaults_and_keep_the_original_when_not_read_as_they_are()
    {
        using var data = new TempDataDirectory();
        byte[] valid = WriteValidFile(data);
        // The fixed seed repeats the same draws on each run, so a case number in a failure message
        // leads back to the same file.
        var random = new Random(Seed);
        var perOperator = new SortedDictionary<string, (int Clean, int Aside)>(StringComparer.Ordinal);
        var failures = new List<string>();
        using var log = new LogCapture();

        // Three failures end the loop early, which keeps the message short; the totals written
        // below then cover fewer cases.
        for (int i = 0; i < Cases && failures.Count < 3; i++)
        {
            (string op, byte[] file) = Mutate(valid, random);
            string? failure = LoadAndCheck(data, file, out bool clean);
            if (failure is not null)
            {
                failures.Add($"case {i} ({op}): {failure}\n  file: {Encoding.UTF8.GetString(file)}");
            }

            (int c, int a) = perOperator.GetValueOrDefault(op);
            // An operator seen for the first time starts from (0, 0), the default of the tuple.
            perOperator[op] = clean ? (c + 1, a) : (c, a + 1);
        }

        // The breakdown is written before the asserts, so it is there for a failing run too.
        foreach ((string op, (int c, int a)) in perOperator)
        {
            output.WriteLine($"{op}: {c + a} cases, {c} read as they are, {a} kept aside");
        }

        output.WriteLine($"total: {perOperator.Values.Sum(v => v.Clean + v.Aside)} cases, {perOperator.Values.Sum(v => v.Clean)} read as they are, {perOperator.Values.Sum(v => v.Aside)} kept aside");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Guards against a run that proves little: of 4000 cases, more than 200 must be read as
        // they are and more than 2000 kept aside.
        Assert.True(perOperator.Values.Sum(v => v.Clean) > Cases / 20 && perOperator.Values.Sum(v => v.Aside) > Cases / 2, "the mutations should reach both outcomes");
    }

    /// <summary>
    /// The values lie inside s_Limits (20 of 50 points, 500 of 10000, a time one hour past), so the
    /// file needs no clamping before it is mutated.
    /// </summary>
    private static byte[] WriteValidFile(TempDataDirectory data)
    {
        User user = data.NewUser(s_Limits, new ManualClock(s_Now));
        user.OnStart();
        CommonUserData common = user.Data.CommonData;
        (common.RateUsDialogRated, common.RateUsDialogShowCount, common.SessionCounter) = (1, 3, 12);
        (common.AudioMuteAll, common.GyroEnabled) = (true, false);
        user.Data.SaveSlotsData.GetSlot(2)!.MarkUsed();
        ToolsUserData tools = user.Data.ToolsData;
        (tools.Options.BrushSize, tools.Options.Intensity) = (4, 3);
        tools.ToolPoints.Add(new ToolPoints { ToolId = 1000, Count = 20 });
        tools.ToolPoints.Add(new ToolPoints { ToolId = 3, Count = 500 });
        tools.NextToolPointsAdd = s_Now.UtcDateTime.AddHours(-1);
        user.Save();
        return File.ReadAllBytes(data.UserFile);
    }

    /// <summary>Loads <paramref name="file"/> as the game does and compares with the reference reading; null when all holds.</summary>
    private static string? LoadAndCheck(TempDataDirectory data, byte[] file, out bool clean)
    {
        // Starting from an empty directory keeps copies set aside by an earlier case out of this
        // one's count.
        if (Directory.Exists(data.Root))
        {
            Directory.Delete(data.Root, recursive: true);
        }

        Directory.CreateDirectory(data.Storage.RootPath);
        File.WriteAllBytes(data.UserFile, file);
        Reference expected = Reference.Read(file);
        clean = expected.Clean;

        User user = data.NewUser(s_Limits, new ManualClock(s_Now));
        // An exception becomes the result of the case instead of ending the test, so it is
        // reported with its operator and file.
        if (Record.Exception(user.OnStart) is { } thrown)
        {
            return "loading threw " + thrown;
        }

        string actual = Describe(user.Data.CommonData, user.Data.ToolsData, Slots(user.Data.SaveSlotsData));
        string wanted = Describe(expected.Common, expected.Tools, expected.Slots);
        if (actual != wanted)
        {
            return $"the game holds {actual}\n  the file holds {wanted}";
        }

        string[] aside = data.AsideFiles();
        // Matching values are not enough: a clean file must still be in place byte for byte, with
        // no copy beside it.
        if (expected.Clean)
        {
            return aside.Length == 0 && File.Exists(data.UserFile) && File.ReadAllBytes(data.UserFile).AsSpan().SequenceEqual(file)
                ? null
                : "a file read as it is was moved or changed";
        }

        // Exactly one copy is expected, and it must hold the bytes from before loading, not a
        // repaired version.
        return aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(file)
            ? null
            : $"the file was not read as it is, but {aside.Length} copies were kept aside";
    }

    private static List<(int Id, bool Empty)> Slots(SaveSlotsUserData slots) =>
        [.. Enumerable.Range(0, slots.GetSlotCount()).Select(i => (slots.GetSlot(i)!.SlotId, slots.GetSlot(i)!.IsEmpty))];

    /// <summary>
    /// Invariant formatting keeps the text independent of the machine's culture. Tool points are
    /// listed in stored order, so a changed order counts as a mismatch.
    /// </summary>
    private static string Describe(CommonUserData c, ToolsUserData t, List<(int Id, bool Empty)> slots) =>
        FormattableString.Invariant(
            $"common ({c.RateUsDialogRated}, {c.RateUsDialogShowCount}, {c.SessionCounter}, {c.AudioMuteAll}, {c.SoundsMuteAll}, {c.NeverSleep}, {c.GyroEnabled}); ")
        + FormattableString.Invariant($"tools ({t.Options.BrushSize}, {t.Options.Intensity}, [{string.Join(" ", t.ToolPoints.Select(p => $"{p.ToolId}:{p.Count}"))}], {t.NextToolPointsAdd.Ticks}); ")
        + $"slots [{string.Join(" ", slots.Select(s => FormattableString.Invariant($"{s.Id}:{s.Empty}")))}]";
}
