using Varnel.Engine.Animation;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Gui;

/// <summary>
/// A two-state switch: a knob that slides between two marker positions, and optionally a track whose hue shows the
/// state. State true puts the knob at <see cref="PositionOff"/>'s place; the templates put that marker on the "on" side.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ToggleButton : Component
{
    /// <summary>Seconds the knob takes to slide.</summary>
    public const float SlideSeconds = 0.1f;

    /// <summary>The track's hue shift for state false, in turns.</summary>
    public const float OffHue = -0.48f;

    private Tween? m_Slide;
    private Graphic? m_DynamicMaterial;
    private RgbaF m_BaseColor = RgbaF.White;

    /// <summary>The moving knob.</summary>
    public RectTransform? Button { get; set; }

    public RectTransform? PositionOn { get; set; }

    public RectTransform? PositionOff { get; set; }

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

        m_Slide?.Stop();
        m_Slide = null;
        TweenRunner? tweens = EngineHost.Current?.Tweens;
        if (animationEnabled && tweens != null)
        {
            // Real time, so that a paused game (time scale 0) still moves its switches.
            m_Slide = tweens.LocalPosition(Button, marker.LocalPosition, SlideSeconds).SetUnscaled();
        }
        else
        {
            Button.LocalPosition = marker.LocalPosition;
        }
    }
}
