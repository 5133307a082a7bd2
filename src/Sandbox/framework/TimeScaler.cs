using System.Globalization;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Framework.Core;

/// <summary>
/// Multiplies the engine's time scale for debugging ("Scale 1x", "Scale 10x" developer keys) and shows a short
/// on-screen note "TimeScale: 2x" when the factor changes.
/// </summary>
/// <remarks>
/// A scene component. The factors and the note's deadline live in the running engine's <see cref="GameSpeed"/>,
/// which combines them with the game's own speed requests (the play screen's pause, menus, adverts), so setting a
/// factor never undoes a pause and a pause never undoes a factor. The static setters act on the engine of the calling
/// thread and do nothing where none runs. Main thread only.
/// </remarks>
public sealed class TimeScaler : Component, IFrameUpdate
{
    public const float MIN_TIMESCALE = GameSpeed.MinimumScale;
    public const float MAX_TIMESCALE = GameSpeed.MaximumScale;

    /// <summary>How long the note stays on screen after a change, in real seconds.</summary>
    public const double NoteSeconds = 3.0;

    private float m_NoteMultiplier = float.NaN;
    private SceneObject? m_Note;
    private TextDisplay? m_NoteText;

    /// <summary>The debug factor this component starts with (1 unless the scene says otherwise).</summary>
    public float StartTimeScaleMultiplier { get; set; } = 1f;

    /// <summary>The note's text for a factor: at most two decimals.</summary>
    public static string FormatNote(float multiplier) =>
        string.Format(CultureInfo.InvariantCulture, "TimeScale: {0:0.##}x", multiplier);

    /// <summary>The game's own factor (not clamped here; the product is).</summary>
    public static void SetTimeScale(float multiplier)
    {
        if (EngineHost.Current is { } host)
        {
            host.GameSpeed.Multiplier = multiplier;
        }
    }

    /// <summary>Sets the debug factor, clamped to [<see cref="MIN_TIMESCALE"/>, <see cref="MAX_TIMESCALE"/>], and shows the note.</summary>
    public static void SetTimeScaleDebug(float multiplier)
    {
        if (EngineHost.Current is { } host)
        {
            ShowModifier(host);
            host.GameSpeed.DebugMultiplier = multiplier;
        }
    }

    /// <summary>Shows the note for the next <see cref="NoteSeconds"/> seconds of real time.</summary>
    public static void ShowModifier()
    {
        if (EngineHost.Current is { } host)
        {
            ShowModifier(host);
        }
    }

    public void OnFrameUpdate()
    {
        if (EngineHost.Current is not { } host)
        {
            return;
        }

        float multiplier = host.GameSpeed.DebugMultiplier;
        bool show = host.Time.RealtimeSinceStartup < host.GameSpeed.DebugNoteUntil;
        m_Note?.SetActive(show);
        // Formatted only when the multiplier changes: the note shows for seconds and would make a string every frame.
        if (show && m_NoteText != null && multiplier != m_NoteMultiplier)
        {
            m_NoteMultiplier = multiplier;
            m_NoteText.Text = FormatNote(m_NoteMultiplier);
        }
    }

    private static void ShowModifier(EngineHost host) =>
        host.GameSpeed.DebugNoteUntil = host.Time.RealtimeSinceStartup + NoteSeconds;

    protected override void OnCreate()
    {
        if (EngineHost.Current is { } host)
        {
            host.GameSpeed.DebugMultiplier = StartTimeScaleMultiplier;
            if (Math.Abs(StartTimeScaleMultiplier - 1f) > 0.0001f)
            {
                ShowModifier(host);
            }
        }

        BuildNote();
    }

    /// <summary>A 200 × 40 box at the top of the screen: a yellow 2-unit frame around black at 0.7, yellow text.</summary>
    private void BuildNote()
    {
        var yellow = new RgbaF(1f, 0.92f, 0.016f, 1f);
        m_Note = new SceneObject("~TimeScaleNote", SceneObject);
        RectTransform rect = m_Note.Transform;
        rect.AnchorMin = new Vec2(0.5f, 1f);
        rect.AnchorMax = new Vec2(0.5f, 1f);
        rect.Pivot = new Vec2(0.5f, 1f);
        rect.SizeDelta = new Vec2(200f, 40f);
        rect.AnchoredPosition = new Vec2(0f, -16f);
        Image frame = m_Note.AddComponent<Image>();
        frame.Color = yellow;
        frame.RaycastTarget = false;
        var inner = new SceneObject("Inner", m_Note);
        inner.Transform.StretchToParent();
        inner.Transform.OffsetMin = new Vec2(2f, 2f);
        inner.Transform.OffsetMax = new Vec2(-2f, -2f);
        Image fill = inner.AddComponent<Image>();
        fill.Color = new RgbaF(0f, 0f, 0f, 0.7f);
        fill.RaycastTarget = false;
        var text = new SceneObject("Text", m_Note);
        text.Transform.StretchToParent();
        text.Transform.OffsetMax = new Vec2(0f, -10f);
        m_NoteText = text.AddComponent<TextDisplay>();
        m_NoteText.FontSize = 18f;
        m_NoteText.Color = yellow;
        m_NoteText.Alignment = TextAlignment.UpperCenter;
        m_NoteText.WordWrap = false;
        m_NoteText.RaycastTarget = false;
        m_Note.SetActive(false);
    }
}
