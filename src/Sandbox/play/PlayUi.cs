using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Play;

/// <summary>Builds the play screens' UI pieces in the game's look: dark panels, rounded-feel flat buttons, light text.</summary>
/// <remarks>Main thread only; used by the screen and overlay templates.</remarks>
public static class PlayUi
{
    public static readonly RgbaF Background = new(0.07f, 0.08f, 0.12f, 1f);
    public static readonly RgbaF Panel = new(0.13f, 0.15f, 0.21f, 0.96f);
    public static readonly RgbaF ButtonFace = new(0.22f, 0.25f, 0.34f, 1f);
    public static readonly RgbaF Accent = new(0.95f, 0.62f, 0.18f, 1f);
    public static readonly RgbaF Selected = new(0.36f, 0.78f, 0.96f, 1f);
    public static readonly RgbaF TextColor = new(0.94f, 0.95f, 0.98f, 1f);

    /// <summary>An object placed by <paramref name="rect"/>, whose origin is the centre of its parent.</summary>
    public static SceneObject Centered(SceneObject parent, string name, Rect rect)
    {
        var box = new SceneObject(name, parent);
        RectTransform t = box.Transform;
        t.AnchorMin = new Vec2(0.5f, 0.5f);
        t.AnchorMax = new Vec2(0.5f, 0.5f);
        t.Pivot = new Vec2(0.5f, 0.5f);
        t.SizeDelta = new Vec2(rect.width, rect.height);
        t.AnchoredPosition = new Vec2(rect.x + (rect.width * 0.5f), rect.y + (rect.height * 0.5f));
        return box;
    }

    /// <summary>An object stretched between two anchors of its parent, inset by the offsets.</summary>
    public static SceneObject Anchored(SceneObject parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 offsetMin, Vec2 offsetMax)
    {
        var box = new SceneObject(name, parent);
        RectTransform t = box.Transform;
        t.AnchorMin = anchorMin;
        t.AnchorMax = anchorMax;
        t.Pivot = new Vec2(0.5f, 0.5f);
        t.OffsetMin = offsetMin;
        t.OffsetMax = offsetMax;
        return box;
    }

    public static Image Fill(SceneObject target, RgbaF color)
    {
        Image image = target.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static SceneObject Label(SceneObject parent, string name, string text, Rect rect, float size)
    {
        SceneObject label = Centered(parent, name, rect);
        AddText(label, text, size);
        return label;
    }

    public static TextDisplay AddText(SceneObject target, string text, float size)
    {
        TextDisplay display = target.AddComponent<TextDisplay>();
        display.Text = text;
        display.FontSize = size;
        display.Color = TextColor;
        display.RaycastTarget = false;
        return display;
    }

    /// <summary>A flat button with a centred label.</summary>
    public static Button Button(SceneObject parent, string name, string text, Rect rect, RgbaF face)
    {
        SceneObject box = Centered(parent, name, rect);
        return MakeButton(box, text, face, Math.Min(48f, rect.height * 0.42f));
    }

    /// <summary>Makes <paramref name="box"/> a button with a face colour and a label child called "Label".</summary>
    public static Button MakeButton(SceneObject box, string text, RgbaF face, float textSize)
    {
        Image image = Fill(box, face);
        Button button = box.AddComponent<Button>();
        button.TargetGraphic = image;
        SceneObject label = new("Label", box);
        label.Transform.AnchorMin = Vec2.Zero;
        label.Transform.AnchorMax = Vec2.One;
        label.Transform.SizeDelta = Vec2.Zero;
        AddText(label, text, textSize);
        return button;
    }
}
