using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using Varnel.Tests.Assets;
using Varnel.Tests.Simulation;

namespace Varnel.Tests.Content;

/// <summary>
/// Runs the simulation over the shipped materials in small scenes drawn as text, and checks that they behave as a
/// player expects: powders pile, liquids level out, heat melts, freezes, boils and burns, gases rise.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ContentPlayTests
{
    // One character per cell; '.' is empty. The top line of a map is the top row of the canvas.
    private static readonly Dictionary<char, string> s_Legend = new()
    {
        ['S'] = "Sand", ['W'] = "Water", ['L'] = "Lava", ['T'] = "Torch", ['w'] = "Wood", ['H'] = "Heater",
        ['I'] = "Ice", ['C'] = "Cooler", ['s'] = "Steam", ['k'] = "Smoke", ['G'] = "Gunpowder", ['F'] = "Faucet",
        ['n'] = "Snow", ['#'] = "Wall", ['V'] = "Volcano", ['O'] = "Oil", ['c'] = "Coal",
    };

    private sealed class Scene : IDisposable
    {
        private readonly ShippedContentEngine m_Content;

        public Scene(string[] map)
        {
            int width = map[0].Length + 2;
            int height = map.Length + 2;
            m_Content = new ShippedContentEngine(width, height);
            for (int row = 0; row < map.Length; row++)
            {
                for (int column = 0; column < map[row].Length; column++)
                {
                    if (s_Legend.TryGetValue(map[row][column], out string? name))
                    {
                        Put(column + 1, height - 2 - row, name);
                    }
                }
            }

            m_Content.Start();
        }

        public SimulationEngine Engine => m_Content.Engine;

        public MaterialSettingsCollection Materials => m_Content.Materials;

        public void Run(float seconds, int framesPerSecond)
        {
            for (int i = 0; i < seconds * framesPerSecond; i++)
            {
                m_Content.Step(1f / framesPerSecond);
            }
        }

        /// <summary>All <paramref name="count"/> cells of the material lie at or below <paramref name="top"/>, none above a hole.</summary>
        public void AssertSettled(string name, int count, int top)
        {
            Assert.Equal(count, Count(name));
            Assert.True(Top(name) <= top, $"{name} still reaches row {Top(name)}");
            Assert.Equal(0, Cells(name).Count(cell => Engine.Grid[cell.x, cell.y - 1].MaterialId == 0));
        }

        public byte Id(string name) => (byte)Materials.GetChild(name)!.MaterialId;

        public int Count(string name) => Cells(name).Count();

        /// <summary>The highest row (0 = bottom) holding the material, or -1.</summary>
        public int Top(string name) => Cells(name).Select(cell => cell.y).DefaultIfEmpty(-1).Max();

        public void Dispose() => m_Content.Dispose();

        private IEnumerable<Int2> Cells(string name)
        {
            byte id = Id(name);
            var cells = new List<Int2>();
            for (int y = 0; y < Engine.Size.y; y++)
            {
                for (int x = 0; x < Engine.Size.x; x++)
                {
                    if (Engine.Grid[x, y].MaterialId == id)
                    {
                        cells.Add(new Int2(x, y));
                    }
                }
            }

            return cells;
        }

        private void Put(int x, int y, string name)
        {
            MaterialSettings material = Materials.GetChild(name)!;
            Engine.Grid[x, y] = new Particle((byte)material.MaterialId, ColorTile.At(x, y), 0f, 0, 0, material.Temperature, material.Life);
        }
    }

    private int m_FramesPerSecond;

    private static readonly string[] s_OpenBox = Enumerable.Repeat("............", 12).ToArray();

    private static string[] Box(params string[] bottomRows) => [.. s_OpenBox.Take(12 - bottomRows.Length), .. bottomRows];

    private static readonly string[] s_SceneNames =
    [
        "sand falls and piles on the floor",
        "water levels out",
        "lava and water make stone and steam",
        "a torch sets wood on fire",
        "a heater melts ice",
        "a cooler freezes water",
        "steam rises and rains back",
        "smoke rises",
        "hot gunpowder explodes",
        "a faucet pours water",
        "snow melts at room temperature",
        "a volcano pours lava that crusts over",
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
            case "lava and water make stone and steam":
                Run(Box("WWWWWWWWWWWW", "WWWWWWWWWWWW", "LLLLLLLLLLLL", "LLLLLLLLLLLL"), 5f, s =>
                {
                    Assert.True(s.Count("Stone") > 0, "no stone formed");
                    Assert.True(s.Count("Steam") > 0 || s.Count("Water") < 24, "no water boiled");
                });
                break;
            case "a torch sets wood on fire":
                Run(Box("....wwww....", "....wwww....", "....wwww....", ".....TT....."), 5f, s =>
                    Assert.True(s.Count("Wood") < 12, "the wood did not burn"));
                break;
            case "a heater melts ice":
                Run(Box("....IIII....", "....HHHH...."), 5f, s => Assert.True(s.Count("Water") + s.Count("Steam") > 0, "the ice did not melt"));
                break;
            case "a cooler freezes water":
                Run(Box("WWWWWWWWWWWW", "CCCCCCCCCCCC"), 5f, s => Assert.True(s.Count("Ice") > 0, "no water froze"));
                break;
            case "steam rises and rains back":
                Run(Box("ssssssssssss", "ssssssssssss"), 14f, s =>
                {
                    Assert.True(s.Count("Water") > 0, "no steam condensed");
                    Assert.True(s.Count("Water") < 24, "condensing lost no water although a third should vanish");
                });
                break;
            case "smoke rises":
                Run(Box("kkkkkkkkkkkk"), 1f, s => Assert.True(s.Top("Smoke") >= 6, $"smoke only reached row {s.Top("Smoke")}"));
                break;
            case "hot gunpowder explodes":
                Run(Box("....GGGG....", "....GGGG....", "....HHHH...."), 3f, s => Assert.True(s.Count("Gunpowder") < 8, "the gunpowder did not go off"));
                break;
            case "a faucet pours water":
                Run(["....FF......", .. s_OpenBox[1..]], 2f, s => Assert.True(s.Count("Water") >= 10, $"only {s.Count("Water")} water"));
                break;
            case "snow melts at room temperature":
                Run(Box("....nnnn...."), 10f, s => Assert.True(s.Count("Snow") < 4, "the snow did not melt"));
                break;
            case "a volcano pours lava that crusts over":
                Run(["....VV......", .. s_OpenBox[1..]], 10f, s =>
                {
                    Assert.True(s.Count("Lava") + s.Count("Stone") >= 20, "the volcano poured too little");
                    Assert.True(s.Count("Stone") > 0, "no lava cooled into stone");
                });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(scene), scene, "unknown scene");
        }

        Assert.Empty(log.Errors);
    }

    private void Run(string[] map, float seconds, Action<Scene> check)
    {
        using var scene = new Scene(map);
        scene.Run(seconds, m_FramesPerSecond);
        check(scene);
    }
}
