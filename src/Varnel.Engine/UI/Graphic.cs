using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>Something the UI draws in its world space (screen pixels), in hierarchy order.</summary>
public interface IUiDrawable
{
    void Draw(UiDrawContext context);
}

/// <summary>
/// Base of every visible UI element: a colour, and whether pointer events can hit it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class Graphic : Component, IUiDrawable
{
    /// <summary>Multiplies whatever the element draws; alpha 0 draws nothing but still catches pointers.</summary>
    public RgbaF Color { get; set; } = RgbaF.White;

    /// <summary>Whether the event system may pick this element as the front-most one under a pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A selectable that tints this element to show its state (normal, pressed, disabled).</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>A selectable whose disabled state dims this element (a button's label or icon) by <see cref="DimTint"/>.</summary>
    internal Selectable? DimSource { get; set; }

    internal RgbaF DimTint { get; set; } = RgbaF.White;

    /// <summary>Whether a screen point hits this element; the rectangle by default.</summary>
    public virtual bool HitTest(Vec2 screenPoint, Camera? camera) => Transform.ContainsScreenPoint(screenPoint, camera);

    /// <inheritdoc />
    public abstract void Draw(UiDrawContext context);

    /// <summary>The colour to draw with: own colour × state tint × canvas group alpha.</summary>
    protected RgbaF EffectiveColor(UiDrawContext context)
    {
        RgbaF color = Color;
        if (TintSource is { IsDestroyed: false } source)
        {
            RgbaF tint = source.CurrentTint;
            color = new RgbaF(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }

        if (DimSource is { IsDestroyed: false } dimmer && !dimmer.IsInteractable())
        {
            RgbaF dim = DimTint;
            color = new RgbaF(color.R * dim.R, color.G * dim.G, color.B * dim.B, color.A * dim.A);
        }

        color.A *= context.Alpha;
        return color;
    }
}

/// <summary>
/// Multiplies the alpha of everything below it, and can make that subtree non-interactable or let pointers through.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_Alpha = 1f;

    /// <summary>Opacity multiplier 0..1 for the subtree.</summary>
    public float Alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>False makes every selectable below it non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointer events pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True ignores the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing of everything below it to its rectangle (axis-aligned world bounds).</summary>
public sealed class RectMask : Component
{
}
