/*
 * Checks how CanvasSetup derives a grid size from a canvas rectangle and a screen height, and how
 * it converts points between screen, grid and world. The tests wrap a TestCanvasRect and call
 * Initialize before asking anything, since the conversions rest on the size set there.
 */
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Tests.Simulation;

public class CanvasSetupTests
{
    [Theory]
    [InlineData(960f, 100, 150)]
    [InlineData(1920f, 200, 300)]
    [InlineData(2400f, 200, 300)]
    public void Grid_size_follows_the_screen_height(float screenHeight, int width, int height)
    {
        var canvas = new CanvasSetup(new TestCanvasRect(1000f, 1500f, screenHeight));
        canvas.Initialize();
        // Doubling the height from 960 to 1920 doubles both sides, but 2400 gives no more than
        // 1920 does.
        Assert.Equal(new Int2(width, height), canvas.Size);
    }

    [Fact]
    public void Screen_grid_and_world_positions_convert_both_ways()
    {
        var rect = new TestCanvasRect(1000f, 1500f, 960f) { WorldPosition = new Vec3(600f, 800f, 3f) };
        var canvas = new CanvasSetup(rect);
        canvas.Initialize();

        Assert.True(canvas.GetPositionInGrid(new Vec2(600f, 800f), null, out Int2 centre));
        Assert.Equal(new Int2(50, 75), centre);
        Assert.True(canvas.GetPositionInGrid(new Vec2(1100f, 1550f), null, out Int2 corner));
        // The rect's far corner is (600 + 500, 800 + 750). It maps to Size itself, one past the
        // last cell index, and the call still returns true.
        Assert.Equal(new Int2(100, 150), corner);
        Assert.Equal(new Int2(50, 75), canvas.GetPositionInGrid(new Vec2(600f, 800f)));

        Vec3 world = canvas.GetGridToPosition(50, 75);
        Assert.Equal(new Vec3(600f, 800f, -7f), world);
        Assert.Equal(new Vec3(700f, 900f, -7f), canvas.GetPosition(new Vec2(700f, 900f), null));
    }

    [Fact]
    public void Points_that_cannot_be_projected_give_the_far_away_marker()
    {
        var rect = new TestCanvasRect(100f, 100f) { ProjectableWidth = 50f };
        var canvas = new CanvasSetup(rect);
        canvas.Initialize();
        // x = 80 lies beyond the projectable width of 50.
        Assert.Equal(new Vec3(5000f, 0f, 0f), canvas.GetPosition(new Vec2(80f, 10f), null));
        Assert.False(canvas.GetPositionInGrid(new Vec2(80f, 10f), null, out Int2 pos));
        Assert.Equal(default, pos);
    }
}
