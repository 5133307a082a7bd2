using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>How a canvas sizes itself to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,

    /// <summary>Scaled so that the reference resolution fits the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI hierarchy. Each frame the canvas scales its own rectangle to cover the screen (the canvas scaler)
/// and the UI draws its children, canvases in <see cref="SortOrder"/> and children in sibling order.
/// </summary>
/// <remarks>Main thread only. A canvas inside another canvas's hierarchy is drawn as part of it and does not rescale.</remarks>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw above and receive pointer events first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// When set, the canvas is not drawn in sort order among the top-level canvases but as a layer of another canvas's
    /// picture: right after this object and its children, and only when that object is drawn. So it sits below
    /// whatever that canvas draws later (later siblings, screens in front) and goes with the object when it is hidden.
    /// Such a canvas still scales itself to the screen but takes no pointer events.
    /// </summary>
    public SceneObject? DrawAfter { get; set; }

    /// <summary>The camera showing this canvas; null shows it always. A camera that is off hides the canvas.</summary>
    public Camera? Camera { get; set; }

    /// <summary>How the canvas scales to the screen.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution in canvas units.</summary>
    public Vec2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the screen width, 1 the height, values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit after the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Whether the canvas is drawn: active, enabled, and its camera (if any) on.</summary>
    public bool IsVisible => IsActiveAndEnabled && (Camera == null || Camera.IsActiveAndEnabled);

    /// <summary>The scale factor the scaler picks for a screen size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return 1f;
        }

        float logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>Scales and sizes the canvas rectangle to cover a screen; the frame loop calls it before drawing.</summary>
    public void LayoutForScreen(int screenWidth, int screenHeight)
    {
        if (IsNested())
        {
            return;
        }

        ScaleFactor = ComputeScaleFactor(screenWidth, screenHeight);
        RectTransform rect = Transform;
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.Zero;
        rect.Pivot = Vec2.Zero;
        rect.AnchoredPosition = Vec2.Zero;
        rect.LocalRotation = 0f;
        rect.LocalScale = new Vec3(ScaleFactor, ScaleFactor, 1f);
        rect.SizeDelta = new Vec2(screenWidth / ScaleFactor, screenHeight / ScaleFactor);
    }

    /// <summary>True when an ancestor carries a canvas.</summary>
    public bool IsNested()
    {
        for (SceneObject? node = SceneObject.Parent; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }

        return false;
    }
}
