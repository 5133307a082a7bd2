/*
 * Loads the content folder that lies beside the test binaries and checks the rules its settings
 * must keep among themselves and towards the simulation. Most tests begin with LoadTree, which
 * points the static settings manager at a fresh store and reloads its tables; Materials and the
 * direct reads of SettingsManager depend on that having happened. The test for distinct ids reads
 * the files through its own store instead. Where a rule concerns files, such as icons and sound
 * clips, the path is built from the same root and looked up on disk.
 */
using System.Text.Json;
using Helvane.Settings;
using Varnel.Audio;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Tests.Assets;

namespace Varnel.Tests.Content;

/// <summary>Loads the shipped content tree and checks that it is whole and plays by the simulation's rules.</summary>
public sealed class AuthoredContentTests
{
    /// <summary>
    /// Built from the directory of the running program, so the result does not depend on the
    /// working directory.
    /// </summary>
    private static readonly string s_Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The order matters: the store must be in place before the load reads from it, and the log
    /// capture must be open before the load can report anything. The forced reload keeps tables
    /// from an earlier test from being reused. The errors are copied into a new list because the
    /// capture is disposed on return.
    /// </summary>
    private static (AssetStore Store, List<string> Errors) LoadTree()
    {
        var store = new AssetStore(s_Root);
        SettingsManagerBase.Resources = store;
        using var log = new LogCapture();
        SettingsManager.Load(0, forceReload: true);
        return (store, [.. log.Errors]);
    }

    /// <summary>
    /// Walks the ids in the loaded table, so it needs LoadTree first. The result includes the empty
    /// material with id 0 and the border with id 255.
    /// </summary>
    private static List<MaterialSettings> Materials()
    {
        MaterialSettingsCollection collection = SettingsManager.Materials!;
        return [.. collection.GetIds().Select(id => collection.GetMaterial(id)!)];
    }

    [Fact]
    public void The_tree_loads_without_errors_and_every_material_file_is_in_the_table()
    {
        (_, List<string> errors) = LoadTree();

        Assert.Empty(errors);
        // One table entry is expected for each JSON file directly in the folder, so a file that
        // never reached the table makes the counts differ.
        int files = Directory.GetFiles(Path.Combine(s_Root, "Settings", "Materials"), "*.json").Length;
        Assert.Equal(files, SettingsManager.Materials!.GetIds().Count);
        // Without a lower limit an empty folder would pass, as zero files equal zero entries.
        Assert.True(files >= 30, $"only {files} materials");
        Assert.True(SettingsManager.Bombs!.GetSettings().Count >= 4);
    }

    [Fact]
    public void Ids_follow_the_table_rules_and_the_reserved_materials_are_sound()
    {
        LoadTree();
        List<MaterialSettings> materials = Materials();
        MaterialSettingsCollection collection = SettingsManager.Materials!;

        // The pattern reads as 0 to 253, or 255. Id 254 is left free, and looking it up must give
        // null.
        Assert.All(materials, m => Assert.True(m.MaterialId is >= 0 and <= 253 or 255, $"{m.Name} has id {m.MaterialId}"));
        Assert.Null(collection.GetMaterial(254));
        MaterialSettings empty = collection.GetMaterial(0)!;
        MaterialSettings border = collection.GetMaterial(255)!;
        // The collection names these two materials by reference as well as by id, and both ways
        // must end at the same object.
        Assert.Same(empty, collection.ZeroMaterial.GetSettings());
        Assert.Same(border, collection.UnbreakableMaterial.GetSettings());
        Assert.True(collection.FirstMaterial.GetSettings()!.VisibleForPlayer);

        // An empty cell must give way to other material and must neither age nor emit. The border
        // must not move, age or emit either.
        Assert.True(empty.CanOverride && empty.LifeDecrease <= 0 && empty.EmitParticles == 0);
        Assert.Equal(0, empty.EffectId.GetSettings()!.EffectId);
        Assert.True(border.Speed == 0 && border.LifeDecrease <= 0 && border.EmitParticles == 0);
        // Empty and border are the two ends of the weight order. The comparison is strict, so a
        // material that ties with either one fails.
        foreach (MaterialSettings m in materials.Where(m => m != empty && m != border))
        {
            Assert.True(m.Weight > empty.Weight && m.Weight < border.Weight, $"{m.Name} weight {m.Weight}");
        }
    }

