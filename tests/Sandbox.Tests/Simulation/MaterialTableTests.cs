/*
 * Checks the lookup tables that an engine holds once a world has been created from material
 * settings: particle settings, rotations, colours, phase changes and neighbour offsets. Each test
 * describes a few materials, creates its own small world and reads the tables straight away,
 * without running a simulation step. Particle settings, colours and phase changes are indexed by
 * material id first. The last test needs no world and checks the colour tile index alone.
 */
using Helvane.Settings;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class MaterialTableTests
{
    [Fact]
    public void Angle_pairs_enter_in_order_and_materials_point_at_their_positive_angle()
    {
        using SimulationWorld world = Create(20, 20,
            e => Material(1, e, m => m.Degree = 45),
            e => Material(2, e, m => m.Degree = 0),
            e => Material(3, e, m => m.Degree = 45));

        // Empty and border use the default 45 too, so 45 enters first.
        Assert.Equal(0, world.Engine.ParticlesSettings[1].Degree);
        // Degree in the table is an index into RotationTable, not an angle. Each distinct angle
        // takes two entries, positive then negative, so 45 fills 0 and 1, 0 fills 2 and 3, and
        // material 3 shares index 0 with material 1.
        Assert.Equal(2, world.Engine.ParticlesSettings[2].Degree);
        Assert.Equal(0, world.Engine.ParticlesSettings[3].Degree);
        Float2[] rotation = world.Engine.RotationTable.ToArray();
        Assert.Equal(4, rotation.Length);
        // Computed in the same float and double steps as the table is expected to use, since the
        // comparison below has no tolerance.
        float s45 = (float)Math.Sin(45 * 0.017453292f);
        float c45 = (float)Math.Cos(45 * 0.017453292f);
        Assert.Equal([new Float2(s45, c45), new Float2(-s45, c45), new Float2(0f, 1f), new Float2(0f, 1f)], rotation);
    }

    /// <summary>
    /// The negative rows tell truncation from rounding down: -2.7 gives -2 where a floor would give
    /// -3, and -0.9 gives 0.
    /// </summary>
    [Theory]
    [InlineData(-2.7f, -2)]
    [InlineData(2.7f, 2)]
    [InlineData(-0.9f, 0)]
    [InlineData(30f, 30)]
    public void Speed_is_truncated_toward_zero(float speed, short expected)
    {
        using SimulationWorld world = Create(10, 10, e => Material(1, e, m => m.Speed = speed));
        Assert.Equal(expected, world.Engine.ParticlesSettings[1].Speed);
    }

    /// <summary>
    /// Red takes the top five bits, green the middle six and blue the low five, so white sets all
    /// sixteen and reads as -1 in a short. In the last row 2 and -1 are clamped to 1 and 0, which
    /// gives plain red.
    /// </summary>
    public static TheoryData<float, float, float, short> Colors => new()
    {
        { 1f, 1f, 1f, -1 },
        { 1f, 0f, 0f, unchecked((short)0xF800) },
        { 0f, 1f, 0f, 0x07E0 },
        { 0f, 0f, 1f, 0x001F },
        { 2f, -1f, 0f, unchecked((short)0xF800) },
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void Base_colour_is_clamped_rounded_and_packed_as_rgb565(float r, float g, float b, short expected)
    {
        using SimulationWorld world = Create(10, 10, e => Material(1, e, m => m.Color = new RgbaF(r, g, b)));
        Assert.Equal(expected, world.Engine.ColorSettings[1, 0]);
        Assert.Equal(expected, world.Engine.ColorSettings[1, 255]);
    }

    [Fact]
    public void Gradient_colours_split_the_row_into_equal_bands()
    {
        RgbaF[] gradient = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)];
        using SimulationWorld world = Create(10, 10, e => Material(1, e, m =>
        {
            m.RandomColors = gradient;
            // This flag selects ordered bands; without it several colours are spread as random
            // variants, as the next test shows.
            m.ColorOverLifetime = true;
        }));
        short[] expected = [.. gradient.Select(c => c.ToRgba8().ToRgb565())];
        // Each band is 256 / 3 = 85 columns wide, rounded down, and the last one takes the column
        // left over: 0 to 84, 85 to 169, 170 to 255.
        Assert.All(Enumerable.Range(0, 85), k => Assert.Equal(expected[0], world.Engine.ColorSettings[1, k]));
        Assert.All(Enumerable.Range(85, 85), k => Assert.Equal(expected[1], world.Engine.ColorSettings[1, k]));
        Assert.All(Enumerable.Range(170, 86), k => Assert.Equal(expected[2], world.Engine.ColorSettings[1, k]));
    }

    [Fact]
    public void Random_variants_follow_the_fixed_sequence_shared_by_materials_with_as_many_colours()
    {
        RgbaF[] a = [new(1f, 0f, 0f), new(0f, 1f, 0f)];
        RgbaF[] b = [new(0f, 0f, 1f), new(1f, 1f, 1f)];
        using SimulationWorld world = Create(10, 10,
            e => Material(1, e, m => m.RandomColors = a),
            e => Material(2, e, m => m.RandomColors = b));

        // The seed must match the engine's. One draw per column, in column order, serves both
        // materials because both have two colours.
        var random = new XorShiftRandom(0x8155F585);
        for (int k = 0; k < 256; k++)
        {
            int choice = random.NextInt(2);
            Assert.Equal(a[choice].ToRgba8().ToRgb565(), world.Engine.ColorSettings[1, k]);
            Assert.Equal(b[choice].ToRgba8().ToRgb565(), world.Engine.ColorSettings[2, k]);
        }
    }

    [Fact]
    public void Colour_texture_fills_the_row_from_its_first_256_pixels()
    {
        var assets = new TestAssets();
        var texture = new Texture2D(16, 16, TextureFormat.Rgba8);
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        // Red rises and green falls with the index, so a row filled in another pixel order would
        // not match.
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Rgba8((byte)i, (byte)(255 - i), 0);
        }

        assets.Add("Textures/Bricks.png", texture);
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings bricks = Material(1, empty, m => m.MaterialTexture = new("Textures/Bricks.png"));
        using SimulationWorld world = Create(10, 10, empty, [bricks], assets: assets);

        for (int k = 0; k < 256; k++)
        {
            Assert.Equal(new Rgba8((byte)k, (byte)(255 - k), 0).ToRgb565(), world.Engine.ColorSettings[1, k]);
        }
    }

    [Fact]
    public void Unresolved_reference_stops_that_material_only_and_is_reported()
    {
        // Has to exist before the world is created, because the error is logged during creation.
        using var log = new LogCapture();
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings broken = Material(1, empty, m => m.EffectId = new EffectSettingsID { SettingsName = "Nowhere" });
        MaterialSettings fine = Material(2, empty, m => m.Weight = 7);
        using SimulationWorld world = Create(10, 10, empty, [broken, fine]);

        Assert.Equal(0, world.Engine.ParticlesSettings[1].Weight);
        // This material comes after the broken one in the list, so its weight shows that loading
        // went on past the failure.
        Assert.Equal(7, world.Engine.ParticlesSettings[2].Weight);
        Assert.Contains(log.Errors, line => line.Contains("Material1") && line.Contains("Nowhere"));
    }

    [Fact]
    public void Only_the_four_lowest_phase_changes_are_used_sorted_by_temperature()
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings target = Material(2, empty, m => m.Temperature = 55f);
        // Five unsorted limits for four slots: 500 is dropped and the rest are stored as 50, 100,
        // 200, 300.
        float[] thresholds = [500f, 100f, 300f, 50f, 200f];
        MaterialSettings source = Material(1, empty, m => m.TemperatureSetups =
            [.. thresholds.Select(t => new TemperatureSetup { MaxTemperature = t, MaterialID = new MaterialSettingsID(target) })]);
        using SimulationWorld world = Create(10, 10, empty, [source, target]);

        float[] slots = [.. Enumerable.Range(0, 4).Select(s => world.Engine.MaterialChanges[1, s].MaxTemperature)];
        Assert.Equal([50f, 100f, 200f, 300f], slots);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(55f, world.Engine.MaterialChanges[1, s].MaterialTemperature));
        Assert.Equal(256, world.Engine.MaterialChanges.Width);
        Assert.False(world.Engine.MaterialChanges[2, 0].Valid);
    }

    [Fact]
    public void Neighbour_offsets_follow_the_grid_width()
    {
        using SimulationWorld world = Create(30, 10);
        // In a grid 30 wide the cell above is 30 back and the cell below 30 ahead. The order is by
        // rising offset: three above, left and right, three below.
        Assert.Equal([-31, -30, -29, -1, 1, 29, 30, 31], world.Engine.TemperatureLookUp.ToArray());
    }

    /// <summary>
    /// Tiles are 16 by 16 and repeat both ways. For (17, 3) the column wraps to 1 and the index is
    /// 3 * 16 + 1 = 49; (15, 15) gives 255, the largest byte.
    /// </summary>
    [Theory]
    [InlineData(17, 3, 49)]
    [InlineData(5, 16, 5)]
    [InlineData(0, 0, 0)]
    [InlineData(15, 15, 255)]
    public void Colour_tile_index(int x, int y, byte expected) => Assert.Equal(expected, ColorTile.At(x, y));
}
