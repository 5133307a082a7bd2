/*
 * Loads a small content folder through the static SettingsManager and checks both what the game
 * then reads and what gets logged. The tests start from SoundTree, a set of files that must load
 * cleanly, usually with one file added, changed or removed, and then call LoadTree. A LogCapture
 * has to be open before LoadTree, because the messages come from loading. The loaded settings are
 * static, so a test must load its own tree before it reads them. For missing required content,
 * loading is expected to return, and RequiredContent.Check then throws.
 */
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Localization;
using Varnel.Game;
using Varnel.Tests.Assets;

namespace Varnel.Tests.Settings;

/// <summary>
/// Every settings asset is checked when it loads: a value out of range is clamped, or its item left out, with one
/// warning naming the file and the field; content the game cannot do without stops start-up in one sentence.
/// </summary>
public sealed class SettingsValidationTests : ContentFolderTest
{
    /// <summary>
    /// These values point at Settings/Particles/None.json and Settings/Materials/Empty.json, both
    /// written by SoundTree, so a material built with them refers only to items that exist in the
    /// tree.
    /// </summary>
    private const string Reference = "\"EffectId\": \"None\", \"ExplosionInternalMaterial\": \"Empty\", \"ExplosionEdgeMaterial\": \"Empty\"";

    /// <summary>
    /// The extra text is pasted straight after the last shared field, so it must bring its own
    /// leading comma: passing ", \"Speed\": 40" yields one more field before the closing brace. The
    /// two dollar signs make {{id}} a substitution and leave single braces as plain JSON.
    /// </summary>
    private static string Material(int id, string extra = "") => $$"""{ "MaterialId": {{id}}, {{Reference}}{{extra}} }""";

    /// <summary>
    /// Holds seven materials (ids 0 to 5 and 255), one particle effect with id 0 and one bomb with
    /// id 2. Expected values elsewhere lean on these numbers: leaving out Sand must give six
    /// material ids, and a second bomb with id 2 must collide with Small. No Music.json and no
    /// language file is written, so tests that need them add them.
    /// </summary>
    private TempContent SoundTree() => Content
        .With("Settings/GeneralSettings.json", """{ "TouchEffect": "None" }""")
        .With("Settings/ScreenSettings.json", "{}")
        .With("Settings/Materials.json", """{ "ZeroMaterial": "Empty", "m_SettingsNames": [ "Empty", "Border", "Sand", "Water", "Gas", "Oil", "Steam" ] }""")
        .With("Settings/Materials/Empty.json", Material(0, ", \"Degree\": 45"))
        .With("Settings/Materials/Border.json", Material(255, ", \"Degree\": 45"))
        .With("Settings/Materials/Sand.json", Material(1, ", \"Degree\": 45, \"Speed\": 40"))
        .With("Settings/Materials/Water.json", Material(2, ", \"Degree\": 90, \"Speed\": 40"))
        .With("Settings/Materials/Gas.json", Material(3, ", \"Degree\": 60, \"Speed\": -20"))
        .With("Settings/Materials/Oil.json", Material(4, ", \"Degree\": 90, \"Speed\": 35"))
        .With("Settings/Materials/Steam.json", Material(5, ", \"Degree\": 60, \"Speed\": -35"))
        .With("Settings/Particles/None.json", """{ "EffectId": 0 }""")
        .With("Settings/Bombs.json", """{ "m_SettingsNames": [ "Small" ] }""")
        .With("Settings/Bombs/Small.json", """{ "BombId": 2, "ExplosionMaterial": "Sand" }""");

    private static void LoadTree(TempContent content)
    {
        // The store must be in place before Load, which reads from it. The reload is forced
        // because the static manager may still hold the tree of an earlier test.
        SettingsManagerBase.Resources = new AssetStore(content.Root);
        SettingsManager.Load(0, forceReload: true);
    }