    [Fact]
    public void Every_reference_resolves_and_every_phase_change_leads_to_a_defined_material()
    {
        LoadTree();
        var dangling = new List<string>();
        // Collects instead of asserting, so a single run lists all the broken references with
        // their owner and field.
        void Check(string owner, string field, object? target, string name)
        {
            if (target is null)
            {
                dangling.Add($"{owner}.{field} -> '{name}'");
            }
        }

        foreach (MaterialSettings m in Materials())
        {
            Check(m.Name, nameof(m.EffectId), m.EffectId.GetSettings(), m.EffectId.SettingsName);
            Check(m.Name, nameof(m.ExplosionInternalMaterial), m.ExplosionInternalMaterial.GetSettings(), m.ExplosionInternalMaterial.SettingsName);
            Check(m.Name, nameof(m.ExplosionEdgeMaterial), m.ExplosionEdgeMaterial.GetSettings(), m.ExplosionEdgeMaterial.SettingsName);
            // The emitted material matters only for emitters, so a material that emits nothing may
            // leave it unset. The touch effect below is treated the same way, by its override
            // flag.
            if (m.EmitParticles != 0)
            {
                Check(m.Name, nameof(m.EmittedMaterialID), m.EmittedMaterialID.GetSettings(), m.EmittedMaterialID.SettingsName);
            }

            if (m.HasTouchEffectOverride)
            {
                Check(m.Name, nameof(m.TouchEffectOverride), m.TouchEffectOverride.GetSettings(), m.TouchEffectOverride.SettingsName);
            }

            Assert.True(m.TemperatureSetups.Length <= 4, $"{m.Name} has more than four phase changes");
            foreach (TemperatureSetup setup in m.TemperatureSetups)
            {
                // A phase change may not lead to empty (0) or to the border (255), hence the range
                // from 1. A null target passes the range check because it has just been recorded
                // as dangling.
                MaterialSettings? target = setup.MaterialID.GetSettings();
                Check(m.Name, $"TemperatureSetups({setup.MaxTemperature})", target, setup.MaterialID.SettingsName);
                Assert.True(target is null || target.MaterialId is > 0 and <= 253, $"{m.Name} changes into {target?.Name}");
            }
        }

        foreach (BombSettings bomb in SettingsManager.Bombs!.GetSettings().Values.Cast<BombSettings>())
        {
            Check(bomb.Name, nameof(bomb.ExplosionMaterial), bomb.ExplosionMaterial.GetSettings(), bomb.ExplosionMaterial.SettingsName);
        }

        Check("GeneralSettings", "TouchEffect", SettingsManager.GeneralSettings!.TouchEffect.GetSettings(), SettingsManager.GeneralSettings.TouchEffect.SettingsName);
        Assert.Empty(dangling);
    }

    [Fact]
    public void Ids_of_materials_effects_and_bombs_are_distinct()
    {
        // Reads the files themselves, because a lookup by id gives one material per id and cannot
        // show that two files claim the same one.
        var store = new AssetStore(s_Root);
        // Groups equal ids and wants groups of one. Ids 1, 2, 2 give a group of two and fail, with
        // the whole list in the message.
        static void Distinct<T>(IEnumerable<T> ids, string what) =>
            Assert.True(ids.GroupBy(id => id).All(group => group.Count() == 1), $"duplicate {what} ids: {string.Join(", ", ids)}");

        Distinct(store.LoadAll<MaterialSettings>("Settings/Materials").Select(m => m.MaterialId), "material");
        Distinct(store.LoadAll<ParticleEffectSettings>("Settings/Particles").Select(e => e.EffectId), "effect");
        Distinct(store.LoadAll<BombSettings>("Settings/Bombs").Select(b => b.BombId), "bomb");
    }

