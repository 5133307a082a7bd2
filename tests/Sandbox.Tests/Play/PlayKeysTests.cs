/*
 * Drives the play screen's key and mouse bindings through the headless input backend and reads the
 * outcome from the engine, the stored options and the screen's own widgets. Input takes effect as
 * frames run, so each test sets input, steps frames and then asserts. xUnit constructs the class
 * anew for each test, which boots a whole game in the field and tears it down in Dispose. Where a
 * test needs known cells, it writes them straight into the engine's grid instead of painting them.
 */
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Play;
using Varnel.Simulation;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>Every key and mouse binding of the play screen, driven through the headless backend on the real game.</summary>
public sealed class PlayKeysTests : IDisposable
{
    private readonly PlayHarness m_Play = new();

    public void Dispose() => m_Play.Dispose();

    private PlayKeys Keys => m_Play.Screen.Keys!;

    private Options Options => m_Play.User.Data.ToolsData.Options;

    [Fact]
    public void Space_T_brackets_minus_equals_and_the_wheel_work_the_screen_s_own_controls()
    {
        // Space toggles, so the running state has to be confirmed first; the checks after it would
        // mean the opposite if the game opened paused.
        Assert.True(m_Play.Engine.GetSimulationState());
        Tap(Key.Space);
        Assert.False(m_Play.Engine.GetSimulationState());
        Assert.True(m_Play.Screen.ShowsPaused);
        Tap(Key.Space);
        Assert.True(m_Play.Engine.GetSimulationState());
        Assert.False(m_Play.Screen.ShowsPaused);

        Tap(Key.T);
        Assert.Equal(VisualMode.Thermal, m_Play.Engine.Mode);
        Assert.Equal(ModeButton.ThermalHue, m_Play.Screen.ModeButton!.DynamicMaterial!.HueShift);
        Tap(Key.T);
        Assert.Equal(VisualMode.Normal, m_Play.Engine.Mode);

        // The steps below are relative to the starting size, going one under and one over it. The
        // size range is 1 to 8, so the start has to lie from 2 to 7 or a step would be swallowed
        // at the end of the range.
        int size = Options.BrushSize;
        Tap(Key.RightBracket);
        Assert.Equal(size + 1, Options.BrushSize);
        Assert.Equal(size + 1, m_Play.Engine.BrushSize);
        Assert.Equal(size + 1, Keys.BrushSize!.CurrentValue);
        Tap(Key.LeftBracket);
        Tap(Key.LeftBracket);
        Assert.Equal(size - 1, Options.BrushSize);

        // Two notches in a single frame count as two steps: from size - 1 to size + 1.
        m_Play.Backend.Input.ScrollWheel(2f);
        m_Play.Frames(1);
        Assert.Equal(size + 1, Options.BrushSize);
        // A touch pad's half notches add up to one step.
        m_Play.Backend.Input.ScrollWheel(-0.5f);
        m_Play.Frames(1);
        // Half a notch is short of a step, so the size holds here, and the remainder has to
        // survive this frame for the next half to complete it.
        Assert.Equal(size + 1, Options.BrushSize);
        m_Play.Backend.Input.ScrollWheel(-0.5f);
        m_Play.Frames(1);
        Assert.Equal(size, Options.BrushSize);

        // The stored index counts from 0 and stops at 5, so stepping both one down and one up
        // needs a start from 1 to 4.
        int intensity = Options.Intensity;
        Tap(Key.Minus);
        Assert.Equal(intensity - 1, Options.Intensity);
        // The stepper shows the stored index from 1.
        Assert.Equal(intensity, Keys.BrushIntensity!.CurrentValue);
        Tap(Key.Equal);
        Tap(Key.Equal);
        Assert.Equal(intensity + 1, Options.Intensity);
    }

