using Varnel.Audio;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Gui;

/// <summary>
/// Builders for the game's look, shared by every screen template: rounded panels and buttons with pressed and
/// disabled states, tinted icons, localised labels and switches. Sizes are canvas units of the 1080 × 1920 reference.
/// </summary>
public static class UiKit
{
    public const float ButtonHeight = 120f;
    public const float ButtonRadius = 30f;
    public const float PanelRadius = 40f;
    public const float BodyText = 44f;
    public const float TitleText = 64f;

    private static readonly Vec2 s_Centre = new(0.5f, 0.5f);

    /// <summary>An object placed by anchors, pivot, size and position in its parent.</summary>
    public static SceneObject Place(SceneObject parent, string name, Vec2 anchor, Vec2 pivot, Vec2 size, Vec2 position)
    {
        var child = new SceneObject(name, parent);
        RectTransform rect = child.Transform;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return child;
    }

    /// <summary>An object of <paramref name="size"/> whose centre sits <paramref name="position"/> from its parent's centre.</summary>
    public static SceneObject Centred(SceneObject parent, string name, Vec2 size, Vec2 position) =>
        Place(parent, name, s_Centre, s_Centre, size, position);

    /// <summary>An object stretched between two anchors of its parent, inset by the offsets.</summary>
    public static SceneObject Anchored(SceneObject parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 offsetMin, Vec2 offsetMax)
    {
        var child = new SceneObject(name, parent);
        RectTransform rect = child.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = s_Centre;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return child;
    }

    /// <summary>
    /// Anchors <paramref name="cell"/> to one cell of a grid of <paramref name="columns"/> × <paramref name="rows"/> that
    /// fills its parent, filled row by row from the top left, each cell inset by <paramref name="gap"/>.
    /// </summary>
    public static void GridCell(SceneObject cell, int index, int columns, int rows, float gap)
    {
        int column = index % columns;
        int row = index / columns;
        RectTransform t = cell.Transform;
        t.AnchorMin = new Vec2((float)column / columns, 1f - ((row + 1f) / rows));
        t.AnchorMax = new Vec2((column + 1f) / columns, 1f - ((float)row / rows));
        t.OffsetMin = new Vec2(gap, gap);
        t.OffsetMax = new Vec2(-gap, -gap);
    }

    /// <summary>An object stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f) =>
        Anchored(parent, name, Vec2.Zero, Vec2.One, new Vec2(inset, inset), new Vec2(-inset, -inset));

    public static RoundedBox Rounded(SceneObject target, RgbaF color, float radius)
    {
        RoundedBox box = target.AddComponent<RoundedBox>();
        box.Color = color;
        box.CornerRadius = radius;
        return box;
    }

    public static Image Solid(SceneObject target, RgbaF color)
    {
        Image image = target.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text display in the current language, written through a <see cref="TextHelper"/>.</summary>
    public static TextDisplay Label(SceneObject target, string term, float size, RgbaF color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        TextDisplay text = target.AddComponent<TextDisplay>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        target.AddComponent<TextHelper>();
        target.AddComponent<LocalizedLabel>().Term = term;
        return text;
    }

    /// <summary>An icon picture tinted with <paramref name="color"/>, ignoring the pointer.</summary>
    public static Image Icon(SceneObject target, Sprite sprite, RgbaF color)
    {
        Image image = target.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Gives a button the game's state tints on its face <paramref name="graphic"/>; the <paramref name="content"/>
    /// graphics (label, icon) dim with it while the button is disabled.
    /// </summary>
    public static Button Clickable(SceneObject target, Graphic graphic, params Graphic[] content)
    {
        Button button = target.AddComponent<Button>();
        button.TargetGraphic = graphic;
        button.NormalColor = RgbaF.White;
        button.HighlightedColor = Palette.Highlighted;
        button.PressedColor = Palette.Pressed;
        button.DisabledColor = Palette.Disabled;
        foreach (Graphic part in content)
        {
            button.DimWhenDisabled(part, Palette.DisabledContent);
        }

        ClickSound(target);
        return button;
    }

    /// <summary>Makes a button's object click when pressed.</summary>
    public static SoundPlayer ClickSound(SceneObject button)
    {
        SoundPlayer player = button.AddComponent<SoundPlayer>();
        player.Action = SoundIds.Of(SoundIds.ButtonClick);
        player.PlayOnEvent = PlayOnAction.ClickDown;
        return player;
    }

    /// <summary>
    /// Presses a button from the keyboard as a click would: its click sound, then its action. Nothing happens while the
    /// button is hidden or cannot be clicked; true when it was pressed.
    /// </summary>
    public static bool PressFromKey(Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.IsInteractable())
        {
            return false;
        }

        button.GetComponent<SoundPlayer>()?.Play();
        button.Press();
        return true;
    }

    /// <summary>A full-width rounded button with an icon on the left and a centred label.</summary>
    public static Button WideButton(SceneObject button, string term, Sprite icon, RgbaF fill, RgbaF ink)
    {
        RoundedBox face = Rounded(button, fill, ButtonRadius);
        SceneObject iconObject = Place(button, "Icon", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(64f, 64f), new Vec2(40f, 0f));
        Image iconImage = Icon(iconObject, icon, ink);
        SceneObject label = Anchored(button, "Label", Vec2.Zero, Vec2.One, new Vec2(120f, 0f), new Vec2(-40f, 0f));
        return Clickable(button, face, iconImage, Label(label, term, BodyText, ink));
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(SceneObject button, Sprite icon, RgbaF fill, RgbaF ink)
    {
        RoundedBox face = Rounded(button, fill, 1000f);
        SceneObject iconObject = Fill(button, "Icon", 22f);
        return Clickable(button, face, Icon(iconObject, icon, ink));
    }

    /// <summary>A switch: a rounded track whose hue shows the state and a knob between two markers.</summary>
    public static ToggleButton Switch(SceneObject target)
    {
        target.Transform.SizeDelta = new Vec2(128f, 68f);
        RoundedBox track = Rounded(target, Palette.SwitchOn, 34f);
        track.RaycastTarget = false;
        SceneObject on = Place(target, "PositionOn", new Vec2(0f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(1f, 1f), new Vec2(34f, 0f));
        SceneObject off = Place(target, "PositionOff", new Vec2(1f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(1f, 1f), new Vec2(-34f, 0f));
        SceneObject knob = Place(target, "Knob", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(54f, 54f), Vec2.Zero);
        Icon(knob, Icons.Disc, Palette.Knob);
        ToggleButton toggle = target.AddComponent<ToggleButton>();
        toggle.Button = knob.Transform;

        // State true sits at PositionOff's place, so that marker is the right-hand ("on") end.
        toggle.PositionOn = on.Transform;
        toggle.PositionOff = off.Transform;
        toggle.DynamicMaterial = track;
        toggle.SlideToTrue = MenuMotion.Slide(knob, on.Transform, off.Transform, ToggleButton.SlideSeconds);
        toggle.SlideToFalse = MenuMotion.Slide(knob, off.Transform, on.Transform, ToggleButton.SlideSeconds);
        toggle.SlideToTrue.Enabled = false;
        toggle.SlideToFalse.Enabled = false;
        return toggle;
    }
}