    /// <summary>A file written over the sound tree, the field the warning names, and what the game then reads.</summary>
    public static TheoryData<string, string, string, Func<object?>, object?> BadValues => new()
    {
        { "Settings/GeneralSettings.json", """{ "SaveSlotsLimit": 2147483647 }""", "SaveSlotsLimit", () => SettingsManager.GeneralSettings!.SaveSlotsLimit, 100 },
        { "Settings/GeneralSettings.json", """{ "SaveSlotsLimit": 0 }""", "SaveSlotsLimit", () => SettingsManager.GeneralSettings!.SaveSlotsLimit, 1 },
        { "Settings/GeneralSettings.json", """{ "SaveSlotsLimit": -1 }""", "SaveSlotsLimit", () => SettingsManager.GeneralSettings!.SaveSlotsLimit, 1 },
        { "Settings/GeneralSettings.json", """{ "BrushSizeRange": { "x": 8, "y": 1 } }""", "BrushSizeRange", () => SettingsManager.GeneralSettings!.BrushSizeRange.ToString(), new Varnel.Engine.Mathematics.Int2(1, 8).ToString() },
        { "Settings/GeneralSettings.json", """{ "BrushSizeRange": { "x": 0, "y": 100000 } }""", "BrushSizeRange.x", () => SettingsManager.GeneralSettings!.BrushSizeRange.X, 1 },
        { "Settings/GeneralSettings.json", """{ "ToolPointsAddTimeSpan": "-00:10:00" }""", "ToolPointsAddTimeSpan", () => SettingsManager.GeneralSettings!.ToolPointsAddTimeSpan, TimeSpan.Zero },
        { "Settings/GeneralSettings.json", """{ "IntensityTable": null }""", "IntensityTable", () => SettingsManager.GeneralSettings!.IntensityTable.Length, 6 },
        { "Settings/GeneralSettings.json", """{ "IntensityTable": [] }""", "IntensityTable", () => SettingsManager.GeneralSettings!.IntensityTable.Length, 6 },
        { "Settings/Bombs/Small.json", """{ "BombId": 2, "PreCacheCount": 1000000 }""", "PreCacheCount", () => SettingsManager.Bombs!.GetChild("Small")!.PreCacheCount, BombSettings.MaxPreCacheCount },
        { "Settings/Bombs/Small.json", """{ "BombId": 2, "ExplosionRadius": -20 }""", "ExplosionRadius", () => SettingsManager.Bombs!.GetChild("Small")!.ExplosionRadius, 0 },
        { "Settings/Bombs/Small.json", """{ "BombId": 2, "ExplosionRadius": 100000 }""", "ExplosionRadius", () => SettingsManager.Bombs!.GetChild("Small")!.ExplosionRadius, BombSettings.MaxExplosionRadius },
        { "Settings/Bombs/Small.json", """{ "BombId": 2, "ExplosionTimeOut": 1e30 }""", "ExplosionTimeOut", () => SettingsManager.Bombs!.GetChild("Small")!.ExplosionTimeOut, BombSettings.MaxTimeOut },
        { "Settings/Bombs/Small.json", """{ "BombId": 2, "ToolPointSetting": null }""", "ToolPointSetting", () => SettingsManager.Bombs!.GetChild("Small")!.ToolPointSetting.MaxCount, 10000 },
        { "Settings/Bombs/Small.json", """{ "BombId": 2, "ToolPointSetting": { "FreeAddCount": -5 } }""", "ToolPointSetting.FreeAddCount", () => SettingsManager.Bombs!.GetChild("Small")!.ToolPointSetting.FreeAddCount, 0 },
        { "Settings/Particles/None.json", """{ "EffectId": 0, "PreCacheCount": 1000000 }""", "PreCacheCount", () => SettingsManager.Particles!.GetChild("None")!.PreCacheCount, ParticleEffectSettings.MaxPreCacheCount },
        { "Settings/Materials/Sand.json", Material(254), "MaterialId", () => SettingsManager.Materials!.GetMaterial(254), null },
        { "Settings/Materials/Sand.json", Material(300), "MaterialId", () => SettingsManager.Materials!.GetIds().Count, 6 },
        { "Settings/Materials/Sand.json", Material(1, ", \"Speed\": 25"), "Speed", () => SettingsManager.Materials!.GetMaterial(1)!.Speed, 22f },
        { "Settings/Materials/Sand.json", Material(1, ", \"Speed\": 28.5"), "Speed", () => SettingsManager.Materials!.GetMaterial(1)!.Speed, 31f },
        { "Settings/Materials/Sand.json", Material(1, ", \"Speed\": 1e30"), "Speed", () => SettingsManager.Materials!.GetMaterial(1)!.Speed, 44f },
        { "Settings/Materials/Sand.json", Material(1, ", \"Speed\": -1e30"), "Speed", () => SettingsManager.Materials!.GetMaterial(1)!.Speed, -44f },
        { "Settings/Materials/Sand.json", Material(1, ", \"TemperatureSetups\": null"), "TemperatureSetups", () => SettingsManager.Materials!.GetMaterial(1)!.TemperatureSetups.Length, 0 },
        { "Settings/Materials/Sand.json", Material(1, ", \"TemperatureSetups\": [ null, { \"MaxTemperature\": 5, \"MaterialID\": \"Water\" } ]"), "TemperatureSetups", () => SettingsManager.Materials!.GetMaterial(1)!.TemperatureSetups.Length, 1 },
        { "Settings/Materials/Sand.json", Material(1, ", \"ToolPointSettings\": null"), "ToolPointSettings", () => SettingsManager.Materials!.GetMaterial(1)!.ToolPointSettings.InitCount, 1000 },
        { "Settings/Materials/Sand.json", Material(1, ", \"NameId\": null"), "NameId", () => SettingsManager.Materials!.GetMaterial(1)!.NameId, string.Empty },
        { "Settings/Materials/Sand.json", Material(1, ", \"ThermalConductivity\": -3"), "ThermalConductivity", () => SettingsManager.Materials!.GetMaterial(1)!.ThermalConductivity, 0f },
        { "Settings/Materials/Sand.json", Material(1, ", \"Degree\": 0"), "Degree", () => (int)SettingsManager.Materials!.GetMaterial(1)!.Degree, 45 },
        { "Settings/Materials/Sand.json", Material(1, ", \"Degree\": 80"), "Degree", () => (int)SettingsManager.Materials!.GetMaterial(1)!.Degree, 90 },
        { "Settings/Music.json", """{ "m_Actions": [ { "m_ID": 1, "MasterVolume": 7 } ] }""", "m_Actions[0].MasterVolume", () => SettingsManager.AudioSettings!.GetAction(1)!.MasterVolume, 1f },
        { "Settings/Music.json", """{ "m_AudioClips": [ { "m_ID": 1, "Volume": -2 } ] }""", "m_AudioClips[0].Volume", () => SettingsManager.AudioSettings!.GetAudioCLip(1)!.Volume, 0f },
        { "Settings/Music.json", """{ "m_AudioClips": [ { "m_ID": 1, "StartPos": 0.5, "EndPos": 0.2 } ] }""", "m_AudioClips[0].EndPos", () => SettingsManager.AudioSettings!.GetAudioCLip(1)!.EndPos, 0.5f },
        { "Settings/Music.json", """{ "m_Actions": [ { "m_ID": 4, "Name": "First" }, { "m_ID": 4, "Name": "Second" } ] }""", "m_Actions[1]", () => SettingsManager.AudioSettings!.GetAction(4)!.Name, "First" },
        { "Settings/Music.json", """{ "m_Playlists": [ null, { "m_ID": 1, "Name": "Music" } ] }""", "m_Playlists[0]", () => SettingsManager.AudioSettings!.GetAllPlaylists().Count, 1 },
        { "Settings/Materials/Sand.json", Material(1, ", \"TemperatureSetups\": [ { \"MaxTemperature\": 9 }, { \"MaxTemperature\": 1 }, { \"MaxTemperature\": 5 }, { \"MaxTemperature\": 3 }, { \"MaxTemperature\": 2 } ]"), "TemperatureSetups", () => string.Join(" ", SettingsManager.Materials!.GetMaterial(1)!.TemperatureSetups.Select(s => s.MaxTemperature)), "1 2 3 5" },
    };

