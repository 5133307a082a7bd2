/*
 * Holds a table of small scenes with the counts each must reach, and plays every scene at each of
 * the listed frame rates. Expectations turns the table into pairs of scene name and rate; the test
 * finds the scene by its name, steps it from one check time to the next and has Measure read each
 * count. Misses are gathered, so one failing run shows them all. Maps are written top line first,
 * while the Lines helper takes its rows counted from the bottom.
 */
using System.Globalization;
using Varnel.Tests.Assets;

namespace Varnel.Tests.Content;

/// <summary>
/// What a player expects the shipped materials to do, scene by scene: each row is a small scene drawn as text, run at
/// a frame rate, with the counts it must reach at given times. Counts name a material ("Ash"), the cells of a
/// material hotter than a temperature ("Steam>300"), the cells of a material resting on another ("Gravel/Water"), or
/// the temperature of one cell given by its column and line in the map ("T@6,5").
/// </summary>
public sealed class ContentExpectationTests
{
    /// <summary>
    /// Each scene runs once per rate, so its ranges must be wide enough to hold at all of them.
    /// </summary>
    private static readonly int[] s_FramesPerSecond = [30, 60, 120];

    /// <summary>One count at one moment: it must lie within <see cref="Min"/> to <see cref="Max"/>.</summary>
    public sealed record Check(float Seconds, string Count, int Min, int Max = int.MaxValue)
    {
        /// <summary>
        /// Gives the failure message its text, such as "Oil in 0..8 at 10s". A check without an
        /// upper limit leaves that side blank, as in "Snow in 20.. at 20s".
        /// </summary>
        public override string ToString() => $"{Count} in {Min}..{(Max == int.MaxValue ? "" : Max)} at {Seconds}s";
    }

    /// <summary>
    /// The name is also the key the test uses to find the scene, so it must be unique in the table.
    /// The checks may be listed in any order.
    /// </summary>
    private sealed record Expectation(string Name, string[] Map, params Check[] Checks);

    private static string Row(string edge, char fill, int count) => edge + new string(fill, count) + edge;

    /// <summary>
    /// Rows that are not named stay empty, and short ones are filled with dots on the right. Row 0
    /// becomes the last line of the map: in a scene 12 high, row 5 lands at index 6. A row named
    /// twice keeps the later line, and one outside the height throws.
    /// </summary>
    private static string[] Lines(int width, int height, params (int FromBottom, string Line)[] lines)
    {
        string[] map = Enumerable.Repeat(new string('.', width), height).ToArray();
        foreach ((int fromBottom, string line) in lines)
        {
            map[height - 1 - fromBottom] = line.PadRight(width, '.');
        }

        return map;
    }

    /// <summary>A 12 × 12 block of wood on two stone legs over a stone floor, with a dab of fire under it.</summary>
    private static string[] WoodOnLegs(int height, params (int FromBottom, string Line)[] extra)
    {
        // The legs stand in columns 5 and 16, under the two ends of the wood. The fire fills rows
        // 1 and 2, which leaves row 3 open between it and the wood.
        var lines = new List<(int, string)> { (0, new string('t', 24)) };
        lines.Add((1, ".....t...ffff...t"));
        lines.Add((2, ".....t...ffff...t"));
        lines.Add((3, ".....t..........t"));
        // Makes 144 wood cells, the number against which the wood, ember and ash limits of these
        // scenes are to be read.
        for (int y = 4; y < 16; y++)
        {
            lines.Add((y, "....." + new string('w', 12)));
        }

        lines.AddRange(extra);
        return Lines(24, height, [.. lines]);
    }

