/*
 * Checks how canvas units, anchors, rotation and scale map to points on a 540 x 960 screen.
 * ScaledCanvas sets a reference of twice that size and runs the layout, so the scale is in place
 * before a rectangle is read. Board then centres a 1000 x 1500 rectangle on that canvas for the
 * conversion tests.
 */
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

public sealed class RectTransformTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new(540, 960);

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void The_canvas_scaler_fits_the_reference_resolution_and_covers_the_screen()
    {
        Canvas canvas = ScaledCanvas();

        // 540 / 1080 and 960 / 1920 are both 0.5, so the balance between width and height does not
        // affect the result.
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vec2(1080, 1920), canvas.Transform.Size);
        Assert.Equal(new Vec2(540, 960), canvas.Transform.WorldRect.Max);
    }

    public static TheoryData<Vec2, Vec2> ScreenToLocalCases => new()
    {
        // The canvas rectangle of 1000 x 1500 units sits centred on a 540 x 960 screen at scale 0.5.
        { new Vec2(270, 480), new Vec2(0, 0) },
        { new Vec2(20, 105), new Vec2(-500, -750) },
        { new Vec2(520, 855), new Vec2(500, 750) },
        { new Vec2(270, 580), new Vec2(0, 200) },
    };

    [Theory]
    [MemberData(nameof(ScreenToLocalCases))]
    public void Screen_points_convert_to_local_points_measured_from_the_pivot_with_y_up(Vec2 screen, Vec2 expectedLocal)
    {
        RectTransform board = Board(ScaledCanvas());

        // For example, (270, 580) lies 100 pixels above the screen centre, and 100 / 0.5 gives 200
        // units up.
        Assert.True(board.ScreenPointToLocalPoint(screen, null, out Vec2 local));
        Assert.Equal(expectedLocal.X, local.X, 3);
        Assert.Equal(expectedLocal.Y, local.Y, 3);
        Vec2 back = board.TransformPoint(local);
        Assert.Equal(screen.X, back.X, 3);
        Assert.Equal(screen.Y, back.Y, 3);
    }

    [Fact]
    public void Anchors_offsets_rotation_and_zero_scale_are_honoured()
    {
        Canvas canvas = ScaledCanvas();
        var strip = new SceneObject("Strip", canvas.SceneObject);
        strip.Transform.AnchorMin = new Vec2(0, 0);
        strip.Transform.AnchorMax = new Vec2(1, 0);
        strip.Transform.Pivot = new Vec2(0.5f, 0);
        strip.Transform.OffsetMin = new Vec2(40, 100);
        strip.Transform.OffsetMax = new Vec2(-40, 300);
        // The anchors span the bottom edge, so the width is 1080 - 40 - 40 = 1000 and the height
        // is 300 - 100 = 200.
        Assert.Equal(new Vec2(1000, 200), strip.Transform.Size);
        Assert.Equal(new Vec2(20, 50), strip.Transform.WorldRect.Min);

        RectTransform board = Board(canvas);
        board.LocalRotation = 90f;
        // A quarter turn points the board's own x axis up the screen, so 200 units above the
        // centre becomes (200, 0).
        Assert.True(board.ScreenPointToLocalPoint(new Vec2(270, 580), null, out Vec2 rotated));
        Assert.Equal(200f, rotated.X, 3);
        Assert.Equal(0f, rotated.Y, 3);

        // Zero width scale squashes the board to a line, which has no inverse mapping, so the
        // conversion reports false.
        board.LocalScale = new Vec3(0, 1, 1);
        Assert.False(board.ScreenPointToLocalPoint(new Vec2(270, 580), null, out _));
    }

    private Canvas ScaledCanvas()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        canvas.MatchWidthOrHeight = 0.5f;
        m_Engine.Host.Ui.LayoutCanvases();
        return canvas;
    }

    private static RectTransform Board(Canvas canvas)
    {
        var board = new SceneObject("Board", canvas.SceneObject);
        board.Transform.SizeDelta = new Vec2(1000, 1500);
        // Relies on the default anchors and pivot being central: position zero then means the
        // middle of the canvas.
        board.Transform.AnchoredPosition = Vec2.Zero;
        return board.Transform;
    }
}
