/*
 * Writes small settings trees as JSON into a temporary content folder and checks what the settings
 * code makes of them: child order, id tables, group variants, name references and the errors
 * logged for bad data. A test writes its files first, then loads the whole tree with LoadTree or a
 * single collection with Initialize<T>. Both replace the static SettingsManagerBase.Resources, and
 * the loaded tree is reached through static members too, so a test must load its own before
 * reading any. The closing tests use objects made in code and need no files.
 */
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Framework.Core;
using Varnel.Tests.Assets;

namespace Varnel.Tests.Settings;

public sealed class SettingsTreeTests : ContentFolderTest
{
    /// <summary>
    /// The extra text goes in just before the closing brace, so it must begin with a comma unless
    /// it is empty. In a string with two dollar signs, double braces mark the holes and single ones
    /// stay as JSON.
    /// </summary>
    private static string Material(int id, string extra = "") =>
        $$"""{ "MaterialId": {{id}}, "EffectId": "None", "ExplosionInternalMaterial": "Empty", "ExplosionEdgeMaterial": "Empty"{{extra}} }""";

    /// <summary>
    /// Writes a tree with faults in it on purpose: Rock is listed twice, Ghost has no file, Dup
    /// repeats Rock's id 3 and Bad has a word in a number field. Dup, Water and Bad are not listed
    /// by name, and there is no Settings/Music.
    /// </summary>
    private TempContent WithSmallTree() => Content
        .With("SettingsManager.json", """{ "SettingsGroups": { "m_SettingGroups": [] }, "m_SettingsNames": [ "Ignored" ] }""")
        .With("Settings/GeneralSettings.json", """{ "PackageName": "app.id", "TouchEffect": "None", "ToolPointsAddTimeSpan": "00:10:00" }""")
        .With("Settings/Materials.json", """{ "ZeroMaterial": "Empty", "m_SettingsNames": [ "Rock", "Empty", "Rock", "Ghost" ] }""")
        .With("Settings/Materials/Empty.json", Material(0))
        .With("Settings/Materials/Rock.json", Material(3, """, "TemperatureSetups": [ { "MaxTemperature": 900, "MaterialID": "Water" } ]"""))
        .With("Settings/Materials/Water.json", Material(2))
        .With("Settings/Materials/Dup.json", Material(3))
        .With("Settings/Materials/Bad.json", """{ "MaterialId": 7, "Speed": "fast" }""")
        .With("Settings/Particles/None.json", """{ "EffectId": 0 }""")
        .With("Settings/Bombs/Small.json", """{ "BombId": 2, "ExplosionMaterial": "Water" }""");

    /// <summary>
    /// Points the static store at this test's folder and loads group 0. The forced reload matters
    /// because the tree is static: one loaded earlier could otherwise be given back.
    /// </summary>
    private SettingsManager LoadTree()
    {
        SettingsManagerBase.Resources = new AssetStore(Content.Root);
        return SettingsManager.Load(0, forceReload: true)!;
    }

    [Fact]
    public void The_root_builds_its_children_and_the_material_table_from_the_folder()
    {
        WithSmallTree();
        using var log = new LogCapture();

        SettingsManager root = LoadTree();

        MaterialSettingsCollection materials = SettingsManager.Materials!;
        // Listed names come first in their order, with the second Rock dropped; the unlisted Dup
        // and Water follow. Ghost keeps its place without a file, while Bad cannot be read and is
        // left out.
        Assert.Equal(["Rock", "Empty", "Ghost", "Dup", "Water"], materials.GetChildren());
        // One id for each usable material: Rock 3, Empty 0, Water 2. Ghost has none, and Dup loses
        // 3 to Rock, which comes earlier.
        Assert.Equal([3, 0, 2], materials.GetIds());
        Assert.Equal("Rock", materials.GetMaterial(3)!.Name);
        Assert.Null(materials.GetMaterial(7));
        Assert.Equal("Settings/Materials", materials.ResourcePath);
        Assert.Same(materials, SettingsManagerBase.Get<MaterialSettingsCollection>());
        Assert.Same(SettingsManager.Bombs, SettingsManagerBase.Get<BombSettingsCollection>());
        // The lookup accepts an interface as well as a class, and here gives the materials.
        Assert.Same(materials, SettingsManagerBase.Get<ISettingsCollection>());
        Assert.Equal("app.id", SettingsManager.GeneralSettings!.PackageName);
        Assert.Equal(TimeSpan.FromMinutes(10), SettingsManager.GeneralSettings.ToolPointsAddTimeSpan);
        Assert.Equal(2, SettingsManager.Bombs!.GetChild("Small")!.BombId);
        // The root file lists no groups, yet group 0 is there after loading.
        Assert.Equal([0], root.SettingsGroups.Groups);
        Assert.True(SettingsManagerBase.IsInitialized);

        Assert.Contains(log.Errors, line => line.Contains("Materials/Bad.json' is not valid at field '$.Speed'", StringComparison.Ordinal));
        Assert.Contains(log.Errors, line => line.Contains("Settings/Materials.json lists 'Ghost', but Settings/Materials/Ghost.json is missing", StringComparison.Ordinal));
        Assert.Contains(log.Errors, line => line.Contains("'Rock' and 'Dup' share the id 3", StringComparison.Ordinal));
        Assert.Equal(1, log.Count("share the id"));
        Assert.Contains(log.Warnings, line => line.Contains("'Settings/Music' was not found", StringComparison.Ordinal));
        // The folder holds no file for either of these, but the root must still provide them.
        Assert.NotNull(SettingsManager.AudioSettings);
        Assert.NotNull(SettingsManager.ScreenSettings);
    }

