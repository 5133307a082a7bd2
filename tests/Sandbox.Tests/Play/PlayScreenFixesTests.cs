/*
 * Drives the play screen through a PlayHarness that each test builds for itself, then checks what
 * reached the engine, the saved data and the drawn frame. A test acts by clicks, keys, touches or
 * a window resize, steps frames or waits with RunUntil, and only then reads the result. Settings
 * come from the static SettingsManager, so a value changed there is seen by whatever reads it
 * next. The helpers at the end find draws in the last frame by colour or text, and compare labels
 * with the localization files.
 */
using System.Text.Json;
using Helvane.Settings;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Play;
using Varnel.Screens;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>What a player meets on the play screen: the brush steppers, the refill countdown, a language change.</summary>
public sealed class PlayScreenFixesTests
{
    /// <summary>
    /// One click moves the size by 1 but the intensity by 2, so a start of 3 and 6 must end at 5
    /// and 4. The starting values need room for that, as the lowered intensity is also used as an
    /// index into the table.
    /// </summary>
    [Fact]
    public void A_stepper_change_paints_with_the_new_value_at_once_and_survives_quitting_from_the_play_screen()
    {
        var play = new PlayHarness();
        // The host is disposed halfway through, so the harness is released in a finally block,
        // which also covers a failed assertion.
        try
        {
            BrushSizeSwitchWidget size = play.Screen.SceneObject.GetComponentInChildren<BrushSizeSwitchWidget>()!;
            BrushIntensitySwitchWidget intensity = play.Screen.SceneObject.GetComponentInChildren<BrushIntensitySwitchWidget>()!;
            int sizeBefore = size.CurrentValue;
            int intensityBefore = intensity.CurrentValue;

            play.Click(size.RightButton!);
            play.Click(size.RightButton!);
            play.Click(intensity.LeftButton!);

            // The engine holds a noise threshold and not the intensity step, so the expected value
            // is looked up in the table at the new step.
            byte[] table = SettingsManager.GeneralSettings!.IntensityTable;
            Assert.Equal(sizeBefore + 2, play.Engine.BrushSize);
            Assert.Equal(table[intensityBefore - 2], play.Engine.NoiseThreshold);
            Assert.Equal(sizeBefore + 2, play.User.Data.ToolsData.Options.BrushSize);
            Assert.Equal("" + (sizeBefore + 2), size.CurrentValueText!.Text);

            // Disposing the host stands for quitting. No other screen was opened since the clicks,
            // so both values have to reach the save from the play screen itself.
            play.Host.Dispose();
            var saved = play.Game.ReadSavedUserData().ToolsData.Options;
            Assert.Equal((sizeBefore + 2, intensityBefore - 2), (saved.BrushSize, saved.Intensity));
        }
        finally
        {
            play.Dispose();
        }
    }

    [Fact]
    public void The_free_refill_countdown_follows_the_next_top_up()
    {
        // The game starts with top-ups a second apart; once on the play screen the usual half hour comes back, so the
        // top-up due within the second is followed by one half an hour away.
        using var play = new PlayHarness(beforeBoot: _ => SettingsManager.GeneralSettings!.ToolPointsAddTimeSpan = TimeSpan.FromSeconds(1));
        TextDisplay countdown = play.Screen.SceneObject.GetComponentInChildren<FreeRefillTimer>()!.TimerText!;
        SettingsManager.GeneralSettings!.ToolPointsAddTimeSpan = TimeSpan.FromMinutes(30);
        // The wait follows the real clock, with 0.1 s to spare after the one-second interval. It
        // fails if 5000 frames take less than 1.1 s, which is about 0.22 ms a frame.
        DateTime dueBy = DateTime.UtcNow.AddSeconds(1.1);

        Assert.True(play.Game.RunUntil(() => DateTime.UtcNow > dueBy, maxFrames: 5000), "a second did not pass");
        play.Frames(2);

        // Accepts 30m 0s or anything within the 29th minute, so a slow run has nearly a minute of
        // slack, while a countdown still on the one-second interval fails.
        Assert.Matches(@"^(29m [0-5]?\ds|30m 0s)$", countdown.Text);
    }

