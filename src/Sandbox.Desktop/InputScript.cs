using System.Globalization;
using Varnel.Engine.Platform;

namespace Varnel.Desktop;

/// <summary>What a script line does.</summary>
public enum ScriptAction
{
    Move,
    Down,
    Up,
    KeyTap,
    KeyDown,
    KeyUp,
    Wheel,
    Type,
    Skip,
}

/// <summary>
/// One timed input event. Positions are window pixels measured like a screenshot: x to the right and y downward
/// from the top-left corner.
/// </summary>
/// <remarks><see cref="Seconds"/> is how far a skip moves the game clock ahead.</remarks>
public readonly record struct ScriptEvent(int Frame, ScriptAction Action, Vec2 Position, MouseButton Button, Key Key, float Wheel, float Seconds = 0f)
{
    /// <summary>The characters a <see cref="ScriptAction.Type"/> event types; empty for every other action.</summary>
    public string Text { get; init; } = string.Empty;
}

/// <summary>
/// A file of timed input events that stands in for the mouse and keyboard, so that runs of the real executable are
/// repeatable. One event per line, <c>FRAME ACTION [ARGUMENTS]</c>; '#' starts a comment:
/// <code>
/// 10 move 320 240      pointer to (320, 240)
/// 11 down [left|right|middle]
/// 20 up [left|right|middle]
/// 30 key Escape        press on frame 30, release on frame 31
/// 31 keydown Space / 40 keyup Space
/// 50 wheel -1          wheel notches, positive away from the user
/// 60 skip 240          the game clock jumps 240 seconds ahead (a long wait without playing it frame by frame)
/// 70 type lav          characters typed on frame 70 (words joined by one space)
/// </code>
/// Frames count from 1; events of one frame apply in file order.
/// </summary>
public sealed class InputScript
{
    private static readonly Dictionary<string, Key> s_KeysByName = Enum.GetValues<Key>()
        .Where(key => key != Key.None)
        .ToDictionary(key => key.ToString(), StringComparer.OrdinalIgnoreCase);

    private InputScript(IReadOnlyList<ScriptEvent> events) => Events = events;

    /// <summary>The longest one skip may move the clock: a day.</summary>
    public const float MaximumSkipSeconds = 86400f;

    /// <summary>The events in the order they apply (by frame, then file order).</summary>
    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Reads a script file; a missing or malformed file throws <see cref="CommandLineException"/>.</summary>
    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"The input script '{path}' cannot be read: {e.Message}");
        }

        return Parse(lines, Path.GetFileName(path));
    }

    /// <summary>Parses script lines; <paramref name="sourceName"/> names the file in error messages.</summary>
    public static InputScript Parse(IEnumerable<string> lines, string sourceName)
    {
        var events = new List<ScriptEvent>();
        int lineNumber = 0;
        foreach (string raw in lines)
        {
            lineNumber++;
            string line = StripComment(raw);
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                events.Add(ParseLine(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
            }
            catch (FormatException e)
            {
                throw new CommandLineException($"{sourceName} line {lineNumber}: {e.Message}");
            }
        }

        // A stable sort keeps the file order of events within one frame.
        return new InputScript([.. events.OrderBy(e => e.Frame)]);
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    private static ScriptEvent ParseLine(string[] parts)
    {
        if (parts.Length < 2)
        {
            throw new FormatException("expected 'FRAME ACTION [ARGUMENTS]'.");
        }

        int frame = ParseInt(parts[0], "frame");
        if (frame < 1)
        {
            throw new FormatException($"frame {frame} is before the first frame (1).");
        }

        string action = parts[1].ToLowerInvariant();
        var e = new ScriptEvent(frame, default, default, MouseButton.Left, Key.None, 0);
        return action switch
        {
            "move" => e with { Action = ScriptAction.Move, Position = ParsePosition(parts) },
            "down" => e with { Action = ScriptAction.Down, Button = ParseButton(parts) },
            "up" => e with { Action = ScriptAction.Up, Button = ParseButton(parts) },
            "key" => e with { Action = ScriptAction.KeyTap, Key = ParseKey(parts) },
            "keydown" => e with { Action = ScriptAction.KeyDown, Key = ParseKey(parts) },
            "keyup" => e with { Action = ScriptAction.KeyUp, Key = ParseKey(parts) },
            "wheel" => e with { Action = ScriptAction.Wheel, Wheel = ParseFloat(Argument(parts, 2, "wheel amount"), "wheel amount") },
            "skip" => e with { Action = ScriptAction.Skip, Seconds = ParseSkip(parts) },
            "type" => e with { Action = ScriptAction.Type, Text = ParseText(parts) },
            _ => throw new FormatException($"unknown action '{parts[1]}' (use move, down, up, key, keydown, keyup, wheel, skip or type)."),
        };
    }

    private static float ParseSkip(string[] parts)
    {
        float seconds = ParseFloat(Argument(parts, 2, "number of seconds"), "number of seconds");
        return seconds is >= 0f and <= MaximumSkipSeconds
            ? seconds
            : throw new FormatException($"a skip of {seconds} seconds is outside 0..{MaximumSkipSeconds}.");
    }

    private static Vec2 ParsePosition(string[] parts) =>
        new(ParseFloat(Argument(parts, 2, "x"), "x"), ParseFloat(Argument(parts, 3, "y"), "y"));

    private static MouseButton ParseButton(string[] parts) => parts.Length < 3 ? MouseButton.Left : parts[2].ToLowerInvariant() switch
    {
        "left" => MouseButton.Left,
        "right" => MouseButton.Right,
        "middle" => MouseButton.Middle,
        _ => throw new FormatException($"unknown mouse button '{parts[2]}' (use left, right or middle)."),
    };

    private static Key ParseKey(string[] parts)
    {
        // Only the engine's own key names, whole: enum parsing would also take numbers and comma lists ("A,B" is C).
        string name = Argument(parts, 2, "key name");
        return s_KeysByName.TryGetValue(name, out Key key)
            ? key
            : throw new FormatException($"unknown key '{Printable(name)}' (key names are like A, D1, Space, Escape, Left, F1).");
    }

    /// <summary>The words after the action, joined by one space: what a player types, without its control characters.</summary>
    private static string ParseText(string[] parts)
    {
        string text = string.Join(' ', parts.Skip(2));
        if (text.Length == 0)
        {
            throw new FormatException("the text to type is missing.");
        }

        RefuseControlCharacters(text, "text");
        return text;
    }

    private static string Argument(string[] parts, int index, string what) =>
        index < parts.Length ? parts[index] : throw new FormatException($"the {what} is missing.");

    private static int ParseInt(string text, string what)
    {
        RefuseControlCharacters(text, what);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"the {what} '{text}' is not a whole number.");
    }

    private static float ParseFloat(string text, string what)
    {
        RefuseControlCharacters(text, what);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"the {what} '{text}' is not a number.");
    }

    // Number parsing quietly ignores trailing NULs, so a damaged "1<NUL>" would otherwise replay as a sound 1.
    private static void RefuseControlCharacters(string text, string what)
    {
        if (text.Any(char.IsControl))
        {
            throw new FormatException($"the {what} '{Printable(text)}' holds a control character such as NUL.");
        }
    }

    /// <summary>The text with control characters written as \uXXXX, so an error message shows what the file holds.</summary>
    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? FormattableString.Invariant($"\\u{(int)c:X4}") : c.ToString()));
}