    /// <summary>
    /// A check with only a minimum has no upper limit, and 0, 0 means the material must be gone.
    /// Limits on both sides pin a pace: of the fuse's 30 cells, 15 to 26 must be left after a
    /// quarter of a second, neither burnt too fast nor too slowly. The two bar scenes belong
    /// together: at 20 seconds the same cell must have reached 100 in metal but may not exceed 50
    /// in stone.
    /// </summary>
    private static readonly Expectation[] s_Expectations =
    [
        new("a dab of fire burns an oil pool",
            Lines(24, 12, (0, new string('#', 24)), (1, Row("##", 'O', 20)), (2, Row("##", 'O', 20)), (3, Row("##", 'O', 20)), (4, Row("##", 'O', 20)), (5, "..........ffff")),
            new Check(10f, "Oil", 0, 8)),
        new("a dab of fire sets off a gunpowder pile",
            Lines(16, 10, (0, "..GGGGGGGGGGGG"), (1, "..GGGGGGGGGGGG"), (2, "..GGGGGGGGGGGG"), (3, "....GGGGGGGG"), (4, ".......ff")),
            new Check(3f, "Gunpowder", 0, 4)),
        new("a gunpowder fuse burns along its length",
            Lines(36, 8, (2, ".." + new string('t', 32)), (3, "..." + new string('G', 30)), (4, "...ff")),
            new Check(0.25f, "Gunpowder", 15, 26), new Check(0.5f, "Gunpowder", 5, 19), new Check(1.5f, "Gunpowder", 0, 0)),
        new("a fire strip lights coal that burns long, glowing, down to ash",
            Lines(16, 12, (0, new string('t', 16)), (1, "..cccccccccccc"), (2, "..cccccccccccc"), (3, "..cccccccccccc"), (4, "..cccccccccccc"), (5, "..ffffffffffff")),
            new Check(5f, "BurningCoal", 36), new Check(18f, "BurningCoal", 30), new Check(40f, "BurningCoal", 0, 0), new Check(40f, "Ash", 20)),
        new("one fire cell lights the methane in a closed box",
            [
                "##############", "#mmmmmmmmmmmm#", "#mmmmmmmmmmmm#", "#mmmmmmmmmmmm#", "#mmmmmmmmmmmm#", "#mmmmmmmmmmmm#", "#mmmmmmmmmmmm#",
                "#............#", "#............#", "#............#", "#............#", "#............#", "#.....f......#", "##############",
            ],
            new Check(3f, "Methane", 0, 0)),
        new("a block of wood burns in place, then glows as embers and leaves ash",
            WoodOnLegs(24),
            new Check(5f, "BurningWood", 30), new Check(5f, "Wood", 20), new Check(20f, "Ember", 80), new Check(40f, "Wood", 0, 0), new Check(40f, "Ash", 40)),
        new("a dab of fire at one wall burns the whole wooden house down",
            [
                .. Enumerable.Repeat(new string('.', 40), 15),
                .. Enumerable.Repeat("....." + new string('w', 30) + ".....", 4),
                .. Enumerable.Repeat("......wwww" + new string('.', 16) + "wwww......", 18),
                .. Enumerable.Repeat("......wwwwff" + new string('.', 14) + "wwww......", 2),
                new string('t', 40),
            ],
            new Check(10f, "BurningWood", 30), new Check(40f, "Wood", 0, 0), new Check(40f, "Ash", 60)),
        new("water poured on burning wood saves part of it",
            WoodOnLegs(44, [.. Enumerable.Range(30, 8).Select(y => (y, "....." + new string('W', 16)))]),
            new Check(40f, "Wood", 3), new Check(40f, "Ash", 20)),
        new("a snow pile lasts at room temperature and melts in the end",
            Lines(16, 8, (0, "...nnnnnnnnnn"), (1, "...nnnnnnnnnn"), (2, "...nnnnnnnnnn")),
            new Check(20f, "Snow", 20), new Check(60f, "Snow", 0, 0)),
        new("falling snow lands as snow",
            Lines(16, 48, (47, "...nnnnnnnnnn")),
            new Check(6f, "Snow", 10), new Check(6f, "Water", 0, 0)),
        new("an ice block lasts at room temperature and melts in the end",
            Lines(16, 14, [.. Enumerable.Range(0, 12).Select(y => (y, ".." + new string('I', 12)))]),
            new Check(30f, "Ice", 130), new Check(60f, "Ice", 0, 0)),
        new("snow on a heater melts at once",
            Lines(16, 8, (0, "HHHHHHHHHHHHHHHH"), (1, "...nnnnnnnnnn"), (2, "...nnnnnnnnnn"), (3, "...nnnnnnnnnn")),
            new Check(1f, "Snow", 0, 10), new Check(5f, "Snow", 0, 0)),
        new("ice beside lava melts at once",
            Lines(16, 10, [.. Enumerable.Range(0, 8).Select(y => (y, "LLL" + new string('I', 8)))]),
            new Check(2f, "Ice", 0, 40)),
        new("a geyser keeps erupting steam",
            Lines(30, 30, (0, "..............YY")),
            new Check(30f, "Steam>300", 20), new Check(90f, "Steam>300", 20)),
        new("a snow machine makes snow, not rain",
            Lines(30, 30, (20, "..............NN")),
            new Check(30f, "Snow", 300), new Check(30f, "Water", 0, 20), new Check(60f, "Snow", 250), new Check(60f, "Water", 0, 250)),
        new("lava on sand fuses the sand under it into glass",
            Lines(22, 10, (0, new string('#', 22)), (1, Row("#", 'S', 20)), (2, Row("#", 'S', 20)), (3, Row("#", 'S', 20)), (4, Row("#", 'S', 20)), (5, Row("#", 'L', 20)), (6, Row("#", 'L', 20)), (7, Row("#", 'L', 20))),
            new Check(10f, "Glass", 15)),
        new("a metal bar carries the heat of a heater along it",
            Lines(20, 6, (0, new string('t', 20)), (1, "HHH" + new string('M', 12)), (2, "HHH")),
            new Check(10f, "T@5,4", 200), new Check(20f, "T@8,4", 100)),
        new("a stone bar keeps the heat of a heater close",
            Lines(20, 6, (0, new string('t', 20)), (1, "HHH" + new string('t', 12)), (2, "HHH")),
            new Check(20f, "T@8,4", 0, 50)),
        new("lava poured on water sinks as gravel instead of floating as a lid",
            Lines(22, 24, [(0, new string('#', 22)), .. Enumerable.Range(1, 12).Select(y => (y, Row("#", 'W', 20))), (20, Row("#", 'L', 20))]),
            new Check(10f, "Gravel", 15), new Check(10f, "Gravel/Water", 0, 0), new Check(10f, "Gravel/Empty", 0, 0)),
    ];