    /// <summary>
    /// Each row reads its value through a delegate, because the settings exist only after the load
    /// inside the test. Some rows pin down the order of repairs: thresholds 9 1 5 3 2 must become
    /// "1 2 3 5", so the list is sorted before it is cut to four; cutting first would give "1 3 5
    /// 9". Others show the choice made: Speed 25 becomes 22 but 28.5 becomes 31, a reversed brush
    /// range of 8 to 1 is swapped, and of two actions with id 4 the first is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_out_of_range_is_clamped_or_its_item_left_out_with_one_warning_naming_file_and_field(
        string file, string json, string field, Func<object?> read, object? expected)
    {
        // The row's file is written last so that it replaces the sound version; the Music.json
        // rows add a file instead.
        TempContent content = SoundTree().With(file, json);
        using var log = new LogCapture();

        LoadTree(content);

        // Both sides are compared as objects, so a row must give the expected value in the type
        // its delegate returns. That is why the Degree rows cast to int and the float rows write
        // 22f.
        Assert.Equal(expected, read());
        // For the first bomb row the expected start is "Settings/Bombs/Small.json: PreCacheCount
        // ". The space after the field keeps "ToolPointSetting" from matching a warning about
        // "ToolPointSetting.FreeAddCount". Only matching lines are counted, so warnings about
        // other fields, such as the y of a brush range whose x is tested, do not fail the row.
        Assert.Single(log.Warnings, line => line.StartsWith($"{file.Replace(".json", string.Empty, StringComparison.Ordinal)}.json: {field} ", StringComparison.Ordinal));
    }

    /// <summary>
    /// This is the baseline for the other tests: if the sound tree warned by itself, a warning
    /// found after breaking one file might not come from that file. Lines saying that something
    /// "was not found" are tolerated, while any other warning fails.
    /// </summary>
    [Fact]
    public void The_sound_tree_and_the_shipped_content_load_without_a_single_warning()
    {
        using var log = new LogCapture();
        LoadTree(SoundTree());
        Assert.DoesNotContain(log.Warnings, line => !line.Contains("was not found", StringComparison.Ordinal));

        // The shipped settings are read from the content folder beside the test binaries, so the
        // build has to place them there.
        SettingsManagerBase.Resources = new AssetStore(Path.Combine(AppContext.BaseDirectory, "content"));
        // A second capture, opened after the first load, lets the shipped content be judged on its
        // own messages. Here errors count as well.
        using var shipped = new LogCapture();
        SettingsManager.Load(0, forceReload: true);
        Assert.DoesNotContain(shipped.Warnings, line => !line.Contains("was not found", StringComparison.Ordinal));
        Assert.Empty(shipped.Errors);
    }

    /// <summary>
    /// Big.json is not named in Bombs.json, yet a message about it is expected, so files in the
    /// folder must be read even when the list omits them. The Ghost row covers the opposite case, a
    /// listed name without a file. Its sentence is only the start of the message, which may go on.
    /// </summary>
    public static TheoryData<string, string> RepeatedOrMissingItems => new()
    {
        { "Settings/Bombs/Big.json", "Settings/Bombs/Big.json: BombId 2 is already used by Settings/Bombs/Small.json; 'Big' is left out." },
        { "Settings/Particles/Other.json", "Settings/Particles/Other.json: EffectId 0 is already used by Settings/Particles/None.json; 'Other' is left out." },
        { "Settings/Bombs.json", "Settings/Bombs.json lists 'Ghost', but Settings/Bombs/Ghost.json is missing or could not be read" },
    };

    [Theory]
    [MemberData(nameof(RepeatedOrMissingItems))]
    public void A_repeated_id_or_a_listed_file_that_is_missing_leaves_the_item_out_and_says_so(string file, string sentence)
    {
        // The last arm serves Settings/Bombs.json, but it also catches any other path, so a new
        // row needs its own arm or it will be filled with the list of bombs.
        TempContent content = SoundTree().With(file, file switch
        {
            "Settings/Bombs/Big.json" => """{ "BombId": 2 }""",
            "Settings/Particles/Other.json" => """{ "EffectId": 0 }""",
            _ => """{ "m_SettingsNames": [ "Small", "Ghost" ] }""",
        });
        using var log = new LogCapture();

        LoadTree(content);

        // Warnings and errors are searched together, so the test fixes the wording and the count
        // of the message but not its level.
        Assert.Single(log.Warnings.Concat(log.Errors), line => line.StartsWith(sentence, StringComparison.Ordinal));
        // The item that held the id first must survive with its values intact.
        Assert.Equal(2, SettingsManager.Bombs!.GetChild("Small")!.BombId);
        // Null entries are skipped in the count, so a left-out bomb may still have a key without a
        // value. In the particle row the bombs are untouched and Small is the only one anyway.
        Assert.Single(SettingsManager.Bombs!.GetSettings().Values, bomb => bomb is not null);
    }

    /// <summary>How the sound tree is broken, and what the one sentence must name.</summary>
    public static TheoryData<string, string> MissingRequiredContent => new()
    {
        { "no screen settings", "Settings/ScreenSettings.json" },
        { "unreadable screen settings", "Settings/ScreenSettings.json" },
        { "no border material", "border material (id 255)" },
        { "no texts of the default language", "en.json" },
    };

    /// <summary>
    /// The first text of a row selects the damage in the switch below and must match a case
    /// exactly; an unknown text falls to the default and deletes en.json.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingRequiredContent))]
    public void Missing_required_content_is_one_plain_sentence(string broken, string named)
    {
        // The sound tree has no texts, so without this file every row would lack the default
        // language as well as the item it is meant to lack.
        TempContent content = SoundTree().With("Localization/en.json", """{ "LanguageName": "English" }""");
        string screens = Path.Combine(content.Root, "Settings", "ScreenSettings.json");
        switch (broken)
        {
            case "no screen settings": File.Delete(screens); break;
            // The JSON stops after the colon, so the file exists but cannot be parsed. The message
            // must name the same file as when it is deleted.
            case "unreadable screen settings": File.WriteAllText(screens, "{ \"SimulationScreen\": "); break;
            // Border.json is the file that defines material id 255, which the expected message
            // cites.
            case "no border material": File.Delete(Path.Combine(content.Root, "Settings", "Materials", "Border.json")); break;
            default: File.Delete(Path.Combine(content.Root, "Localization", "en.json")); break;
        }

        // The texts are loaded only after the damage is done, so the localizer sees the folder
        // without en.json in the default case.
        var localizer = new Localizer();
        localizer.LoadDirectory(Path.Combine(content.Root, "Localization"));
        using var log = new LogCapture();
        LoadTree(content);

        // The exception must come from this check; if LoadTree threw on the broken tree, the test
        // would fail before reaching it.
        var e = Assert.Throws<ContentMissingException>(() => RequiredContent.Check(localizer, Path.Combine(content.Root, "Localization")));

        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("The game cannot start because ", e.Message, StringComparison.Ordinal);
        // A line break would mean that the message is more than one plain line, for example with a
        // stack trace or a list attached.
        Assert.DoesNotContain('\n', e.Message);
    }
}
