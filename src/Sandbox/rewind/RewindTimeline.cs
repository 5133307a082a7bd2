using System.Globalization;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Screens;
using Varnel.Simulation;

namespace Varnel.Rewind;

/// <summary>
/// The play screen's timeline: a strip along the bottom of the canvas that shows how much past is kept and where the
/// grid stands in it. Dragging along it scrubs through the past; letting go goes on from there. Ctrl+Z and Ctrl+Y
/// (or Ctrl+Shift+Z) step a second back and forward.
/// </summary>
/// <remarks>Main thread only. It owns the <see cref="RewindController"/> of the play screen's engine.</remarks>
public sealed class RewindTimeline : GuiWidget, IFrameUpdate, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    private static readonly RgbaF s_Text = new(0.94f, 0.95f, 0.98f, 0.9f);

    private RewindController? m_Controller;
    private bool m_Shown;
    private Camera? m_PressCamera;
    private double m_ShownSeconds = double.NaN;

    /// <summary>The track the pointer is measured against; its width is the kept span.</summary>
    public RectTransform? Track { get; set; }

    /// <summary>The part of the track up to the moment shown.</summary>
    public Image? Fill { get; set; }

    /// <summary>The marker of the moment shown.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>How far back the grid stands; empty while it shows the present.</summary>
    public TextDisplay? Behind { get; set; }

    /// <summary>The controller, once the widget is initialised.</summary>
    public RewindController? Controller => m_Controller;

    /// <inheritdoc />
    public void OnFrameUpdate()
    {
        if (!m_Shown || m_Controller is null || EngineHost.Current is not { } host)
        {
            return;
        }

        m_Controller.Update(host.Time.UnscaledDeltaTime);
        HandleKeys(host.Input);
        Refresh();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_PressCamera = eventData.PressEventCamera;
        m_Controller?.BeginScrub();
        ScrubTo(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => ScrubTo(eventData.Position);

    public void OnEndDrag(PointerEventData eventData) => m_Controller?.EndScrub();

    public void OnPointerUp(PointerEventData eventData) => m_Controller?.EndScrub();

    protected override void OnInitialize()
    {
        m_Controller = new RewindController(SceneContext!.ComponentLocator.Require<SimulationEngine>(this));
    }

    /// <summary>Makes the rewind history for the grid ahead of its first played frame (see <see cref="RewindController.Prepare"/>).</summary>
    public void Prepare() => m_Controller?.Prepare();

    protected override void OnShow()
    {
        m_Shown = true;
        m_Controller?.Reset();
        Refresh();
    }

    protected override void OnHide()
    {
        m_Shown = false;
        m_Controller?.EndScrub();
    }

    protected override void OnDeInitialize()
    {
        m_Controller?.Dispose();
        m_Controller = null;
    }

    private void HandleKeys(Input input)
    {
        // A text field with the focus keeps its keys (Ctrl+Z there is the field's own business).
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (!control || input.IsTyping)
        {
            return;
        }

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Y) || (shift && input.GetKeyDown(Key.Z)))
        {
            m_Controller!.StepForward();
        }
        else if (input.GetKeyDown(Key.Z))
        {
            m_Controller!.StepBack();
        }
    }

    private void ScrubTo(Vec2 screenPoint)
    {
        if (m_Controller is null || Track is null || !Track.ScreenPointToLocalPoint(screenPoint, m_PressCamera, out Vec2 local))
        {
            return;
        }

        Rect rect = Track.Rect;
        m_Controller.ScrubTo(rect.Width <= 0f ? 1f : (local.X - rect.X) / rect.Width);
        Refresh();
    }

    /// <summary>Moves the fill and the knob to the moment shown and writes how far back it lies.</summary>
    private void Refresh()
    {
        if (m_Controller is null)
        {
            return;
        }

        (double oldest, double newest) = m_Controller.Span;
        double now = m_Controller.Clock;
        float fraction = newest > oldest ? (float)((now - oldest) / (newest - oldest)) : 1f;
        if (Fill is not null)
        {
            Fill.FillAmount = fraction;
        }

        if (Knob is not null)
        {
            Knob.AnchorMin = new Vec2(fraction, 0.5f);
            Knob.AnchorMax = new Vec2(fraction, 0.5f);
        }

        // Tenths of a second behind the newest kept moment; the text changes only when that number does.
        double behind = Math.Round(Math.Max(0, newest - now), 1);
        if (Behind is not null && !behind.Equals(m_ShownSeconds))
        {
            m_ShownSeconds = behind;
            TextHelper.For(Behind).SetText(behind <= 0 ? string.Empty : "-" + behind.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        }
    }

    /// <summary>Builds the strip into the bottom of <paramref name="canvasArea"/> and returns its widget.</summary>
    public static RewindTimeline Build(SceneObject canvasArea)
    {
        SceneObject strip = UiKit.Anchored(canvasArea, "RewindTimeline", Vec2.Zero, new Vec2(1f, 0f), new Vec2(16f, 12f), new Vec2(-16f, 64f));
        RewindTimeline timeline = strip.AddComponent<RewindTimeline>();
        UiKit.Rounded(strip, new RgbaF(0.05f, 0.06f, 0.09f, 0.55f), 26f).RaycastTarget = true;

        SceneObject caption = UiKit.Anchored(strip, "Caption", Vec2.Zero, new Vec2(0f, 1f), new Vec2(14f, 0f), new Vec2(170f, 0f));
        UiKit.Label(caption, "Play_Rewind", 26f, s_Text);
        SceneObject behind = UiKit.Anchored(strip, "Behind", new Vec2(1f, 0f), Vec2.One, new Vec2(-130f, 0f), new Vec2(-14f, 0f));
        timeline.Behind = behind.AddComponent<TextDisplay>();
        timeline.Behind.FontSize = 26f;
        timeline.Behind.Color = s_Text;
        timeline.Behind.RaycastTarget = false;

        SceneObject track = UiKit.Anchored(strip, "Track", new Vec2(0f, 0.5f), new Vec2(1f, 0.5f), new Vec2(184f, -5f), new Vec2(-144f, 5f));
        UiKit.Solid(track, new RgbaF(1f, 1f, 1f, 0.18f)).RaycastTarget = false;
        timeline.Track = track.Transform;
        Image fill = UiKit.Solid(UiKit.Fill(track, "Fill"), new RgbaF(0.95f, 0.62f, 0.18f, 0.85f));
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        timeline.Fill = fill;
        SceneObject knob = UiKit.Place(track, "Knob", new Vec2(1f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(30f, 30f), Vec2.Zero);
        UiKit.Rounded(knob, new RgbaF(0.98f, 0.98f, 1f, 1f), 15f).RaycastTarget = false;
        timeline.Knob = knob.Transform;
        return timeline;
    }
}