    /// <summary>
    /// Hands out names and rates instead of the scenes, because the public test method cannot take
    /// the private record as a parameter.
    /// </summary>
    public static TheoryData<string, int> Expectations
    {
        get
        {
            var rows = new TheoryData<string, int>();
            foreach (Expectation expectation in s_Expectations)
            {
                foreach (int framesPerSecond in s_FramesPerSecond)
                {
                    rows.Add(expectation.Name, framesPerSecond);
                }
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Expectations))]
    public void The_materials_play_as_their_names_promise(string name, int framesPerSecond)
    {
        // Throws if two scenes share a name, so a copied row whose name was not changed shows up
        // at once.
        Expectation expectation = s_Expectations.Single(e => e.Name == name);
        using var log = new LogCapture();
        using var scene = new ContentScene(expectation.Map);
        var failures = new List<string>();
        // Lives outside the loop over the checks, so a later check carries on with the same run
        // instead of starting again.
        int frame = 0;
        // The scene can only move forward, so the checks have to be taken in order of time.
        foreach (Check check in expectation.Checks.OrderBy(c => c.Seconds))
        {
            // Steps up to the frame nearest the check time. A quarter of a second at 30 frames is
            // 7.5, which rounds to the even 8. A second check at the same time finds the frame
            // already reached and measures without stepping.
            for (; frame < (int)Math.Round(check.Seconds * framesPerSecond); frame++)
            {
                scene.Step(1f / framesPerSecond);
            }

            int value = Measure(scene, expectation.Map, check.Count);
            if (value < check.Min || value > check.Max)
            {
                failures.Add($"{check}: {value}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("; ", failures));
        // Comes after the counts, so a scene that misses its numbers reports those first.
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The forms are tried in turn: temperature of a cell, hotter than, resting on, and last the
    /// plain name. A material name containing one of the separators would be taken for another
    /// form.
    /// </summary>
    private static int Measure(ContentScene scene, string[] map, string count)
    {
        if (count.StartsWith("T@", StringComparison.Ordinal))
        {
            // A map cell: its column and its line counted from the top of the map, both from 0, inside the border.
            int[] at = [.. count[2..].Split(',').Select(part => int.Parse(part, CultureInfo.InvariantCulture))];
            // The border adds one to the column and to the row, and the row is turned round
            // because the grid counts upwards. "T@5,4" in a map of six lines reads cell 6, 2. The
            // cast cuts the fraction, so 199.9 counts as 199 and misses a minimum of 200.
            return (int)scene.Engine.Grid[at[0] + 1, map.Length - at[1]].Temperature;
        }

        // The pattern matches only when the split gives exactly two parts, so a plain name falls
        // through. The comparison is strict: a cell at exactly the limit is not counted.
        if (count.Split('>') is [string hot, string degrees])
        {
            byte id = scene.Id(hot);
            float limit = float.Parse(degrees, CultureInfo.InvariantCulture);
            return scene.CellsWhere(p => p.MaterialId == id && p.Temperature > limit).Count();
        }

        if (count.Split('/') is [string upper, string lower])
        {
            byte below = scene.Id(lower);
            // The cell below has a Y smaller by one. For the lowest row of the map that is the
            // border, so the lookup stays inside the grid. With "Empty" as the lower name this
            // counts cells that have nothing under them.
            return scene.Cells(upper).Count(cell => scene.Engine.Grid[cell.X, cell.Y - 1].MaterialId == below);
        }

        return scene.Count(count);
    }
}
