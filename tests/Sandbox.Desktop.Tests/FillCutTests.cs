using Varnel.Engine.Geometry;
using Varnel.Engine.RaylibBackend;

namespace Varnel.Desktop.Tests;

/// <summary>How a solid fill leaves out what an opaque draw over it hides, and which pixels an opaque draw hides.</summary>
public sealed class FillCutTests
{
    /// <summary>A fill, the opaque picture over it, and how many strips the fill becomes (-1: drawn whole).</summary>
    public static TheoryData<string, Rect, Rect, int> Cases => new()
    {
        // The play screen at 1920 x 1080: the backdrop and the canvas inside its margins.
        { "inside", new Rect(0, 95, 1920, 985), new Rect(12, 107, 1896, 721), 4 },
        { "fractional edges", new Rect(0.25f, 3.5f, 300.75f, 200.5f), new Rect(20.3f, 40.6f, 100.45f, 80.7f), 4 },
        { "over the left edge", new Rect(100, 100, 400, 300), new Rect(50, 150, 200, 100), 3 },
        { "over a corner", new Rect(100, 100, 400, 300), new Rect(450, 350, 200, 200), 2 },
        { "hides it all", new Rect(100, 100, 400, 300), new Rect(90, 90, 420, 320), 0 },
        { "beside it", new Rect(100, 100, 400, 300), new Rect(600, 100, 50, 50), -1 },
        { "touching its edge", new Rect(100, 100, 400, 300), new Rect(499.5f, 100, 50, 50), -1 },
        { "thinner than the inset", new Rect(100, 100, 400, 300), new Rect(200, 200, 1.5f, 50), -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_strips_and_the_picture_cover_every_pixel_of_the_fill_and_the_strips_stay_off_the_picture_inside_its_inset(
        string name, Rect fill, Rect cover, int expected)
    {
        Span<Rect> strips = stackalloc Rect[4];
        int count = RaylibRenderer.CutAround(fill, cover, strips);

        Assert.True(count == expected, $"{name}: {count} strips");
        if (count < 0)
        {
            return;
        }

        float inset = RaylibRenderer.CoverInset;
        var shrunk = new Rect(cover.X + inset, cover.Y + inset, cover.Width - (2 * inset), cover.Height - (2 * inset));
        // Every point of the fill, on a grid finer than a pixel, is in exactly one strip or under the shrunk picture.
        for (float y = fill.Y + 0.125f; y < fill.YMax; y += 0.75f)
        {
            for (float x = fill.X + 0.125f; x < fill.XMax; x += 0.75f)
            {
                var point = new Vec2(x, y);
                int inStrips = 0;
                foreach (Rect strip in strips[..count])
                {
                    inStrips += strip.Contains(point) ? 1 : 0;
                }

                int expectedStrips = shrunk.Contains(point) ? 0 : 1;
                Assert.True(inStrips == expectedStrips, $"{name}: point ({x}, {y}) is in {inStrips} strips");
            }
        }
    }

    /// <summary>The opaque draws' hidden pixels on a 640 × 480 surface, and whether they hide it all (its clear left out).</summary>
    public static TheoryData<string, Rect[], bool> Surfaces => new()
    {
        { "one draw over all of it", [new Rect(0, 0, 640, 480)], true },
        { "two halves", [new Rect(0, 0, 320, 480), new Rect(320, 0, 320, 480)], true },
        { "a gap of a pixel", [new Rect(0, 0, 320, 480), new Rect(321, 0, 319, 480)], false },
        { "one draw off the surface", [new Rect(-500, -500, 100, 100)], false },
        { "none", [], false },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_surface_is_left_uncleared_only_when_the_opaque_draws_hide_every_pixel_of_it(string name, Rect[] hiders, bool hidden)
    {
        var scratch = new Rect[(8 * RaylibRenderer.MaxPieces) + 4];

        Assert.True(RaylibRenderer.HidesAll(new Rect(0, 0, 640, 480), hiders, scratch) == hidden, name);
    }

    /// <summary>An opaque draw's area and the whole pixels it certainly covers (empty: none).</summary>
    public static TheoryData<string, Rect, Rect> Covered => new()
    {
        { "on the grid", new Rect(12, 107, 1896, 721), new Rect(12, 107, 1896, 721) },
        { "a hair off the grid", new Rect(11.99f, 107.005f, 1896.02f, 720.99f), new Rect(12, 107, 1896, 721) },
        { "fractional edges", new Rect(20.3f, 40.6f, 100.45f, 80.7f), new Rect(21, 41, 99, 80) },
        { "half pixels", new Rect(10.5f, 10.5f, 5, 5), new Rect(11, 11, 4, 4) },
        { "thinner than a pixel", new Rect(10.2f, 10, 0.7f, 5), default },
        { "empty", new Rect(10, 10, 0, 5), default },
    };

    [Theory]
    [MemberData(nameof(Covered))]
    public void An_opaque_draw_hides_only_whole_pixels_whose_centres_lie_well_inside_it(string name, Rect area, Rect expected)
    {
        Rect covered = RaylibRenderer.CoveredPixels(area);

        Assert.True(covered == expected, $"{name}: {covered}");
        if (covered.Width > 0)
        {
            // Every covered pixel's centre is at least a third of a pixel inside the area, far beyond any rounding.
            Assert.True(covered.X + 0.5f - area.X > 0.33f && area.XMax - (covered.XMax - 0.5f) > 0.33f, name);
            Assert.True(covered.Y + 0.5f - area.Y > 0.33f && area.YMax - (covered.YMax - 0.5f) > 0.33f, name);
        }
    }
}
