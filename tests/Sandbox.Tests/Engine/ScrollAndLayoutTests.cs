/*
 * Checks layout groups and scroll areas against exact rectangles, with simulated mouse input on
 * the canvas supplied by the base class. ScrollArea builds a masked viewport 200 high around a
 * column that grows with its content, and AddButton fills it with items 100 high. Frames are run
 * before positions are read, so that the layout has taken effect.
 */
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

public sealed class ScrollAndLayoutTests : CanvasTest
{
    [Fact]
    public void A_column_fits_its_content_and_dragging_or_the_wheel_scrolls_it_within_its_ends()
    {
        (ScrollRect scroll, LayoutGroup column) = ScrollArea();
        Button[] buttons = [.. Enumerable.Range(0, 3).Select(i => AddButton(column.SceneObject, $"Item {i}"))];
        int clicks = 0;
        buttons[0].OnClick.AddListener(() => clicks++);
        Engine.Host.RunFrames(2);

        // Three items and two gaps: 3 * 100 + 2 * 10 = 320, which leaves 120 hidden below the
        // viewport.
        Assert.Equal(320f, column.Transform.Size.Y);
        Assert.Equal(new Varnel.Engine.Geometry.Rect(100, 600, 300, 100), buttons[0].Transform.WorldRect);
        Assert.Equal(1f, scroll.NormalizedPosition.Y);

        Engine.PressMouse(new Vec2(200, 650));
        Engine.MoveMouse(new Vec2(200, 680));
        Engine.MoveMouse(new Vec2(200, 710));
        Engine.ReleaseMouse(new Vec2(200, 710));
        // Dragging up by 60 uncovers half of the hidden 120. Position 1 is the top and 0 the
        // bottom.
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 3);
        // The release still lands on the first button, now at 660 to 760, so it is the drag that
        // prevents the click.
        Assert.Equal(0, clicks);

        Engine.Backend.Input.ScrollWheel(-5f);
        Engine.MoveMouse(new Vec2(200, 650));
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);

        scroll.NormalizedPosition = new Vec2(0, 1);
        Engine.Host.RunFrame();
        Assert.Equal(600f, buttons[0].Transform.WorldRect.Y, 3);
    }

    [Fact]
    public void A_grid_fits_as_many_centred_columns_as_the_width_allows()
    {
        SceneObject box = EngineTestHost.Box(Canvas.SceneObject, "Grid", 0, 0, 360, 600);
        box.AddComponent(new LayoutGroup { Direction = LayoutDirection.Grid, CellSize = new Vec2(100, 100), Spacing = new Vec2(10, 10), PaddingLeft = 10, PaddingRight = 10 });
        SceneObject[] cells = [.. Enumerable.Range(0, 5).Select(i => new SceneObject($"Cell {i}", box))];
        // An inactive cell takes up no slot, so cell 2 moves into the second column.
        cells[1].SetActive(false);

        Engine.Host.RunFrame();

        // Padding leaves 340 of width. Three columns need 320 and four would need 430; half of the
        // spare 20 plus the padding of 10 gives x = 20.
        Assert.Equal(new Varnel.Engine.Geometry.Rect(20, 500, 100, 100), cells[0].Transform.WorldRect);
        Assert.Equal(new Varnel.Engine.Geometry.Rect(130, 500, 100, 100), cells[2].Transform.WorldRect);
        // The fourth active cell starts a new row 110 lower, aligned with the first column.
        Assert.Equal(new Varnel.Engine.Geometry.Rect(20, 390, 100, 100), cells[4].Transform.WorldRect);
    }

    private (ScrollRect Scroll, LayoutGroup Column) ScrollArea()
    {
        SceneObject viewport = EngineTestHost.Box(Canvas.SceneObject, "Viewport", 100, 500, 300, 200);
        viewport.AddComponent<RectMask>();
        ScrollRect scroll = viewport.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", viewport);
        content.Transform.SizeDelta = new Vec2(300, 0);
        LayoutGroup column = content.AddComponent(new LayoutGroup { Spacing = new Vec2(0, 10), ExpandChildren = true, FitContent = true });
        scroll.Content = content.Transform;
        return (scroll, column);
    }

    private static Button AddButton(SceneObject parent, string name)
    {
        var item = new SceneObject(name, parent);
        item.Transform.SizeDelta = new Vec2(100, 100);
        item.AddComponent(new Image());
        return item.AddComponent<Button>();
    }
}
