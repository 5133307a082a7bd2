using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>
/// One pointer (the mouse, or one finger) as the event system tracks it, handed to every pointer handler.
/// </summary>
/// <remarks>The same instance is reused for the pointer's whole life; copy what you need to keep.</remarks>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>−1 for the mouse, otherwise the touch id.</summary>
    public int PointerId { get; }

    /// <summary>Screen position in pixels, y up.</summary>
    public Vec2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vec2 PressPosition { get; internal set; }

    /// <summary>The mouse button (left for touches).</summary>
    public MouseButton Button { get; internal set; }

    /// <summary>The camera of the canvas hit by the press; use it for conversions of this pointer's positions.</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>The canvas hit by the press.</summary>
    public Canvas? PressCanvas { get; internal set; }

    /// <summary>The camera of the canvas under the pointer now.</summary>
    public Camera? EnterEventCamera { get; internal set; }

    /// <summary>Wheel notches this frame (positive away from the user); set for scroll events.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>True from drag begin to drag end.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object under the pointer (the front-most hit graphic's object).</summary>
    public SceneObject? PointerCurrent { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    internal SceneObject? PointerClick { get; set; }

    internal bool EligibleForClick { get; set; }
}

/// <summary>Receives the press of a pointer over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a pointer that pressed the element.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a release over the element that was pressed.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives a pointer moving over the element.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Receives a pointer leaving the element.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Receives the start of a drag (past the threshold).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives every movement while dragging.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Receives the release that ends a drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Receives mouse wheel movement while the pointer is over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