    [Fact]
    public void A_missing_root_is_created_empty_with_code_defaults()
    {
        using var log = new LogCapture();

        // Nothing was written to the folder, so the root and its children come from code alone.
        LoadTree();

        Assert.Equal(1, log.Count("SettingsManager asset doesn't exist! Creating new!"));
        GeneralSettings general = SettingsManager.GeneralSettings!;
        Assert.Equal((6, 1, 8), (general.SaveSlotsLimit, general.BrushSizeRange.X, general.BrushSizeRange.Y));
        Assert.Equal([0, 50, 100, 150, 200, 250], general.IntensityTable);
        Assert.Equal(general.StoreUrlBase, general.StoreUrl);
        Assert.EndsWith("id=", general.StoreUrlBase, StringComparison.Ordinal);
        Assert.Empty(SettingsManager.Materials!.GetIds());
        Assert.Equal("GeneralSettings", general.Name);
    }

    [Fact]
    public void Name_references_resolve_through_the_tree_and_reset_on_a_forced_reload()
    {
        WithSmallTree();
        LoadTree();
        using var log = new LogCapture();
        const string Missing = "Missing settings child: Nope in MaterialSettingsCollection";

        // A reference without a name means no setting and logs nothing. A name that cannot be
        // found logs at each read, so GetSettings and Setting together leave two lines.
        var none = new MaterialSettingsID();
        var nope = new MaterialSettingsID { SettingsName = "Nope" };
        var rock = new MaterialSettingsID { SettingsName = "Rock" };
        Assert.Null(none.GetSettings());
        Assert.Equal(0, log.Count("Missing settings child"));
        Assert.Null(nope.GetSettings());
        Assert.Null(nope.Setting);
        Assert.Equal(2, log.Count(Missing));

        MaterialSettings first = rock.GetSettings()!;
        Assert.Same(first, rock.GetSettings());
        // Follows a reference inside another asset: Rock's temperature setup names Water, whose id
        // is 2.
        Assert.Equal(2, first.TemperatureSetups[0].MaterialID.GetSettings()!.MaterialId);
        Assert.Equal(0, SettingsManager.GeneralSettings!.TouchEffect.GetSettings()!.EffectId);
        BombSettings small = SettingsManager.Bombs!.GetChild("Small")!;
        Varnel.Interactions.ExplosionData blast = small.GetExplosionData();
        // The first value is Water's id, 2, from the bomb's ExplosionMaterial. Small.json sets
        // none of the other numbers, so these are defaults from code.
        Assert.Equal((2, 20, 15, 100, 150, 170), (blast.ExpMaterial, blast.Radius, blast.InternalRadius, blast.InternalTreshold, blast.EdgeTreshold, blast.ExpMatTreshold));
        Assert.Equal((1000f, 600f, 1000f, 100f), (blast.InternalTemperature, blast.EdgeTemperature, blast.ExpMatTemperature, blast.ExpMatLife));
        // A material name that cannot be found ends as id 0, not as an exception.
        Assert.Equal(0, new BombSettings { ExplosionMaterial = new MaterialSettingsID { SettingsName = "Nope" } }.GetExplosionData().ExpMaterial);

        // Rewrites Rock with a weight. The reference has already been resolved, so only one that
        // drops its earlier result on the reload can give the new object.
        Content.With("Settings/Materials/Rock.json", Material(3, """, "Weight": 9"""));
        LoadTree();

        MaterialSettings reloaded = rock.GetSettings()!;
        Assert.NotSame(first, reloaded);
        Assert.Equal(9, reloaded.Weight);
    }

    public sealed class Leaf : SettingsAsset
    {
        public int Value { get; set; }
    }

    public sealed class ListedCollection : StringSettingsCollection<Leaf>
    {
    }

    /// <summary>
    /// Has collections as its children, so each child must itself be initialised under its own
    /// path.
    /// </summary>
    public sealed class ListOfLists : StringSettingsCollection<ListedCollection>
    {
    }