    [Fact]
    public void Movement_tables_stay_within_what_the_simulation_supports()
    {
        LoadTree();
        List<MaterialSettings> materials = Materials();

        // Each distinct angle takes a pair of rotation entries; from the fourth pair on the movement step reports an error.
        Assert.True(materials.Select(m => m.Degree).Distinct().Count() <= 3, "more than three distinct dispersion angles");
        Assert.All(materials, m => Assert.True(m.RandomColors.Length <= 256, m.Name));
        // Negative speed is what marks a rising material here; there is no separate flag for
        // gases.
        foreach (MaterialSettings gas in materials.Where(m => m.Speed < 0))
        {
            // Rising material must not count as solid for bombs and must sink under every liquid and powder.
            Assert.True(gas.Weight <= 2, $"{gas.Name} rises but weighs {gas.Weight}");
        }

        // Fading needs both ageing and at least two colours, because a single colour leaves
        // nothing to fade between.
        foreach (MaterialSettings fading in materials.Where(m => m.ColorOverLifetime))
        {
            Assert.True(fading.LifeDecrease > 0 && fading.RandomColors.Length > 1, $"{fading.Name} fades but never ages");
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void Moving_materials_step_one_cell_at_a_time_at_the_usual_frame_rates(int framesPerSecond)
    {
        LoadTree();
        float time = 1f / framesPerSecond;
        // The cast drops the fraction, so a speed between -1 and 1 counts as standing still.
        // Without this filter such a material would add 0 to its budget for ever and the loop
        // below would not end.
        foreach (MaterialSettings m in Materials().Where(m => (int)m.Speed != 0))
        {
            // A particle jumps by its whole rounded budget once the budget passes one cell. A longer jump stops short
            // of anything in its way, but it skips the cell-by-cell turns that spread a pile or a pool, so at these
            // frame rates every jump must stay a single cell for the material to play alike on every machine.
            float budget = 0f;
            // Adds up frames until the budget passes one cell in either direction. Speed 40 at 60
            // frames per second gives 0.67, then 1.33, which rounds to 1 and passes. Speed 50 at
            // 30 frames per second reaches 1.67 at once, which rounds to 2 and fails.
            while (MathF.Abs(budget) <= 1f)
            {
                budget += time * (int)m.Speed;
            }

            Assert.True(Math.Abs(Math.Round((double)budget, MidpointRounding.ToEven)) == 1, $"{m.Name} jumps {budget} cells at {framesPerSecond} frames per second");
        }
    }

    [Fact]
    public void Emitters_and_pinned_materials_keep_their_own_temperature()
    {
        LoadTree();
        // The machines: emitters that neither move nor age. Burning wood also emits in place, but it burns out.
        foreach (MaterialSettings m in Materials().Where(m => m.EmitParticles != 0 && m.Speed == 0 && m.LifeDecrease <= 0))
        {
            // A pinned material has one phase change, which leads back to itself with the
            // temperature reset. A second one would open a way to turn into something else, so
            // exactly one is allowed.
            TemperatureSetup pin = Assert.Single(m.TemperatureSetups);
            Assert.Same(m, pin.MaterialID.GetSettings());
            Assert.True(pin.ResetTemperature, $"{m.Name} is not pinned");
        }
    }

    [Fact]
    public void Every_display_name_has_an_english_text_and_every_icon_and_the_palette_exist()
    {
        (AssetStore store, _) = LoadTree();
        // Read straight from disk, so only the keys of this one file count and no fallback text
        // can stand in for a missing one.
        Dictionary<string, string> english = JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(s_Root, "Localization", "en.json")))!;
        // Materials and bombs share the tool interface, so one list serves both checks. Empty and
        // border are in it too and need a text and an icon like the rest.
        var tools = new List<IToolSettings>(Materials());
        tools.AddRange(SettingsManager.Bombs!.GetSettings().Values.Cast<BombSettings>());

        Assert.All(tools, tool => Assert.True(english.ContainsKey(tool.ToolName), $"no text for {tool.ToolName}"));
        Assert.All(tools, tool => Assert.True(File.Exists(Path.Combine(s_Root, tool.ToolIcon.Address)), $"no icon {tool.ToolIcon}"));

        Texture2D palette = store.Load<Texture2D>(SettingsManager.GeneralSettings!.ThermalPalette.Address)!;
        Assert.Equal((4096, 1), (palette.Width, palette.Height));
        var pixels = palette.GetPixelsRgba8();
        // The palette must start almost black and end in pure white: 765 is three channels of 255.
        Assert.True(pixels[0].R + pixels[0].G + pixels[0].B < 60 && pixels[^1].R + pixels[^1].G + pixels[^1].B == 765);
    }

    [Fact]
    public void Every_material_bomb_and_button_names_an_authored_sound_that_loops_when_it_must_and_whose_file_exists()
    {
        LoadTree();
        AudioSystemSettings audio = SettingsManager.AudioSettings!;
        // Gathers owner, sound and expected looping first, so one check serves them all. Touch and
        // fall sounds must loop because they last as long as the stroke or the fall; blasts,
        // clicks and refills play once.
        var sounds = new List<(string Owner, AudioActionSettingsId Id, bool Loops)>();
        // The border is left out and needs no touch sound, while the empty material is included
        // and does.
        sounds.AddRange(Materials().Where(m => m.MaterialId != 255).Select(m => (m.Name, m.TouchSoundId, true)));
        foreach (BombSettings bomb in SettingsManager.Bombs!.GetSettings().Values.Cast<BombSettings>())
        {
            sounds.Add((bomb.Name + " falling", bomb.DropSoundId, true));
            sounds.Add((bomb.Name + " blast", bomb.ExplosionSoundId, false));
        }

        sounds.Add(("buttons", SoundIds.Of(SoundIds.ButtonClick), false));
        sounds.Add(("refills", SoundIds.Of(SoundIds.Refill), false));

        Assert.All(sounds, sound =>
        {
            // Follows the chain from id to action to clip to file and stops at the first broken
            // link. Looping is compared both ways, so a blast that loops fails just like a
            // painting sound that does not.
            AudioActionSettings? action = audio.GetAction(sound.Id.GetId());
            Assert.True(action is { Enabled: true }, $"{sound.Owner} names no enabled sound ({sound.Id})");
            Assert.True(action.Loop == sound.Loops, $"{sound.Owner}'s sound {action.Name} should {(sound.Loops ? string.Empty : "not ")}loop");
            AudioClipSettings? clip = action.AudioClip.GetSettings();
            Assert.True(clip != null && File.Exists(Path.Combine(s_Root, clip.AudioClipSource.Address)), $"{action.Name} has no clip file");
        });

        // Exactly one playlist may carry the name the sound service uses; none or two fail.
        PlaylistSettings music = Assert.Single(audio.GetAllPlaylists(), p => p.Name == SoundService.MusicPlaylist);
        Assert.True(music.AudioClips.Count >= 3, "the music has fewer than three tracks");
        Assert.All(music.AudioClips, id => Assert.True(File.Exists(Path.Combine(s_Root, id.GetSettings()!.AudioClipSource.Address))));
    }
}
