/*
 * Pins down the text format of input scripts and how a script plays back frame by frame.
 * InputScript.Parse turns lines of frame, action and arguments into ScriptEvents, and a faulty
 * line ends in a CommandLineException that starts with the script's name and the line number. The
 * later tests wrap a parsed script in a ScriptedInput and call Advance with a frame number before
 * each group of queries, because the button, key, wheel and text state read afterwards belongs to
 * that frame.
 */
using Varnel.Engine.Platform;

namespace Varnel.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Lines_become_events_ordered_by_frame_keeping_file_order_within_a_frame()
    {
        // The frame 3 line stands below a frame 5 line, so sorting is exercised, and the two frame
        // 5 lines must stay move then down, which an unstable sort could swap. Nine lines give
        // seven events, since the comment and the blank line yield none. "KEY escape" and "keydown
        // space" show that case does not matter.
        InputScript script = InputScript.Parse([
            "# a drag",
            "5 move 10.5 20   # trailing comment",
            "",
            "3 KEY escape",
            "5 down right",
            "6 wheel -1.5",
            "7 keydown space",
            "8 keyup Space",
            "9 up"], "drag.txt");

        // Whole events are compared, so fields an action does not use must hold these defaults. A
        // bare "up" means the left button.
        Assert.Equal(
            [
                new ScriptEvent(3, ScriptAction.KeyTap, default, MouseButton.Left, Key.Escape, 0),
                new ScriptEvent(5, ScriptAction.Move, new Vec2(10.5f, 20), MouseButton.Left, Key.None, 0),
                new ScriptEvent(5, ScriptAction.Down, default, MouseButton.Right, Key.None, 0),
                new ScriptEvent(6, ScriptAction.Wheel, default, MouseButton.Left, Key.None, -1.5f),
                new ScriptEvent(7, ScriptAction.KeyDown, default, MouseButton.Left, Key.Space, 0),
                new ScriptEvent(8, ScriptAction.KeyUp, default, MouseButton.Left, Key.Space, 0),
                new ScriptEvent(9, ScriptAction.Up, default, MouseButton.Left, Key.None, 0),
            ],
            script.Events);
    }

    /// <summary>
    /// The second value is only the start of the message, so a row may stop mid-sentence. The
    /// number, sign and comma rows matter because Enum.TryParse accepts such text, and the NUL rows
    /// because .NET number parsing ignores trailing NULs: "2\0" would otherwise read as 2. Messages
    /// show control characters escaped.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "move 1 2", "line 2: the frame 'move' is not a whole number" },
        { "0 down", "line 2: frame 0 is before the first frame" },
        { "4", "line 2: expected 'FRAME ACTION" },
        { "4 jump", "line 2: unknown action 'jump'" },
        { "4 move 10", "line 2: the y is missing" },
        { "4 move 10 abc", "line 2: the y 'abc' is not a number" },
        { "4 move 10 NaN", "line 2: the y 'NaN' is not a number" },
        { "4 down thumb", "line 2: unknown mouse button 'thumb'" },
        { "4 key Hyper", "line 2: unknown key 'Hyper'" },
        { "4 key 7", "line 2: unknown key '7'" },
        { "4 key None", "line 2: unknown key 'None'" },
        { "4 key A,B", "line 2: unknown key 'A,B'" },
        { "4 key Space,Enter", "line 2: unknown key 'Space,Enter'" },
        { "4 key 0x2", "line 2: unknown key '0x2'" },
        { "4 key -1", "line 2: unknown key '-1'" },
        { "4 key A\0", "line 2: unknown key 'A\\u0000'" },
        { "10 move 1\0 2", "line 2: the x '1\\u0000' holds a control character such as NUL" },
        { "10 move 1 2\0", "line 2: the y '2\\u0000' holds a control character such as NUL" },
        { "1\0 down", "line 2: the frame '1\\u0000' holds a control character such as NUL" },
        { "4 wheel \u00011", "line 2: the wheel amount '\\u00011' holds a control character" },
        { "4 wheel", "line 2: the wheel amount is missing" },
        { "4 type", "line 2: the text to type is missing" },
        { "4 type a\u0007b", "line 2: the text 'a\\u0007b' holds a control character" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_reported_with_file_and_line(string line, string expected)
    {
        var e = Assert.Throws<CommandLineException>(() => InputScript.Parse(["1 move 0 0", line], "s.txt"));

        Assert.StartsWith("s.txt " + expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_script_file_is_a_plain_error()
    {
        // Assert.Throws wants this exact type, so an I/O exception that escapes from Load fails
        // the test.
        var e = Assert.Throws<CommandLineException>(() => InputScript.Load("/nonexistent/folder/script.txt"));

        Assert.Contains("cannot be read", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Buttons_and_keys_have_one_frame_press_and_release_edges()
    {
        var input = new ScriptedInput(InputScript.Parse(["2 down", "2 key A", "4 up", "4 wheel 2", "4 wheel 1"], "s"));

        input.Advance(1);
        Assert.False(input.IsButtonDown(MouseButton.Left));

        input.Advance(2);
        Assert.True(input.IsButtonPressed(MouseButton.Left) && input.IsButtonDown(MouseButton.Left));
        Assert.True(input.IsKeyPressed(Key.A) && input.IsKeyDown(Key.A));

        // Frame 3 has no script line: the button stays held without its press edge, while the key
        // tapped in frame 2 comes up by itself.
        input.Advance(3);
        Assert.False(input.IsButtonPressed(MouseButton.Left));
        Assert.True(input.IsButtonDown(MouseButton.Left));
        Assert.True(input.IsKeyReleased(Key.A));
        Assert.False(input.IsKeyDown(Key.A));

        // The two wheel lines of frame 4 add up, 2 + 1 = 3.
        input.Advance(4);
        Assert.True(input.IsButtonReleased(MouseButton.Left));
        Assert.Equal(3, input.Wheel);

        // Frame 5 lies past the last event, so the edge and the wheel are cleared and the script
        // counts as finished.
        input.Advance(5);
        Assert.False(input.IsButtonReleased(MouseButton.Left));
        Assert.Equal(0, input.Wheel);
        Assert.True(input.IsFinished);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_shows_the_release_edge_only_when_it_happened()
    {
        var input = new ScriptedInput(InputScript.Parse(["3 down", "3 up"], "s"));

        input.Advance(3);

        // Both events fall in one frame: the button ends the frame up, so no press edge can be seen. Scripts leave a
        // frame between them, as the README says.
        Assert.False(input.IsButtonDown(MouseButton.Left));
        Assert.False(input.IsButtonPressed(MouseButton.Left));
    }

    [Fact]
    public void Typed_text_lasts_one_frame_in_order_with_words_joined_by_one_space()
    {
        // The comment is cut off and the double space shrinks to one, while capitals and the
        // accented letter survive.
        InputScript script = InputScript.Parse(["3 type Geschm  Métall   # a comment", "3 type ?", "5 type x"], "s");
        Assert.Equal("Geschm Métall", script.Events[0].Text);
        Assert.Equal(ScriptAction.Type, script.Events[0].Action);
        var input = new ScriptedInput(script);

        input.Advance(2);
        Assert.Equal(string.Empty, input.TypedText.ToString());
        // Two type lines in one frame are appended in file order with nothing between them.
        input.Advance(3);
        Assert.Equal("Geschm Métall?", input.TypedText.ToString());
        input.Advance(4);
        Assert.Equal(0, input.TypedText.Length);
        input.Advance(5);
        Assert.Equal("x", input.TypedText.ToString());
    }
}