    [Fact]
    public void Number_keys_pick_the_last_tools_used_in_the_places_they_took()
    {
        // The first material is in place 1 from the start.
        IToolSettings first = m_Play.Canvas.GetCurrentMaterial()!;
        MaterialSettings water = PlayHarness.Material("Water");
        MaterialSettings stone = PlayHarness.Material("Stone");
        // Each newly selected tool takes the next place: water 2, stone 3.
        m_Play.Select(water);
        m_Play.Select(stone);

        // Picking by number must leave the places as they are. If key 1 moved its tool to another
        // place, keys 2 and 3 would no longer give water and stone.
        Tap(Key.D1);
        Assert.Equal(first.ToolID, InHand());
        Tap(Key.D2);
        Assert.Equal(water.ToolID, InHand());
        // The canvas and the tool button hold the tool separately, as PlayHarness.Select shows by
        // setting both, so a key that changed just the canvas would pass the check above and fail
        // here.
        Assert.Equal(water.ToolID, m_Play.Screen.MaterialMenuButton!.ToolSettings!.ToolID);
        Tap(Key.D3);
        Assert.Equal(stone.ToolID, InHand());

        // An empty place leaves the tool in hand alone.
        Tap(Key.D9);
        Assert.Equal(stone.ToolID, InHand());
    }

    [Fact]
    public void Tab_opens_the_material_menu()
    {
        Tap(Key.Tab);
        Assert.True(m_Play.Game.RunUntil(() => m_Play.Game.TopScreen is MaterialMenuScreen), "Tab did not open the material menu");
    }

    [Fact]
    public void F1_and_question_mark_show_the_help_Escape_closes_it_without_leaving_and_keys_wait_meanwhile()
    {
        // Water takes place 2 behind the starting tool, which gives the help text two entries to
        // list.
        m_Play.Select(PlayHarness.Material("Water"));
        Tap(Key.F1);
        Assert.True(Keys.IsHelpShown);
        Assert.True(Keys.Help!.ActiveInHierarchy);
        // The help names the tool behind each number key.
        Assert.Equal("1 Sand   2 Water", Keys.RecentText!.Text);

        // While the help is up the other keys wait.
        Tap(Key.Space);
        Assert.True(m_Play.Engine.GetSimulationState());

        // The question mark arrives as typed text, not as a key press, and it toggles: the first
        // one closes the help, the second opens it again.
        m_Play.Backend.Input.TypeText("?");
        m_Play.Frames(1);
        Assert.False(Keys.IsHelpShown);
        m_Play.Backend.Input.TypeText("?");
        m_Play.Frames(1);
        Assert.True(Keys.IsHelpShown);

        Tap(Key.Escape);
        // The extra frames give a screen change time to happen, should Escape reach the play
        // screen as well as the help.
        m_Play.Frames(5);
        Assert.False(Keys.IsHelpShown);
        Assert.Same(m_Play.Screen, m_Play.Game.TopScreen);

        m_Play.Click(m_Play.Screen.HelpButton!);
        Assert.True(Keys.IsHelpShown);
        // A click on the shade closes it and paints nothing.
        m_Play.Click(m_Play.Screen.MaterialMenuButton!.Button!);
        Assert.False(Keys.IsHelpShown);
        Assert.Same(m_Play.Screen, m_Play.Game.TopScreen);
    }

    [Fact]
    public void The_right_button_erases_and_the_middle_button_picks_the_material_under_the_pointer()
    {
        // Pausing keeps the placed cells where they are, so the coordinates checked later still
        // mean the same cells.
        Tap(Key.Space);
        MaterialSettings stone = PlayHarness.Material("Stone");
        MaterialSettings water = PlayHarness.Material("Water");
        MaterialSettings sand = PlayHarness.Material("Sand");
        m_Play.Select(sand);
        int cx = m_Play.Engine.Size.X / 2;
        int cy = m_Play.Engine.Size.Y / 2;
        // The stone covers cx - 15 to cx + 14 both ways around the centre, wider than the stroke
        // from cx - 8 to cx + 8. The water patch starts at cx + 30, clear of the stroke, and its
        // middle cell is (cx + 31, cy + 1).
        Fill(cx - 15, cy - 15, 30, 30, stone);
        Fill(cx + 30, cy, 3, 3, water);
        m_Play.Frames(1);

        Vec2 from = m_Play.ScreenOf(cx - 8, cy);
        Vec2 to = m_Play.ScreenOf(cx + 8, cy);
        m_Play.Backend.Input.SetMousePosition(from);
        m_Play.Backend.Input.SetMouseButton(MouseButton.Right, true);
        m_Play.Frames(2);
        Assert.True(Keys.IsErasing);
        // The stroke spans 16 cells in eight moves, 2 cells a move. The check afterwards covers
        // all 17 cells of the row, so the cells between two pointer positions have to be erased
        // too.
        for (int i = 1; i <= 8; i++)
        {
            m_Play.Backend.Input.SetMousePosition(from + ((to - from) * (i / 8f)));
            m_Play.Frames(1);
        }

        m_Play.Backend.Input.SetMouseButton(MouseButton.Right, false);
        m_Play.Frames(2);
        Assert.False(Keys.IsErasing);
        for (int x = cx - 8; x <= cx + 8; x++)
        {
            Assert.Equal(0, m_Play.Cell(x, cy));
        }

        // A stone cell away from the stroke survives, so erasing stays near the pointer's path.
        Assert.Equal((byte)stone.MaterialId, m_Play.Cell(cx - 13, cy - 13));
        Assert.Equal(sand.ToolID, InHand());

        // The sand is back in the brush: a left stroke paints sand, not nothing.
        int sandBefore = m_Play.Count((byte)sand.MaterialId);
        // The centre was just erased, so the sand has empty cells to land in.
        Vec2 paint = m_Play.ScreenOf(cx, cy);
        m_Play.Press(paint);
        m_Play.Frames(3);
        m_Play.Release(paint);
        m_Play.Frames(2);
        Assert.True(m_Play.Count((byte)sand.MaterialId) > sandBefore, "the brush did not get its sand back after erasing");

        m_Play.Backend.Input.SetMousePosition(m_Play.ScreenOf(cx + 31, cy + 1));
        m_Play.Backend.Input.SetMouseButton(MouseButton.Middle, true);
        m_Play.Frames(1);
        m_Play.Backend.Input.SetMouseButton(MouseButton.Middle, false);
        m_Play.Frames(1);
        Assert.Equal(water.ToolID, InHand());
        Assert.Equal(water.ToolID, m_Play.Screen.MaterialMenuButton!.ToolSettings!.ToolID);
    }

