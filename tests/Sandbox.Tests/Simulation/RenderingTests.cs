/*
 * Checks the pixels the engine hands its renderer in the normal and the thermal view, and how the
 * thermal palette is filled. World builds a 10 by 10 grid with one still, green material, and
 * tests place it, choose the view, run frames and read pixels back. Thermal tests turn a pixel
 * into its palette entry through ThermalEntry. The fade that follows a switch to the thermal view
 * brightens the entries, so a test of plain temperatures has to let it run out first.
 */
using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class RenderingTests
{
    private static SimulationWorld World(TestAssets? assets = null)
    {
        MaterialSettings empty = EmptyMaterial();
        // Speed 0 keeps the particle in its cell, so a test knows which pixel to read.
        MaterialSettings seven = Material(7, empty, m => { m.Speed = 0f; m.Color = new RgbaF(0f, 1f, 0f); });
        return Create(10, 10, empty, [seven], assets: assets, start: false);
    }

    /// <summary>
    /// Pixels lie row by row, ten to a row, so cell (4, 4) is pixel 44.
    /// </summary>
    private static int ThermalEntry(SimulationWorld world, int x, int y) => TestAssets.PaletteEntry(world.Renderer.Pixels[(y * 10) + x]);

    [Fact]
    public void Normal_view_draws_every_cell_from_its_colour_row()
    {
        using SimulationWorld world = World();
        world.Put(3, 3, 7);
        world.Frames(1);
        // Pixel 33 is cell (3, 3) in full green as RGB565, pixel 44 an empty cell and pixel 0 the
        // grey border.
        Assert.Equal(0x07E0, world.Renderer.Pixels[33]);
        Assert.Equal(0, world.Renderer.Pixels[44]);
        Assert.Equal(new RgbaF(0.5f, 0.5f, 0.5f).ToRgba8().ToRgb565(), world.Renderer.Pixels[0]);
    }

    /// <summary>
    /// The scale spans 670 degrees over entries 0 to 511: 20 degrees gives 60 / 670 * 511 = 45.8,
    /// cut to 45. Values outside it stop at the ends, and NaN takes entry 0.
    /// </summary>
    public static TheoryData<float, int> Temperatures => new()
    {
        { 20f, 45 },
        { -100f, 0 },
        { 1000f, 511 },
        { 630f, 511 },
        { float.NaN, 0 },
    };

    [Theory]
    [MemberData(nameof(Temperatures))]
    public void Thermal_view_maps_minus_forty_to_six_hundred_thirty_degrees_onto_the_palette(float temperature, int entry)
    {
        using SimulationWorld world = World();
        world.Engine.Mode = VisualMode.Thermal;
        world.Frames(40);
        Assert.True(world.Engine.ThermalVisibility < 1e-3f);
        world.Engine.Mode = VisualMode.Thermal;
        // Fade to nothing without restarting it.
        for (int i = 0; i < 40; i++)
        {
            // Each step of 0.1 s leaves 0.8 of the fade, so 40 of them leave about 0.0001, too
            // little to shift an entry.
            world.Engine.Update(0.1f);
        }

        world.Put(4, 4, 7, temperature: temperature);
        world.Engine.Update(0.1f);
        Assert.Equal(entry, ThermalEntry(world, 4, 4));
        Assert.Equal(0, ThermalEntry(world, 5, 5));
        Assert.Equal(0, ThermalEntry(world, 0, 0));
    }

    [Fact]
    public void Switching_to_thermal_shows_the_hottest_colour_and_then_fades()
    {
        using SimulationWorld world = World();
        world.Put(4, 4, 7, temperature: 20f);
        world.Engine.Mode = VisualMode.Thermal;
        world.Engine.Update(0.001f);
        // The fade loses twice the frame time as a share: 0.001 s leaves 0.998, which gives entry
        // 509, and the 0.1 s after it leaves 0.8 of that.
        Assert.Equal((int)(0.998f * 511f), ThermalEntry(world, 4, 4));
        world.Engine.Update(0.1f);
        Assert.Equal(0.8f * 0.998f, world.Engine.ThermalVisibility, 4);

        // Only a real change of view restarts the fade, hence the step through the normal view.
        world.Engine.Mode = VisualMode.Normal;
        world.Engine.Mode = VisualMode.Thermal;
        Assert.Equal(1f, world.Engine.ThermalVisibility);
    }

    [Fact]
    public void Without_a_palette_the_thermal_view_is_black()
    {
        var assets = new TestAssets();
        // Removed before the world is built, so the engine cannot find it when it loads.
        assets.Remove(TestAssets.PaletteAddress);
        using var log = new LogCapture();
        using SimulationWorld world = World(assets);
        world.Put(4, 4, 7, temperature: 300f);
        world.Engine.Mode = VisualMode.Thermal;
        world.Frames(1);
        Assert.All(world.Renderer.Pixels.ToArray(), pixel => Assert.Equal(0, pixel));
        Assert.Contains(log.Errors, line => line.Contains("thermal palette"));
    }

    [Fact]
    public void A_palette_strip_longer_than_4096_pixels_never_writes_past_the_last_entry()
    {
        using var palette = new NativeBuffer<short>(SimulationEngine.ThermalPaletteSize);
        var pixels = new Rgba8[5000];
        // Entry i is read from pixel 8 * i, so white belongs to the last entry, 511. The red at
        // pixel 4096 would be entry 512, which does not exist.
        pixels[8 * 511] = new Rgba8(255, 255, 255);
        pixels[8 * 512] = new Rgba8(255, 0, 0);
        SimulationEngine.FillThermalPalette(palette, pixels);
        // White is 0xFFFF in RGB565, which reads as -1 in a signed short.
        Assert.Equal(-1, palette[511]);
    }
}
