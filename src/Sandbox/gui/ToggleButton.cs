using Varnel.Animation;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Gui;

/// <summary>
/// A two-state switch: a knob that slides between two marker positions, and optionally a track whose hue shows the
/// state. State true puts the knob at <see cref="PositionOff"/>'s place; the templates put that marker on the "on" side.
/// </summary>
/// <remarks>
/// Main thread only. The slide is authored in the template as two animators on the knob, one per direction; a change
/// of state only switches which of them is enabled (enabling restarts it), so the motion itself is never driven here.
/// </remarks>
public sealed class ToggleButton : Component
{
    /// <summary>Seconds the knob takes to slide.</summary>
    public const float SlideSeconds = 0.1f;

    /// <summary>The track's hue shift for state false, in turns.</summary>
    public const float OffHue = -0.48f;

    private Graphic? m_DynamicMaterial;
    private RgbaF m_BaseColor = RgbaF.White;

    /// <summary>The moving knob.</summary>
    public RectTransform? Button { get; set; }

    public RectTransform? PositionOn { get; set; }

    public RectTransform? PositionOff { get; set; }

    /// <summary>The knob's slide toward state true, run once each time it is enabled; optional.</summary>
    public TransformAnimatorUltimate? SlideToTrue { get; set; }

    /// <summary>The knob's slide toward state false; optional.</summary>
    public TransformAnimatorUltimate? SlideToFalse { get; set; }

    /// <summary>The graphic whose hue shows the state (its colour as built is the "on" colour); optional.</summary>
    public Graphic? DynamicMaterial
    {
        get => m_DynamicMaterial;
        set
        {
            m_DynamicMaterial = value;
            m_BaseColor = value?.Color ?? RgbaF.White;
        }
    }

    /// <summary>The hue shift last applied to <see cref="DynamicMaterial"/>, in turns.</summary>
    public float Hue { get; private set; }

    /// <summary>The state last set.</summary>
    public bool State { get; private set; }

    public void SetState(bool state, bool animationEnabled)
    {
        State = state;
        Hue = state ? 0f : OffHue;
        if (m_DynamicMaterial != null)
        {
            m_DynamicMaterial.Color = state ? m_BaseColor : Image.ShiftHueSaturation(m_BaseColor, Hue, 0f);
        }

        RectTransform? marker = state ? PositionOff : PositionOn;
        if (Button == null || marker == null)
        {
            return;
        }

        TransformAnimatorUltimate? slide = state ? SlideToTrue : SlideToFalse;
        TransformAnimatorUltimate? other = state ? SlideToFalse : SlideToTrue;
        if (other != null)
        {
            other.Enabled = false;
        }

        if (animationEnabled && slide != null)
        {
            // Off and on again, so that a slide that already ran starts over.
            slide.Enabled = false;
            slide.Enabled = true;
            return;
        }

        if (slide != null)
        {
            slide.Enabled = false;
        }

        Button.LocalPosition = marker.LocalPosition;
    }
}
