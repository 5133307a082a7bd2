using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Desktop.Demos;

/// <summary>Small builders for the demo scenes' UI: a pixel-exact canvas and boxes placed from the top-left corner.</summary>
public static class DemoUi
{
    /// <summary>A canvas where one unit is one screen pixel, drawn above canvases of lower order.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An object whose rectangle <paramref name="area"/> is measured from the parent's top-left corner, y down.</summary>
    public static SceneObject Box(SceneObject parent, string name, Rect area)
    {
        var box = new SceneObject(name, parent);
        RectTransform rect = box.Transform;
        rect.AnchorMin = new Vec2(0, 1);
        rect.AnchorMax = new Vec2(0, 1);
        rect.Pivot = new Vec2(0, 1);
        rect.SizeDelta = area.Size;
        rect.AnchoredPosition = new Vec2(area.X, -area.Y);
        return box;
    }

    /// <summary>An object covering its whole parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var box = new SceneObject(name, parent);
        box.Transform.StretchToParent();
        return box;
    }

    public static Image AddImage(SceneObject target, Rgba8 color)
    {
        Image image = target.AddComponent<Image>();
        image.Color = ToRgbaF(color);
        return image;
    }

    public static TextDisplay AddText(SceneObject parent, string text, float size, Rgba8 color)
    {
        TextDisplay display = Fill(parent, "Text").AddComponent<TextDisplay>();
        display.Text = text;
        display.FontSize = size;
        display.Color = ToRgbaF(color);
        display.WordWrap = false;
        display.RaycastTarget = false;
        return display;
    }

    public static RgbaF ToRgbaF(Rgba8 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
