using Varnel.Engine.Mathematics;

namespace Varnel.Gui;

/// <summary>The game's colours: a deep slate night with warm sand as the accent, used the same way on every screen.</summary>
public static class Palette
{
    public static readonly RgbaF Backdrop = FromHex(0x141821);
    public static readonly RgbaF Panel = FromHex(0x222836);
    public static readonly RgbaF PanelRaised = FromHex(0x2D3547);
    public static readonly RgbaF Outline = FromHex(0x3C465C);
    public static readonly RgbaF Accent = FromHex(0xF2B544);
    public static readonly RgbaF AccentText = FromHex(0x2A1E05);
    public static readonly RgbaF Water = FromHex(0x4FA3E0);
    public static readonly RgbaF Danger = FromHex(0xE5533D);
    public static readonly RgbaF Text = FromHex(0xF4F1EA);
    public static readonly RgbaF TextDim = FromHex(0xA9B1C2);
    public static readonly RgbaF SwitchOn = FromHex(0x5CC98A);
    public static readonly RgbaF Knob = FromHex(0xF8F8F4);

    /// <summary>Tint behind a screen's panel: the covered screens show through, darkened and cooled.</summary>
    public static readonly RgbaF BlurTint = new(0.5f, 0.55f, 0.65f, 1f);

    /// <summary>State tints multiplied into a button's colour.</summary>
    public static readonly RgbaF Pressed = new(0.78f, 0.78f, 0.8f, 1f);
    public static readonly RgbaF Highlighted = new(1.06f, 1.06f, 1.06f, 1f);
    /// <summary>
    /// A disabled button's face stays a visible, flatter shape (not fading into the backdrop) while its label and
    /// icon go dim with <see cref="DisabledContent"/>: together they read as "not now" rather than broken.
    /// </summary>
    public static readonly RgbaF Disabled = new(0.78f, 0.78f, 0.82f, 0.8f);

    /// <summary>Multiplied into a disabled button's label and icon.</summary>
    public static readonly RgbaF DisabledContent = new(0.55f, 0.56f, 0.62f, 0.75f);

    public static RgbaF FromHex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