    [Fact]
    public void The_help_lists_nine_long_german_tool_names_inside_its_panel_on_a_narrow_portrait_window()
    {
        using var play = new PlayHarness(540, 960);
        play.Host.Localizer.SetLanguage("Deutsch");
        // Lengths are measured on the translated names, so the language has to be set before this
        // sort.
        List<IToolSettings> longest = [.. play.OpenMenu().Buttons.Select(b => b.Settings!)
            .OrderByDescending(t => PlayText.Term(t.ToolName).Length).Take(9)];
        play.Menu!.CloseClick();
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen), "the menu did not close");
        // Selecting the nine longest names one by one fills the recent list with the widest text
        // it can be asked to hold.
        longest.ForEach(play.Screen.SelectTool);

        play.Screen.Keys!.ShowHelp(true);
        play.Frames(2);

        TextDisplay recent = play.Screen.Keys.RecentText!;
        Rect box = recent.Transform.WorldRect;
        Assert.Equal(3, recent.Lines.Count);
        foreach (string line in recent.Lines)
        {
            // Whole entries only: every piece starts with its number, so no name was broken from it.
            Assert.All(line.Split("   "), entry => Assert.Matches(@"^[1-9] \S", entry));
            // Last throws when no text draw matches, so this also proves that the line was really
            // drawn. The half unit allowed below absorbs rounding at the box edges.
            HeadlessDraw drawn = play.Backend.Renderer.LastFrameDraws.Last(d => d.Kind == HeadlessDrawKind.Text && d.Text == line);
            Assert.True(drawn.Rect.X >= box.X - 0.5f && drawn.Rect.X + drawn.Rect.Width <= box.X + box.Width + 0.5f, $"\"{line}\" spans {drawn.Rect.X}..{drawn.Rect.X + drawn.Rect.Width}, the box {box.X}..{box.X + box.Width}");
        }
    }

    [Fact]
    public void Switching_to_german_from_the_play_screen_relabels_the_play_screen_and_the_cached_material_menu()
    {
        using var play = new PlayHarness();
        // Opening and closing the menu once makes sure it has already been shown before the
        // language changes, so its labels have to be updated and not merely created in German.
        play.OpenMenu().CloseClick();
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen));
        play.Click(play.Screen.OptionsButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is OptionsScreen), "the options did not open");
        Dropdown languages = play.Game.Screen<OptionsScreen>()!.LanguageDropdown!;
        languages.Choose(languages.Options.IndexOf("Deutsch"));
        play.Game.Key(Key.Escape);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen), "the options did not close");
        play.Frames(2);

        Dictionary<string, string> english = Terms("en");
        Dictionary<string, string> german = Terms("de");
        var stale = new List<string>();
        // The play screen is on show, so its active labels are enough. The closed menu is
        // inactive, and without includeInactive its labels would be skipped and the check would
        // pass without looking at them.
        CollectStale(play.Screen.SceneObject, includeInactive: false, english, german, stale);
        CollectStale(play.Menu!.SceneObject, includeInactive: true, english, german, stale);

        Assert.Empty(stale);
        // The stale list only catches text that is still English. These two checks demand the
        // exact German words.
        Assert.Equal(german["Play_Menu"], Label(play.Screen.MenuButton!));
        Assert.Equal(german["Play_Options"], Label(play.Screen.OptionsButton!));
    }

    /// <summary>
    /// Covers both directions, landscape to portrait and portrait to landscape, so the width and
    /// the height each get to shrink and to grow.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 720, 1280)]
    [InlineData(540, 960, 1920, 1080)]
    public void After_a_resize_that_changes_the_aspect_a_touch_paints_the_cell_under_it(int width, int height, int newWidth, int newHeight)
    {
        using var play = new PlayHarness(width, height);
        // With the simulation stopped, the painted cell stays where the touch put it until it is
        // read.
        play.Canvas.SetSimulation(false);
        MaterialSettings wall = PlayHarness.Material("Wall");
        play.Select(wall);
        play.Engine.SetBrushOptions(1, 0);
        play.Backend.Window.Resize(newWidth, newHeight);
        play.Frames(3);

        // The grid is stretched over the image, so a cell's place on screen is its share of the image's width and height.
        Int2 size = play.Engine.Size;
        // The cell lies off centre on both axes, so a flipped or swapped mapping would hit another
        // one. A grid of 200 by 100 gives cell (150, 25).
        var cell = new Int2(size.X * 3 / 4, size.Y / 4);
        Rect image = play.Canvas.Transform.WorldRect;
        // Adding 0.5 aims at the middle of the cell, away from its edges: cell 150 of 200 lies at
        // 150.5 / 200, or 0.7525 of the image's width.
        var point = new Vec2(
            image.X + ((cell.X + 0.5f) / size.X * image.Width),
            image.Y + ((cell.Y + 0.5f) / size.Y * image.Height));
        play.Press(point);
        play.Frames(2);
        play.Release(point);
        play.Frames(2);

        Assert.Equal(wall.MaterialId, play.Cell(cell.X, cell.Y));
        // The touch point was worked out from the image rectangle and not by ScreenOf, so the
        // harness's own mapping is checked against it, to within one cell.
        Vec2 drawn = play.ScreenOf(cell.X, cell.Y);
        Assert.InRange(drawn.X, point.X - (image.Width / size.X), point.X + (image.Width / size.X));
        Assert.InRange(drawn.Y, point.Y - (image.Height / size.Y), point.Y + (image.Height / size.Y));
    }

    [Fact]
    public void Blasts_and_effects_draw_under_the_play_screens_bars_and_under_the_opening_material_menu()
    {
        using var play = new PlayHarness();
        // A marker in each layer stands for whatever the layer shows: a blast, a burst, the touch glint.
        Rgba8 bombMark = Mark(play, "BombCache", new RgbaF(1f, 0f, 1f, 1f));
        Rgba8 effectMark = Mark(play, "ParticleEffectsCache", new RgbaF(0f, 1f, 1f, 1f));
        Rgba8 bar = PlayUi.Panel.ToRgba8();
        play.Frames(1);

        // Draws are listed in painting order, so a lower index lies underneath. The expected order
        // is blast, effect, bar.
        IReadOnlyList<HeadlessDraw> shown = play.Backend.Renderer.LastFrameDraws;
        int barIndex = IndexOf(shown, bar);
        // The lower bound of 0 also rejects -1, which is what IndexOf gives when the marker was
        // not drawn.
        Assert.InRange(IndexOf(shown, bombMark), 0, barIndex - 1);
        Assert.InRange(IndexOf(shown, effectMark), IndexOf(shown, bombMark) + 1, barIndex - 1);

        play.Click(play.Screen.MaterialMenuButton!.Button!);
        string title = play.Menu!.SceneObject.FindChild("Title")!.GetComponent<TextDisplay>()!.Text;
        bool menuSeen = false;
        // Every frame of the opening is checked, since a layer could show over the menu for only
        // part of the transition.
        for (int frame = 0; frame < 60; frame++)
        {
            play.Frames(1);
            IReadOnlyList<HeadlessDraw> draws = play.Backend.Renderer.LastFrameDraws;
            int menu = FindIndex(draws, d => d.Kind == HeadlessDrawKind.Text && d.Text == title);
            // A marker that is not drawn counts as -1, so the larger index is the topmost marker,
            // or -1 when both are gone, which passes the check below.
            int marker = Math.Max(IndexOf(draws, bombMark), IndexOf(draws, effectMark));
            if (menu >= 0)
            {
                menuSeen = true;
                Assert.True(marker < menu, $"frame {frame}: a layer draws at {marker}, over the menu at {menu}");
            }

            // Once the play screen is hidden, the layers must not be drawn at all, not even
            // beneath the menu.
            if (!play.Screen.SceneObject.ActiveInHierarchy)
            {
                Assert.Equal(-1, marker);
            }
        }

        // Without this the loop could pass simply because the title never appeared in a frame.
        Assert.True(menuSeen, "the material menu was never drawn");
        Assert.False(play.Screen.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Puts a plain box of <paramref name="color"/> into the pool layer called <paramref name="layer"/>.</summary>
    private static Rgba8 Mark(PlayHarness play, string layer, RgbaF color)
    {
        // First throws if the kept scene has no root of that name, so a renamed layer fails here
        // and not as a missing draw later.
        SceneObject root = play.Host.Scenes.KeptScene.RootObjects.First(o => o.Name == layer);
        Image box = UiKit.Centred(root, "~Marker", new Vec2(40f, 40f), Vec2.Zero).AddComponent<Image>();
        box.Color = color;
        // The marker must not take the clicks meant for the buttons.
        box.RaycastTarget = false;
        // Draws carry their colour as Rgba8, so the converted colour is returned for an exact
        // comparison. It must be one that nothing drawn earlier in the frame uses, because the
        // search stops at the first match.
        return color.ToRgba8();
    }

    private static int IndexOf(IReadOnlyList<HeadlessDraw> draws, Rgba8 color) => FindIndex(draws, d => d.Color == color);

    /// <summary>
    /// IReadOnlyList has no search of its own. This returns the first match, or -1 when there is
    /// none.
    /// </summary>
    private static int FindIndex(IReadOnlyList<HeadlessDraw> draws, Func<HeadlessDraw, bool> match)
    {
        for (int i = 0; i < draws.Count; i++)
        {
            if (match(draws[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static string Label(Component button) => button.SceneObject.FindChild("Label")!.GetComponent<TextDisplay>()!.Text;

    /// <summary>Every label under <paramref name="root"/> that still shows an English text whose German text differs.</summary>
    private static void CollectStale(SceneObject root, bool includeInactive, Dictionary<string, string> english,
        Dictionary<string, string> german, List<string> stale)
    {
        var labels = new List<TextDisplay>();
        root.GetComponentsInChildren(labels, includeInactive);
        foreach (TextDisplay label in labels)
        {
            foreach ((string term, string text) in english)
            {
                // A word spelled the same in both languages cannot be told apart and is not
                // reported. When two terms share an English text, one label can be listed twice.
                if (label.Text == text && german.TryGetValue(term, out string? translated) && translated != text)
                {
                    stale.Add($"{label.SceneObject.Name}: \"{text}\" ({term})");
                }
            }
        }
    }

    private static Dictionary<string, string> Terms(string code)
    {
        // Reads the copy of the content next to the test assembly: one flat JSON object from term
        // to text. A missing file throws and fails the test.
        string file = Path.Combine(AppContext.BaseDirectory, "content", "Localization", code + ".json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
    }
}