    /// <summary>
    /// Declares itself a single asset while its children are collections, the combination that
    /// Initialize refuses.
    /// </summary>
    public sealed class SingleOfLists : StringSettingsCollection<ListedCollection>
    {
        public override bool AsSingleAsset => true;
    }

    public sealed class NumberedCollection : IntSettingsCollection<Leaf>
    {
    }

    public enum Size
    {
        Small,
        Large,
    }

    public sealed class SizeCollection : EnumSettingsCollection<Size, Leaf>
    {
    }

    /// <summary>
    /// Loads one collection without the settings root. Initialize is not handed a store, so the
    /// static one has to be set before it is called. Pass a locator to look up the nested
    /// collections afterwards; otherwise a new one is used and dropped.
    /// </summary>
    private T Initialize<T>(string path, int group, DependencyLocator<ILocatorSettings>? locator = null) where T : class, ISettingsCollection
    {
        var store = new AssetStore(Content.Root);
        SettingsManagerBase.Resources = store;
        T collection = store.Load<T>(path)!;
        collection.Initialize(path, group, locator ?? new DependencyLocator<ILocatorSettings>());
        return collection;
    }

    public static TheoryData<int, int, int> GroupCases => new()
    {
        // group, value of A, value of B: only A has a variant for group 1, nothing has one for group 2.
        { 0, 1, 2 },
        { 1, 10, 2 },
        { 2, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void A_group_loads_the_variant_file_only_for_children_that_list_the_group(int group, int valueA, int valueB)
    {
        // A-2 and B-1 must be ignored although the files exist: A does not list group 2 and B
        // lists no groups. So group 2 gives A its base value 1, and group 1 gives B its base value
        // 2, while A takes 10 from A-1.
        Content.With("T.json", """{ "m_SettingsNames": [ "A", "B" ], "m_SettingsDataIds": [ { "NameId": "A", "SettingGroups": [ 0, 1 ] } ] }""")
            .With("T/A.json", """{ "Value": 1 }""").With("T/A-1.json", """{ "Value": 10 }""").With("T/A-2.json", """{ "Value": 20 }""")
            .With("T/B.json", """{ "Value": 2 }""").With("T/B-1.json", """{ "Value": 30 }""");

        var collection = Initialize<ListedCollection>("T", group);

        Assert.Equal((valueA, valueB), (collection.GetChild("A")!.Value, collection.GetChild("B")!.Value));
        Assert.Equal(2, collection.GetChildCount());
        // The number is a position in the child list, where B comes second.
        Assert.Same(collection.GetChild("B"), collection[1]);
    }

    [Fact]
    public void Nested_collections_are_built_depth_first_under_their_own_path_and_entered_in_the_locator()
    {
        Content.With("Root.json", """{ "m_SettingsNames": [ "Sub" ] }""")
            .With("Root/Sub.json", """{ "m_SettingsNames": [ "Leaf", "Absent" ] }""")
            .With("Root/Sub/Leaf.json", """{ "Value": 5 }""");
        var locator = new DependencyLocator<ILocatorSettings>();
        using var log = new LogCapture();

        var root = Initialize<ListOfLists>("Root", 0, locator);

        ListedCollection sub = root.GetChild("Sub")!;
        Assert.Equal("Root/Sub", sub.ResourcePath);
        Assert.Equal(5, sub.GetChild("Leaf")!.Value);
        // The nested collection was entered in the locator passed to the root, so it is found by
        // type without walking the tree.
        Assert.Same(sub, locator.Get<ListedCollection>());
        // Absent is listed, so asking for it gives null without this log line; Other is in no
        // list, and asking for that is what gets reported.
        Assert.Null(sub.GetChild("Absent"));
        Assert.Equal(0, log.Count("Missing settings child"));
        Assert.Null(sub.GetChild("Other"));
        Assert.Equal(1, log.Count("Missing settings child: Other in ListedCollection"));
    }

    [Fact]
    public void A_single_asset_collection_refuses_child_collections()
    {
        Content.With("Single.json", "{}").With("Single/Sub.json", """{ "m_SettingsNames": [] }""");

        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => Initialize<SingleOfLists>("Single", 0));

        // The message names the collection after its file, Single, not after its class.
        Assert.Equal("SingleAssetCollection can't have sub collections!!! Set AsSingleAsset on Single collection to false!!!", error.Message);
    }

    [Fact]
    public void Number_keyed_collections_parse_names_and_report_missing_numbers()
    {
        Content.With("N.json", """{ "m_SettingsNames": [ "1", "x", "7" ] }""")
            .With("N/1.json", """{ "Value": 1 }""").With("N/7.json", """{ "Value": 7 }""");
        using var log = new LogCapture();

        var numbers = Initialize<NumberedCollection>("N", 0);

        Assert.Equal(7, numbers.GetChild(7)!.Value);
        // The name x is no number, so it drops out with an error and the children on both sides of
        // it remain.
        Assert.Equal([1, 7], numbers.GetChildrenInt());
        Assert.Null(numbers.GetChild(5));
        Assert.Equal(1, log.Count("Missing settings child: 5 in NumberedCollection"));
        Assert.Contains(log.Errors, line => line.Contains("child 'x' is left out", StringComparison.Ordinal));
    }

    [Fact]
    public void Enum_keyed_collections_find_children_by_value_name()
    {
        Content.With("E.json", """{ "m_SettingsNames": [ "Small", "Large" ] }""")
            .With("E/Small.json", """{ "Value": 1 }""").With("E/Large.json", """{ "Value": 2 }""");

        var sizes = Initialize<SizeCollection>("E", 0);

        // The enum value is matched by its name, so Size.Large leads to E/Large.json.
        Assert.Equal(2, sizes[Size.Large]!.Value);
        Assert.Equal(["Small", "Large"], sizes.GetNames());
    }

    [Fact]
    public void Set_settings_adds_new_keys_and_keeps_existing_entries()
    {
        Content.With("T.json", """{ "m_SettingsNames": [ "A" ] }""").With("T/A.json", """{ "Value": 1 }""");
        var collection = Initialize<ListedCollection>("T", 0);
        var replacement = new Leaf { Value = 99 };
        var added = new Leaf { Value = 3 };

        // A exists already, so its replacement is ignored and the value stays 1. C is new and is
        // entered as the very object given.
        collection.SetSettings(new Dictionary<string, object?> { ["A"] = replacement, ["C"] = added });

        Assert.Equal(1, collection.GetChild("A")!.Value);
        Assert.Same(added, collection.GetSettings()["C"]);
    }

    /// <summary>
    /// Nested here and separate from the game's own screen class of this name, so the lookup below
    /// can succeed only by class name, not by type identity.
    /// </summary>
    private sealed class LoadingScreen
    {
    }

    private sealed class DebugScreen
    {
    }

    [Fact]
    public void Screen_templates_are_found_by_screen_class_and_the_debug_screen_is_not_entered()
    {
        var screens = new ScreenSettings
        {
            LoadingScreen = new AssetReference("Screens/Loading"),
            DebugScreen = new AssetReference("Screens/Debug"),
        };

        // The table is built from the references during this call, so they are set before it.
        screens.Initialize();

        Assert.Equal("Screens/Loading", screens.GetScreenAsset(typeof(LoadingScreen))!.Address);
        Assert.Null(screens.GetScreenAsset(typeof(DebugScreen)));
        // Every screen class but the debug screen: the ten of the menus and play, and the restore prompt.
        Assert.Equal(11, screens.ScreensData.Count);
    }

    [Fact]
    public void Materials_and_bombs_present_themselves_as_tools_in_one_id_space()
    {
        var material = new MaterialSettings { MaterialId = 12, NameId = "Material_Salt", Icon = new AssetReference("a"), IconOverlay = new AssetReference("b") };
        var bomb = new BombSettings { BombId = 3, NameId = "Bomb_Ice", ComingSoon = true };

        IToolSettings[] tools = [material, bomb];

        Assert.Equal((ToolType.Material, 12, "Material_Salt", "b"), (tools[0].ToolType, tools[0].ToolID, tools[0].ToolName, tools[0].ToolIconOverlay!.Address));
        // A bomb's tool id is its BombId plus 1000, here 3 + 1000 = 1003, while a material keeps
        // its own id, 12. The two kinds stay apart as long as material ids remain below the bombs'
        // range.
        Assert.Equal((ToolType.Bomb, 1003, true), (tools[1].ToolType, tools[1].ToolID, tools[1].IsComingSoon));
        Assert.Null(tools[1].ToolIconOverlay);
        Assert.Same(bomb.ToolPointSetting, tools[1].PointSettings);
        Assert.Equal((false, 10000, 1000), (material.PointSettings.Unlimited, material.PointSettings.MaxCount, material.PointSettings.InitCount));
    }

    [Fact]
    public void A_term_translates_in_the_current_language_and_is_empty_without_a_translation()
    {
        var localizer = new Varnel.Engine.Localization.Localizer();
        localizer.AddLanguage("en", """{ "Notification_Title": "Sandbox" }""");
        localizer.SetLanguage("en");

        Assert.Equal("Sandbox", new LocalizedTermId("Notification_Title").GetTranslation(localizer));
        // An unknown key and a term made without a key both give an empty string, so callers get
        // no null from them.
        Assert.Equal(string.Empty, new LocalizedTermId("Unknown").GetTranslation(localizer));
        Assert.Equal(string.Empty, new LocalizedTermId().GetTranslation(localizer));
    }
}
