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
/// A scene component; the multipliers are process-wide. Main thread only. The engine's time scale is written only
/// when the product of the multipliers changes, so that other writers (the play screen's pause) are not undone on
/// the next frame.
/// </remarks>
public sealed class TimeScaler : Component, IFrameUpdate
{
    public const float MIN_TIMESCALE = 0.009f;
    public const float MAX_TIMESCALE = 50f;

    /// <summary>How long the note stays on screen after a change, in real seconds.</summary>
    public const double NoteSeconds = 3.0;

    private static float s_TimeScaleMultiplier = 1f;
    private static float s_DebugTimeScaleMultiplier = 1f;
    private static double s_TimeToShowModifier;

    private float m_LastWritten = float.NaN;
    private float m_NoteMultiplier = float.NaN;
    private SceneObject? m_Note;
    private TextDisplay? m_NoteText;

    /// <summary>The debug factor this component starts with (1 unless the scene says otherwise).</summary>
    public float StartTimeScaleMultiplier { get; set; } = 1f;

    public static float TimeScaleMultiplier => s_TimeScaleMultiplier;

    public static float DebugTimeScaleMultiplier => s_DebugTimeScaleMultiplier;

    /// <summary>The real time until which the note is shown.</summary>
    public static double TimeToShowModifier => s_TimeToShowModifier;

    /// <summary>The note's text for a factor: at most two decimals.</summary>
    public static string FormatNote(float multiplier) =>
        string.Format(CultureInfo.InvariantCulture, "TimeScale: {0:0.##}x", multiplier);

    /// <summary>The game's own factor (not clamped here; the product is).</summary>
    public static void SetTimeScale(float multiplier) => s_TimeScaleMultiplier = multiplier;

    /// <summary>Sets the debug factor, clamped to [<see cref="MIN_TIMESCALE"/>, <see cref="MAX_TIMESCALE"/>], and shows the note.</summary>
    public static void SetTimeScaleDebug(float multiplier)
    {
        ShowModifier();
        s_DebugTimeScaleMultiplier = Math.Clamp(multiplier, MIN_TIMESCALE, MAX_TIMESCALE);
    }

    /// <summary>Shows the note for the next <see cref="NoteSeconds"/> seconds of real time.</summary>
    public static void ShowModifier()
    {
        double now = EngineHost.Current?.Time.RealtimeSinceStartup ?? 0;
        s_TimeToShowModifier = now + NoteSeconds;
    }

    /// <summary>The time scale the engine gets: the product of both factors, clamped.</summary>
    public static float EffectiveTimeScale() =>
        Math.Clamp(s_TimeScaleMultiplier * s_DebugTimeScaleMultiplier, MIN_TIMESCALE, MAX_TIMESCALE);

    public void OnFrameUpdate()
    {
        Time? time = EngineHost.Current?.Time;
        if (time == null)
        {
            return;
        }

        float scale = EffectiveTimeScale();
        if (scale != m_LastWritten)
        {
            m_LastWritten = scale;
            time.TimeScale = scale;
        }

        bool show = time.RealtimeSinceStartup < s_TimeToShowModifier;
        m_Note?.SetActive(show);
        // Formatted only when the multiplier changes: the note shows for seconds and would make a string every frame.
        if (show && m_NoteText != null && s_DebugTimeScaleMultiplier != m_NoteMultiplier)
        {
            m_NoteMultiplier = s_DebugTimeScaleMultiplier;
            m_NoteText.Text = FormatNote(m_NoteMultiplier);
        }
    }

    protected override void OnCreate()
    {
        s_DebugTimeScaleMultiplier = StartTimeScaleMultiplier;
        if (Math.Abs(StartTimeScaleMultiplier - 1f) > 0.0001f)
        {
            ShowModifier();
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
