/*
 * Plays the sandbox through a PlayHarness and checks the grid cells, tool points, canvas texture,
 * menu and game time that result. Most tests select a tool, send pointer events at places given by
 * ScreenOf, step frames so the engine and the screens can react, and then read cells by material
 * id. Floor prepares ground to blow up, clear or draw, Halves measures where material ended up,
 * and Palette gives the colours allowed in thermal mode. Settings are static and outlive a
 * harness, so a test that changes them has to put them back.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Helvane.Settings;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Interactions;
using Varnel.Play;
using Varnel.Simulation;
using Varnel.Tests.Game;
using Varnel.Tools;

namespace Varnel.Tests.Play;

/// <summary>The play screen driven like a player would: pointer events on the canvas and clicks on its buttons.</summary>
public sealed class PlayScreenTests
{
    /// <summary>
    /// The id that grid cells hold once they are painted with the material named Metal.
    /// </summary>
    private const byte Metal = 15;

    [Fact]
    public void The_play_screen_opens_with_the_first_material_on_a_running_canvas()
    {
        using var play = new PlayHarness();

        Assert.True(play.Screen.SceneObject.ActiveSelf);
        Assert.True(play.Engine.IsRunning);
        Assert.True(play.Canvas.GetSimulationState());
        Assert.Same(SettingsManager.Materials!.FirstMaterial.GetSettings(), play.Canvas.GetCurrentMaterial());
        // The texture has exactly one pixel for each grid cell, and point filtering keeps the
        // edges between enlarged cells sharp.
        Assert.Equal(play.Engine.Size, new Int2(play.Canvas.GetTexture()!.Width, play.Canvas.GetTexture()!.Height));
        // Rgb565 takes two bytes a pixel, which is why the tests below read the texture as short
        // values.
        Assert.Equal(TextureFormat.Rgb565, play.Canvas.GetTexture()!.Format);
        Assert.True(play.Canvas.GetTexture()!.PointFilter);
        // The first top-up ran at start, so the next free one is one 30-minute interval away.
        string countdown = play.Screen.SceneObject.GetComponentInChildren<FreeRefillTimer>()!.TimerText!.Text;
        Assert.Matches(@"^(29m [0-5]?\ds|30m 0s)$", countdown);
    }

    [Fact]
    public void Press_and_hold_strokes_the_pressed_cell_every_frame_and_spends_a_point_per_frame()
    {
        using var play = new PlayHarness();
        MaterialSettings metal = PlayHarness.Material("Metal");
        play.Select(metal);
        int x = play.Engine.Size.X / 2;
        int y = play.Engine.Size.Y / 2;

        play.Press(play.ScreenOf(x, y));
        // Two frames let the stroke get going before the count starts, so the ten frames after
        // them cost exactly ten points.
        play.Frames(2);
        int before = play.Points(metal);
        play.Frames(10);
        int afterHold = play.Points(metal);
        play.Release(play.ScreenOf(x, y));
        play.Frames(2);
        // Taken two frames after the release, so a last point spent while the stroke ends does not
        // count against the five idle frames that follow.
        int afterRelease = play.Points(metal);
        play.Frames(5);

        Assert.Equal(Metal, play.Cell(x, y));
        Assert.Equal(10, before - afterHold);
        Assert.Equal(afterRelease, play.Points(metal));
        Assert.False(((MaterialTool)play.Tools.CurrentTool!).HasTouchEffect);
    }

    [Fact]
    public void A_drag_paints_a_connected_line_from_start_to_end()
    {
        using var play = new PlayHarness();
        play.Select(PlayHarness.Material("Metal"));
        // With the simulation stopped, a gap can only come from the stroke and not from material
        // that moved.
        play.Canvas.SetSimulation(false);
        int y = play.Engine.Size.Y / 2;
        int x0 = 10;
        // On a grid 200 wide the line runs from 10 to 190 with its midpoint at 100, so each jump
        // spans 90 cells and 181 cells must be painted.
        int x1 = play.Engine.Size.X - 10;

        play.Press(play.ScreenOf(x0, y));
        // Two big jumps: the stroke between event positions must still leave no gap.
        play.MoveTo(play.ScreenOf((x0 + x1) / 2, y));
        play.MoveTo(play.ScreenOf(x1, y));
        play.Frames(2);
        play.Release(play.ScreenOf(x1, y));
        play.Frames(2);

        for (int x = x0; x <= x1; x++)
        {
            Assert.True(play.Cell(x, y) == Metal, $"cell ({x}, {y}) was not painted");
        }
    }

    [Fact]
    public void A_dropped_bomb_falls_explodes_on_heavy_material_and_leaves_a_hole()
    {
        using var play = new PlayHarness();
        Int2 size = play.Engine.Size;
        Floor(play, PlayHarness.Material("Wall"), 4, 20);
        BombSettings bomb = PlayHarness.Bomb("Bomb");
        play.Select(bomb);
        int points = play.Points(bomb);

        play.Press(play.ScreenOf(size.X / 2, size.Y - 20));
        play.Release(play.ScreenOf(size.X / 2, size.Y - 20));
        // No frame has run since the press, so the bomb must exist as soon as the pointer is
        // released.
        Assert.Single(play.Bombs.ActiveBombs);
        Vec2 start = play.Bombs.ActiveBombs[0].GetPosV2();
        play.Frames(10);
        // The bomb must still be in the air after ten frames, otherwise the index finds an empty
        // list and throws.
        Assert.True(play.Bombs.ActiveBombs[0].GetPosV2().Y < start.Y, "the bomb did not fall");
        // Stops at the explosion, or after 600 frames, so a bomb that never goes off fails the
        // next check and does not hang the run.
        for (int i = 0; i < 600 && play.Bombs.ActiveBombs.Count > 0; i++)
        {
            play.Frames(1);
        }

        Assert.Empty(play.Bombs.ActiveBombs);
        Assert.Equal(points - 1, play.Points(bomb));
        // Holds only the column of each lost cell, because the average column is enough to tell
        // where the hole is centred.
        List<int> blown = [];
        for (int y = 4; y <= 20; y++)
        {
            for (int x = 1; x < size.X - 1; x++)
            {
                // 22 is the id of Wall, so any other content in the floor's rows counts as blown
                // away. The loops cover the same rows and columns that Floor painted.
                if (play.Cell(x, y) != 22)
                {
                    blown.Add(x);
                }
            }
        }

        Assert.True(blown.Count > 100, $"only {blown.Count} floor cells were blown away");
        // Average throws on an empty list, so the count has to be checked first. The hole may be
        // centred up to 6 columns from where the bomb was dropped.
        Assert.InRange(blown.Average(), (size.X / 2) - 6, (size.X / 2) + 6);
    }

    [Fact]
    public void The_thermal_mode_draws_every_cell_through_the_palette()
    {
        using var play = new PlayHarness();
        Floor(play, PlayHarness.Material("Metal"), 4, 12);
        HashSet<short> palette = Palette(play);
        play.Frames(2);
        // The normal picture must hold at least one colour outside the palette, or the thermal
        // check below would prove nothing.
        Assert.Contains(play.Canvas.GetTexture()!.GetRawTextureData<short>().ToArray(), pixel => !palette.Contains(pixel));

        play.Click(play.Screen.ModeButton!.Button!);
        play.Frames(2);

        Assert.Equal(VisualMode.Thermal, play.Engine.Mode);
        Assert.All(play.Canvas.GetTexture()!.GetRawTextureData<short>().ToArray(), pixel => Assert.Contains(pixel, palette));
        // A second click leads straight back to the normal mode.
        play.Click(play.Screen.ModeButton!.Button!);
        Assert.Equal(VisualMode.Normal, play.Engine.Mode);
    }

    [Fact]
    public unsafe void The_engine_draws_into_the_canvas_textures_own_memory_and_a_rebuilt_or_closed_canvas_frees_its_texture()
    {
        // Both textures are declared outside the using block so that they can still be examined
        // after the harness is disposed.
        Texture2D first;
        Texture2D second;
        using (var play = new PlayHarness())
        {
            first = play.Canvas.GetTexture()!;
            // Equal addresses show that the engine writes into the texture's own memory and not
            // into a buffer that is copied over.
            Assert.True(play.Canvas.GetTextureData().UnsafePointer == Unsafe.AsPointer(ref MemoryMarshal.GetReference(first.RawData)));
            int x = play.Engine.Size.X / 2;
            // Pixels are stored row by row, so row 8 starts at 8 times the width: on a grid 200
            // wide, column 100 is at 1700. Row 8 lies inside the floor painted next, which must
            // change its colour.
            short background = first.GetRawTextureData<short>()[(8 * play.Engine.Size.X) + x];
            // The revision goes up once a frame. Floor paints rows 4, 6, 8, 10 and 12 with a frame
            // after each, and two more frames follow, which makes the 7 expected below.
            int revision = first.Revision;
            Floor(play, PlayHarness.Material("Metal"), 4, 12);
            play.Frames(2);

            // Every frame's pixels reach the texture with nothing in between but the request to upload them.
            Assert.NotEqual(background, first.GetRawTextureData<short>()[(8 * play.Engine.Size.X) + x]);
            Assert.Equal(revision + 7, first.Revision);

            // Loading a save of another size forces the canvas to build a new texture, and the old
            // one must be freed in that step.
            play.Canvas.Load(new ParticleGridSave { CanvasSize = new Int2(40, 30) });
            play.Frames(1);
            second = play.Canvas.GetTexture()!;
            Assert.True(first.IsDisposed);
            Assert.False(second.IsDisposed);
            Assert.Equal((40, 30), (second.Width, second.Height));
            Assert.True(play.Canvas.GetTextureData().UnsafePointer == Unsafe.AsPointer(ref MemoryMarshal.GetReference(second.RawData)));
        }

        Assert.True(second.IsDisposed);
    }

    /// <summary>
    /// One button does both: the first click stops the simulation and slows game time, the second
    /// undoes both. Game time is slowed and not stopped, so things outside the grid can still move.
    /// </summary>
    [Fact]
    public void Pause_slows_game_time_to_0_3_and_resume_restores_1()
    {
        using var play = new PlayHarness();

        play.Click(play.Screen.PauseButton!);
        Assert.False(play.Canvas.GetSimulationState());
        Assert.Equal(0.3f, play.Host.Time.TimeScale, 3);
        Assert.True(play.Screen.ShowsPaused);

        play.Click(play.Screen.PauseButton!);
        Assert.True(play.Canvas.GetSimulationState());
        Assert.Equal(1f, play.Host.Time.TimeScale, 3);
        Assert.False(play.Screen.ShowsPaused);
    }

    [Fact]
    public void Tilting_the_virtual_reading_right_turns_gravity_right_and_sand_piles_on_the_right()
    {
        using var play = new PlayHarness();
        Int2 size = play.Engine.Size;
        // The key stays held: released, the reading swings back upright through the diagonal's capture cone.
        play.Backend.Input.SetKey(Key.Right, true);
        // Gives the virtual reading time to swing all the way to the right before gravity is read.
        play.Frames(40);

        Vec3 gravity = play.Gravity.GetGravity();
        Assert.Equal(9.81f, gravity.X, 3);
        Assert.Equal(0f, gravity.Y, 3);
        Assert.Equal(1f, play.Engine.GravityDirection.X, 3);

        MaterialSettings sand = PlayHarness.Material("Sand");
        // Each stroke starts and ends on the same cell, so it is a dab in the middle column. On a
        // grid 120 high the dabs go from row 10 to row 105 in steps of 5, which spreads the sand
        // over the height.
        for (int i = 0; i < 20; i++)
        {
            play.Engine.Brush(new Int2(size.X / 2, 10 + (i * (size.Y - 20) / 20)), new Int2(size.X / 2, 10 + (i * (size.Y - 20) / 20)), sand, false);
            play.Frames(1);
        }

        // The key is let go only after these frames and the halves are counted without another
        // frame, so the pile is measured while gravity still points right.
        play.Frames(240);
        play.Backend.Input.SetKey(Key.Right, false);
        (int left, int right) = Halves(play, 1);
        // Needs more than 50 grains on the right and over ten times as many as on the left: with
        // 300 on the right, at most 29 may remain on the left.
        Assert.True(right > 50 && left * 10 < right, $"sand left {left}, right {right}");
    }

    [Fact]
    public void Clear_all_in_the_menu_empties_the_canvas_and_closes_the_menu()
    {
        using var play = new PlayHarness();
        Floor(play, PlayHarness.Material("Wall"), 4, 12);
        // Starts from the thermal mode so that the return to the normal mode can be seen as part
        // of clearing.
        play.Engine.Mode = VisualMode.Thermal;
        OpenMenu(play);

        play.Click(play.Menu!.ClearAllButton!.Button!);
        play.Frames(3);

        Assert.Equal(0, play.Count(22));
        Assert.Equal(VisualMode.Normal, play.Engine.Mode);
        Assert.False(play.Menu!.SceneObject.ActiveSelf);
        Assert.True(play.Screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Picking_a_tool_in_the_menu_selects_it_closes_the_menu_and_restores_the_play_state()
    {
        using var play = new PlayHarness();
        // Pausing first shows that the menu sets the pause aside and gives it back: time runs at 1
        // while the menu is open and returns to 0.3 after the pick.
        play.Click(play.Screen.PauseButton!);
        OpenMenu(play);
        Assert.False(play.Engine.IsRunning);
        Assert.Equal(1f, play.Host.Time.TimeScale, 3);

        MaterialButton water = play.Menu!.Buttons.First(b => b.Settings!.ToolName == "Material_Water");
        play.Click(water.Button!);
        play.Frames(2);

        Assert.False(play.Menu!.SceneObject.ActiveSelf);
        Assert.Equal("Material_Water", play.Canvas.GetCurrentMaterial()!.ToolName);
        Assert.Same(play.Canvas.GetCurrentMaterial(), play.Screen.MaterialMenuButton!.ToolSettings);
        // The engine running and the simulation running are separate states. The engine is back at
        // work after the menu, while the player's pause still holds the simulation.
        Assert.True(play.Engine.IsRunning);
        Assert.False(play.Canvas.GetSimulationState());
        Assert.Equal(0.3f, play.Host.Time.TimeScale, 3);
    }

    [Fact]
    public void The_menu_lists_the_eraser_then_bombs_then_materials_with_coming_soon_entries_last()
    {
        // The menu is made behind the loading screen, so the settings it is built from are tuned before the start.
        using var play = new PlayHarness(beforeBoot: _ =>
        {
            PlayHarness.Bomb("Napalm").ComingSoon = true;
            PlayHarness.Material("Sand").ComingSoon = true;
        });
        try
        {
            OpenMenu(play);
            List<Helvane.Settings.IToolSettings> tools = [.. play.Menu!.Buttons.Select(b => b.Settings!)];

            Assert.Equal(0, tools[0].ToolID);
            // Only enabled bombs get a button, so disabled ones must not be counted.
            int bombs = SettingsManager.Bombs!.GetChildren().Count(n => SettingsManager.Bombs.GetChild(n)!.Enabled);
            Assert.All(tools.Skip(1).Take(bombs), t => Assert.Equal(ToolType.Bomb, t.ToolType));
            // The eraser is entry 0, so the bombs fill 1 to the bomb count and the last one sits
            // at that index. With 5 bombs they take 1 to 5 and the materials start at 6.
            Assert.Equal("Napalm", ((BombSettings)tools[bombs]).Name);
            Assert.All(tools.Skip(1 + bombs), t => Assert.Equal(ToolType.Material, t.ToolType));
            Assert.Equal("Sand", ((MaterialSettings)tools[^1]).Name);
            Assert.DoesNotContain(tools.Skip(1), t => t.ToolID is 0 or 255);
            Assert.Equal(tools.Count, tools.Select(t => t.ToolID).Distinct().Count());

            MaterialButton comingSoon = play.Menu!.Buttons[^1];
            // A coming-soon entry cannot be picked, so clicking it must leave the menu open.
            play.Click(comingSoon.Button!);
            Assert.True(play.Menu!.SceneObject.ActiveSelf);
        }
        finally
        {
            // The settings are shared by the whole process, so the flags are put back even when an
            // assertion fails.
            PlayHarness.Bomb("Napalm").ComingSoon = false;
            PlayHarness.Material("Sand").ComingSoon = false;
        }
    }

    [Fact]
    public void Spending_the_last_point_greys_the_tool_button_and_a_rewarded_refill_restores_it()
    {
        using var play = new PlayHarness();
        MaterialSettings metal = PlayHarness.Material("Metal");
        play.Select(metal);
        play.SetPoints(metal, 1);
        // The points were set directly, so the button is told to read them again before its state
        // is checked.
        play.Screen.MaterialMenuButton!.Refresh();
        Assert.True(play.Screen.MaterialMenuButton.IsValid);
        Assert.False(play.Screen.MaterialMenuButton.AdsRefillButton!.SceneObject.ActiveSelf);

        Vec2 at = play.ScreenOf(20, 20);
        play.Press(at);
        // The tool has one point for five frames of holding, so it runs out during the stroke and
        // the count must stop at 0.
        play.Frames(5);
        play.Release(at);

        Assert.Equal(0, play.Points(metal));
        Assert.False(play.Screen.MaterialMenuButton.IsValid);
        AdsRefillButtonProbe refill = new(play);
        Assert.True(refill.Visible);

        play.Click(refill.Button);
        Assert.NotNull(play.Adverts.Overlay);
        // The overlay can be closed only after its countdown, so closing has to wait for CanClose.
        Assert.True(play.Game.RunUntil(() => play.Adverts.Overlay!.CanClose, 400), "the advert's countdown did not end");

        Assert.True(play.Adverts.Close());
        // The points were at 0, so the reward alone must make up the whole count.
        Assert.True(play.Game.RunUntil(() => play.Points(metal) == metal.ToolPointSettings.AdsAddCount), "the reward did not arrive");
        play.Frames(1);
        Assert.True(play.Screen.MaterialMenuButton.IsValid);
        Assert.False(refill.Visible);
    }

    [Fact]
    public void A_tool_without_points_paints_nothing_and_its_count_never_goes_below_zero()
    {
        using var play = new PlayHarness();
        MaterialSettings metal = PlayHarness.Material("Metal");
        play.Select(metal);
        play.SetPoints(metal, 0);

        play.Press(play.ScreenOf(30, 30));
        play.MoveTo(play.ScreenOf(60, 30));
        play.Frames(5);
        play.Release(play.ScreenOf(60, 30));

        // Counts over the whole grid, so paint left anywhere along the press or the drag would
        // show.
        Assert.Equal(0, play.Count(Metal));
        Assert.Equal(0, play.Points(metal));
    }

    [Fact]
    public void Strokes_that_leave_the_canvas_jump_far_or_survive_a_resize_paint_only_inside_the_grid()
    {
        using var play = new PlayHarness();
        play.Select(PlayHarness.Material("Wall"));
        Int2 size = play.Engine.Size;
        // Counted before the stroke, so that a border cell painted over shows up as a smaller
        // number afterwards.
        int border = play.Count(255);

        play.Press(play.ScreenOf(size.X / 2, size.Y / 2));
        play.MoveTo(new Vec2(-100000f, 90000f));
        // These coordinates are far beyond the range of an int, so the way from screen to cell has
        // to cope with values that do not fit.
        play.MoveTo(new Vec2(float.MaxValue, -float.MaxValue));
        play.MoveTo(play.ScreenOf(5, 5));
        // The window changes while the pointer is still down. The points that follow are in the
        // new window's pixels, but the grid must keep its size.
        play.Backend.Window.Resize(900, 1400);
        play.MoveTo(new Vec2(450f, 500f));
        play.Frames(3);
        play.Release(new Vec2(450f, 500f));
        play.Frames(3);

        Assert.Equal(size, play.Engine.Size);
        Assert.Equal(border, play.Count(255));
        // Shows that the stroke did paint, so the unchanged border is not just the result of
        // nothing happening.
        Assert.True(play.Count(22) > 0);
    }

    private static void OpenMenu(PlayHarness play)
    {
        // The play screen must already be hidden when the harness returns, so callers can go on
        // without stepping frames.
        play.OpenMenu();
        Assert.False(play.Screen.SceneObject.ActiveSelf);
    }

    /// <summary>Lays a floor of <paramref name="material"/> across the grid from row <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    private static void Floor(PlayHarness play, MaterialSettings material, int bottom, int top)
    {
        // The brush options stay changed after the call, so a test that needs others has to set
        // them afterwards.
        play.Engine.SetBrushOptions(2, 0);
        // The strokes are two rows apart to match the brush size of 2. Each one is followed by a
        // frame, so the simulation moves on meanwhile: rows 4 to 12 take five strokes and five
        // frames.
        for (int y = bottom; y <= top; y += 2)
        {
            play.Engine.Brush(new Int2(1, y), new Int2(play.Engine.Size.X - 2, y), material, false);
            play.Frames(1);
        }
    }

    private static HashSet<short> Palette(PlayHarness play)
    {
        // The palette's colours are turned into Rgb565, the canvas texture's format, so that its
        // pixels can be compared with them as plain short values.
        Texture2D texture = play.Store.Load<Texture2D>(SettingsManager.GeneralSettings!.ThermalPalette.Address)!;
        return [.. texture.GetPixelsRgba8().Select(p => p.ToRgb565())];
    }

    private static (int Left, int Right) Halves(PlayHarness play, byte id)
    {
        int left = 0;
        int right = 0;
        Int2 size = play.Engine.Size;
        for (int y = 0; y < size.Y; y++)
        {
            for (int x = 0; x < size.X; x++)
            {
                if (play.Cell(x, y) == id)
                {
                    // With an odd width the middle column counts as right: 101 columns split into
                    // 50 on the left and 51 on the right.
                    if (x < size.X / 2)
                    {
                        left++;
                    }
                    else
                    {
                        right++;
                    }
                }
            }
        }

        return (left, right);
    }

    /// <summary>The play screen's refill button as the player sees it.</summary>
    private sealed class AdsRefillButtonProbe(PlayHarness play)
    {
        public Varnel.Engine.UI.Button Button => play.Screen.MaterialMenuButton!.AdsRefillButton!.Button!;

        /// <summary>
        /// Looks at the whole chain of parents, so a button under a hidden parent counts as not
        /// visible.
        /// </summary>
        public bool Visible => play.Screen.MaterialMenuButton!.AdsRefillButton!.SceneObject.ActiveInHierarchy;
    }
}
