using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Tests.Content;

/// <summary>
/// A small scene of the shipped materials in the real engine, drawn as text or painted cell by cell, with counts of
/// what it holds. One character per cell of a map; '.' is empty, and the top line of a map is the top row inside the
/// border.
/// </summary>
internal sealed class ContentScene : IDisposable
{
    public static readonly IReadOnlyDictionary<char, string> Legend = new Dictionary<char, string>
    {
        ['S'] = "Sand", ['W'] = "Water", ['L'] = "Lava", ['T'] = "Torch", ['w'] = "Wood", ['H'] = "Heater",
        ['I'] = "Ice", ['C'] = "Cooler", ['s'] = "Steam", ['k'] = "Smoke", ['G'] = "Gunpowder", ['F'] = "Faucet",
        ['n'] = "Snow", ['#'] = "Wall", ['V'] = "Volcano", ['O'] = "Oil", ['c'] = "Coal", ['f'] = "Fire",
        ['M'] = "Metal", ['m'] = "Methane", ['Y'] = "Geyser", ['N'] = "SnowMachine", ['t'] = "Stone", ['e'] = "Ember",
    };

    private readonly ShippedContentEngine m_Content;

    /// <summary>An empty scene of <paramref name="width"/> × <paramref name="height"/> cells, border included.</summary>
    public ContentScene(int width, int height) => m_Content = new ShippedContentEngine(width, height);

    /// <summary>A scene drawn by <paramref name="map"/>, with the border ring around it.</summary>
    public ContentScene(string[] map)
        : this(map[0].Length + 2, map.Length + 2)
    {
        for (int row = 0; row < map.Length; row++)
        {
            for (int column = 0; column < map[row].Length; column++)
            {
                if (Legend.TryGetValue(map[row][column], out string? name))
                {
                    Put(column + 1, map.Length - row, name);
                }
            }
        }
    }

    public SimulationEngine Engine => m_Content.Engine;

    public MaterialSettingsCollection Materials => m_Content.Materials;

    public Int2 Size => Engine.Size;

    /// <summary>Whether the simulation has been started; painting before the first step starts it.</summary>
    public bool Started { get; private set; }

    public MaterialSettings Material(string name) => Materials.GetChild(name) ?? throw new ArgumentException($"no material {name}", nameof(name));

    public byte Id(string name) => (byte)Material(name).MaterialId;

    /// <summary>Writes a particle as the brush creates it: the material's own temperature and life, at rest.</summary>
    public void Put(int x, int y, string name)
    {
        MaterialSettings material = Material(name);
        Engine.Grid[x, y] = new Particle((byte)material.MaterialId, ColorTile.At(x, y), 0f, (byte)((x & y) % 2), 0, material.Temperature, material.Life);
    }

    /// <summary>Fills the rectangle from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>), both corners included.</summary>
    public void Fill(int x0, int y0, int x1, int y1, string name)
    {
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Put(x, y, name);
            }
        }
    }

    /// <summary>One frame of <paramref name="time"/> seconds.</summary>
    public void Step(float time)
    {
        if (!Started)
        {
            m_Content.Start();
            Started = true;
        }

        m_Content.Step(time);
    }

    public void Run(float seconds, int framesPerSecond)
    {
        for (int i = 0; i < seconds * framesPerSecond; i++)
        {
            Step(1f / framesPerSecond);
        }
    }

    /// <summary>All <paramref name="count"/> cells of the material lie at or below <paramref name="top"/>, none above a hole.</summary>
    public void AssertSettled(string name, int count, int top)
    {
        Assert.Equal(count, Count(name));
        Assert.True(Top(name) <= top, $"{name} still reaches row {Top(name)}");
        Assert.Equal(0, Cells(name).Count(cell => Engine.Grid[cell.X, cell.Y - 1].MaterialId == 0));
    }

    public int Count(string name) => Cells(name).Count();

    /// <summary>The highest row (0 = bottom) holding the material, or -1.</summary>
    public int Top(string name) => Cells(name).Select(cell => cell.Y).DefaultIfEmpty(-1).Max();

    /// <summary>The cells of the material, bottom row first.</summary>
    public IEnumerable<Int2> Cells(string name)
    {
        byte id = Id(name);
        return CellsWhere(p => p.MaterialId == id);
    }

    /// <summary>The cells inside the border whose particle matches.</summary>
    public IEnumerable<Int2> CellsWhere(Func<Particle, bool> match)
    {
        for (int y = 1; y < Size.Y - 1; y++)
        {
            for (int x = 1; x < Size.X - 1; x++)
            {
                if (match(Engine.Grid[x, y]))
                {
                    yield return new Int2(x, y);
                }
            }
        }
    }

    public void Dispose() => m_Content.Dispose();
}
