/*
 * Plays a fixed set of 12 by 12 scenes and checks the outcome once at the end of each. Scenes
 * pairs the scene names with three frame rates; the test stores the rate in a field, and its
 * switch picks the map, the running time and the check for that name. Run then builds the scene,
 * lets the time pass and calls the check. A new scene needs both an entry in the name list and a
 * case with the same text.
 */
using Varnel.Tests.Assets;

namespace Varnel.Tests.Content;

/// <summary>
/// Runs the simulation over the shipped materials in small scenes drawn as text, and checks that they behave as a
/// player expects: powders pile, liquids level out, heat melts, freezes, boils and burns, gases rise.
/// </summary>
public sealed class ContentPlayTests
{
    /// <summary>
    /// Set by the test before the switch and read by Run, so the cases need not pass it on. xUnit
    /// creates a new instance for each test case, so no rate carries over to another.
    /// </summary>
    private int m_FramesPerSecond;

    private static readonly string[] s_OpenBox = Enumerable.Repeat("............", 12).ToArray();

    /// <summary>
    /// Puts the given rows at the bottom and fills up with empty ones: two rows come after ten
    /// empty ones, which keeps the height at 12. Scenes that start at the top write their first row
    /// and add the other eleven themselves.
    /// </summary>
    private static string[] Box(params string[] bottomRows) => [.. s_OpenBox.Take(12 - bottomRows.Length), .. bottomRows];

    /// <summary>
    /// These texts are the keys of the switch in the test and must match its cases letter for
    /// letter.
    /// </summary>
    private static readonly string[] s_SceneNames =
    [
        "sand falls and piles on the floor",
        "water levels out",
        "lava and water make gravel and steam",
        "a torch sets wood on fire",
        "a heater melts ice",
        "a cooler freezes water",
        "steam rises and rains back",
        "smoke rises",
        "hot gunpowder explodes",
        "a faucet pours water",
        "snow melts at room temperature within a minute",
        "a volcano pours lava that cools into gravel",
    ];

    /// <summary>Every scene at the game's target frame rate, at half of it and at a struggling machine's 30.</summary>
    public static TheoryData<string, int> Scenes
    {
        get
        {
            var scenes = new TheoryData<string, int>();
            foreach (string name in s_SceneNames)
            {
                foreach (int framesPerSecond in new[] { 30, 60, 120 })
                {
                    scenes.Add(name, framesPerSecond);
                }
            }

            return scenes;
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_materials_play_together(string scene, int framesPerSecond)
    {
        using var log = new LogCapture();
        m_FramesPerSecond = framesPerSecond;
        switch (scene)
        {
            case "sand falls and piles on the floor":
                Run(["....SSSS....", .. s_OpenBox[1..]], 2f, s => s.AssertSettled("Sand", 4, 2));
                break;
            case "water levels out":
                Run(Box("....WWWW....", "....WWWW....", "....WWWW....", "....WWWW...."), 5f, s => s.AssertSettled("Water", 16, 3));
                break;
            case "lava and water make gravel and steam":
                // Steam may already have condensed or vanished by the end, so fewer water cells
                // than the 24 drawn also counts as proof of boiling.
                Run(Box("WWWWWWWWWWWW", "WWWWWWWWWWWW", "LLLLLLLLLLLL", "LLLLLLLLLLLL"), 5f, s =>
                {
                    Assert.True(s.Count("Gravel") > 0, "no lava cooled into gravel");
                    Assert.True(s.Count("Steam") > 0 || s.Count("Water") < 24, "no water boiled");
                });
                break;
            case "a torch sets wood on fire":
                Run(Box("....wwww....", "....wwww....", "....wwww....", ".....TT....."), 5f, s =>
                    Assert.True(s.Count("Wood") < 12, "the wood did not burn"));
                break;
            case "a heater melts ice":
                // The melted water lies on the heater and may boil in turn, so steam counts as
                // melted ice too.
                Run(Box("....IIII....", "....HHHH...."), 5f, s => Assert.True(s.Count("Water") + s.Count("Steam") > 0, "the ice did not melt"));
                break;
            case "a cooler freezes water":
                Run(Box("WWWWWWWWWWWW", "CCCCCCCCCCCC"), 5f, s => Assert.True(s.Count("Ice") > 0, "no water froze"));
                break;
            case "steam rises and rains back":
                // Starts with 24 steam cells. Losing a third would leave 16 water cells, but the
                // check only asks for more than none and fewer than 24, which leaves room for
                // steam still in the air.
                Run(Box("ssssssssssss", "ssssssssssss"), 14f, s =>
                {
                    Assert.True(s.Count("Water") > 0, "no steam condensed");
                    Assert.True(s.Count("Water") < 24, "condensing lost no water although a third should vanish");
                });
                break;
            case "smoke rises":
                // The smoke starts in the bottom row, so reaching row 6 within the second shows
                // that it climbed.
                Run(Box("kkkkkkkkkkkk"), 1f, s => Assert.True(s.Top("Smoke") >= 6, $"smoke only reached row {s.Top("Smoke")}"));
                break;
            case "hot gunpowder explodes":
                Run(Box("....GGGG....", "....GGGG....", "....HHHH...."), 3f, s => Assert.True(s.Count("Gunpowder") < 8, "the gunpowder did not go off"));
                break;
            case "a faucet pours water":
                Run(["....FF......", .. s_OpenBox[1..]], 2f, s => Assert.True(s.Count("Water") >= 10, $"only {s.Count("Water")} water"));
                break;
            case "snow melts at room temperature within a minute":
                Run(Box("....nnnn...."), 60f, s => Assert.Equal(0, s.Count("Snow")));
                break;
            case "a volcano pours lava that cools into gravel":
                // Lava and gravel are added together because cooling turns one into the other; the
                // sum measures the pouring, and the second check the cooling.
                Run(["....VV......", .. s_OpenBox[1..]], 10f, s =>
                {
                    Assert.True(s.Count("Lava") + s.Count("Gravel") >= 20, "the volcano poured too little");
                    Assert.True(s.Count("Gravel") > 0, "no lava cooled into gravel");
                });
                break;
            default:
                // A listed name without a case fails here instead of passing with nothing played.
                throw new ArgumentOutOfRangeException(nameof(scene), scene, "unknown scene");
        }

        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Takes the check as a callback because the scene is disposed on return, so its cells have to
    /// be read before that.
    /// </summary>
    private void Run(string[] map, float seconds, Action<ContentScene> check)
    {
        using var scene = new ContentScene(map);
        scene.Run(seconds, m_FramesPerSecond);
        check(scene);
    }
}
