using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>
/// Base of interactive widgets: tracks hover and press, and tints its target graphic with the look of its state
/// (normal, highlighted, pressed, disabled). A canvas group above it that is not interactable disables it too.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? m_TargetGraphic;
    private bool m_Pressed;
    private bool m_Hovered;

    /// <summary>Whether the widget reacts to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            if (m_TargetGraphic != null && m_TargetGraphic.TintSource == this)
            {
                m_TargetGraphic.TintSource = null;
            }

            m_TargetGraphic = value;
            if (value != null)
            {
                value.TintSource = this;
            }
        }
    }

    /// <summary>Tint at rest.</summary>
    public RgbaF NormalColor { get; set; } = RgbaF.White;

    /// <summary>Tint while a pointer hovers.</summary>
    public RgbaF HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    /// <summary>Tint while pressed.</summary>
    public RgbaF PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Tint while not interactable.</summary>
    public RgbaF DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// Makes <paramref name="content"/> (a label or an icon on the widget) dim by <paramref name="tint"/> while the
    /// widget is not interactable, so that a disabled widget looks disabled as a whole and not only its face.
    /// </summary>
    public void DimWhenDisabled(Graphic content, RgbaF tint)
    {
        ArgumentNullException.ThrowIfNull(content);
        content.DimSource = this;
        content.DimTint = tint;
    }

    /// <summary>True while a pointer holds the widget down.</summary>
    public bool IsPressed => m_Pressed;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (SceneObject? node = SceneObject; node != null; node = node.Parent)
        {
            CanvasGroup? group = node.GetComponent<CanvasGroup>();
            if (group == null)
            {
                continue;
            }

            if (!group.Interactable)
            {
                return false;
            }

            if (group.IgnoreParentGroups)
            {
                break;
            }
        }

        return true;
    }

    /// <summary>The tint of the current state.</summary>
    public RgbaF CurrentTint =>
        !IsInteractable() ? DisabledColor : m_Pressed ? PressedColor : m_Hovered ? HighlightedColor : NormalColor;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData) => m_Pressed = IsInteractable();

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData) => m_Pressed = false;

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData) => m_Hovered = true;

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_Hovered = false;
    }

    protected override void OnCreate()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on every click while interactable.</summary>
    public UiEvent OnClick { get; } = new();

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code; nothing happens while it is not interactable or not active.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