    [Fact]
    public void Keys_stay_quiet_with_Ctrl_held_or_while_a_text_field_has_the_focus()
    {
        IToolSettings inHand = m_Play.Canvas.GetCurrentMaterial()!;
        m_Play.Select(PlayHarness.Material("Water"));
        int size = Options.BrushSize;

        m_Play.Backend.Input.SetKey(Key.LeftControl, true);
        foreach (Key key in new[] { Key.Space, Key.T, Key.RightBracket, Key.D1 })
        {
            Tap(key);
        }

        m_Play.Backend.Input.SetKey(Key.LeftControl, false);
        m_Play.Frames(1);
        // Checked before the second round because Space and T toggle: a leak in both rounds would
        // cancel out and look untouched at the end.
        AssertUntouched();

        // The focus is held as an object reference, and the test itself serves as its owner until
        // the field is set back to null.
        m_Play.Host.Input.TextFocus = this;
        foreach (Key key in new[] { Key.Space, Key.T, Key.RightBracket, Key.D1, Key.F1, Key.Tab })
        {
            Tap(key);
        }

        m_Play.Backend.Input.ScrollWheel(3f);
        m_Play.Frames(2);
        AssertUntouched();
        Assert.False(Keys.IsHelpShown);
        Assert.Same(m_Play.Screen, m_Play.Game.TopScreen);
        m_Play.Host.Input.TextFocus = null;

        void AssertUntouched()
        {
            Assert.True(m_Play.Engine.GetSimulationState());
            Assert.Equal(VisualMode.Normal, m_Play.Engine.Mode);
            Assert.Equal(size, Options.BrushSize);
            Assert.Equal(PlayHarness.Material("Water").ToolID, InHand());
            // Key 1 would bring back the starting tool. If that were water, the check above could
            // not tell a leaked key from a quiet one.
            Assert.NotEqual(inHand.ToolID, InHand());
        }
    }

    private int InHand() => m_Play.Canvas.GetCurrentMaterial()!.ToolID;

    /// <summary>
    /// Callers assert straight after a tap, so Game.Key has to run the frames that handle the key.
    /// </summary>
    private void Tap(Key key) => m_Play.Game.Key(key);

    /// <summary>
    /// Writes particles straight into the grid, past the brush and the tool's stock, with the
    /// material's own temperature and life. The area runs from x0 to x0 + width - 1, likewise in y,
    /// and is not clipped, so callers keep it inside the grid.
    /// </summary>
    private void Fill(int x0, int y0, int width, int height, MaterialSettings material)
    {
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                m_Play.Engine.Grid[x, y] = new Particle((byte)material.MaterialId, 0, 0f, 0, 0, material.Temperature, material.Life);
            }
        }
    }
}
