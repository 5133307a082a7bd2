using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>
/// Routes pointer input (the mouse and every touch point) to UI elements: press, release, click, drag begin, drag,
/// drag end, enter, exit and (for the mouse wheel) scroll go to the front-most graphic under the pointer, or to the nearest object above it that
/// handles the event. A drag begins once the pointer has moved <see cref="DragThreshold"/> pixels from the press.
/// </summary>
/// <remarks>
/// <para>Main thread only; runs once per frame right after input is polled. Inactive objects and disabled components
/// receive nothing; a canvas group that does not block raycasts lets pointers through its subtree.</para>
/// <para>Order for one press: press, then (after the threshold) drag begin and drag in the same frame, more drags while
/// moving, then on release: drag end, release, and click when released over the pressed element.</para>
/// </remarks>
public sealed class EventSystem
{
    private const int MousePointerId = -1;

    private readonly UiSystem m_Ui;
    private readonly Dictionary<int, PointerEventData> m_Pointers = [];
    private readonly List<int> m_Lifted = [];
    private readonly List<SceneObject> m_OldChain = [];
    private readonly List<SceneObject> m_NewChain = [];
    private readonly HashSet<int> m_TouchesSeen = [];
    private readonly Stack<List<Component>> m_SendLists = new();

    internal EventSystem(UiSystem ui)
    {
        m_Ui = ui;
    }

    /// <summary>Distance in pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Off, no pointer events are sent.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether any pointer is over a UI element that catches pointers.</summary>
    public bool IsPointerOverUi()
    {
        foreach (PointerEventData pointer in m_Pointers.Values)
        {
            if (pointer.PointerCurrent != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The pointer state of the mouse (created on first use).</summary>
    public PointerEventData MousePointer => Pointer(MousePointerId);

    internal void Process(Input input)
    {
        if (!Enabled)
        {
            return;
        }

        ProcessMouse(input);
        ProcessTouches(input);
    }

    private void ProcessMouse(Input input)
    {
        PointerEventData mouse = Pointer(MousePointerId);
        mouse.Button = MouseButton.Left;
        bool pressed = input.GetMouseButtonDown(MouseButton.Left);
        bool released = input.GetMouseButtonUp(MouseButton.Left);
        ProcessPointer(mouse, input.MousePosition, pressed, released, lifted: false);
        mouse.ScrollDelta = input.MouseWheel;
        if (mouse.ScrollDelta != 0f)
        {
            Send<IScrollHandler>(HandlerObject<IScrollHandler>(mouse.PointerCurrent), mouse, static (handler, data) => handler.OnScroll(data));
        }
    }

    private void ProcessTouches(Input input)
    {
        m_TouchesSeen.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            TouchPoint touch = input.GetTouch(i);
            m_TouchesSeen.Add(touch.Id);
            bool isNew = !m_Pointers.TryGetValue(touch.Id, out PointerEventData? data) || !data.IsPressed;
            PointerEventData pointer = data ?? Pointer(touch.Id);
            if (isNew)
            {
                // A finger arrives where it touches; it has no motion of its own before that.
                pointer.Position = touch.Position;
            }

            ProcessPointer(pointer, touch.Position, pressed: isNew, released: false, lifted: false);
        }

        m_Lifted.Clear();
        foreach (int id in m_Pointers.Keys)
        {
            if (id != MousePointerId && !m_TouchesSeen.Contains(id))
            {
                m_Lifted.Add(id);
            }
        }

        foreach (int id in m_Lifted)
        {
            PointerEventData pointer = m_Pointers[id];
            ProcessPointer(pointer, pointer.Position, pressed: false, released: true, lifted: true);
            m_Pointers.Remove(id);
        }
    }

    private void ProcessPointer(PointerEventData pointer, Vec2 position, bool pressed, bool released, bool lifted)
    {
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        UiHit hit = m_Ui.Raycast(position);
        pointer.EnterEventCamera = hit.Canvas?.Camera;
        UpdateHover(pointer, hit.Graphic?.SceneObject);
        if (pressed)
        {
            Press(pointer, hit);
        }

        if (pointer.IsPressed)
        {
            Drag(pointer);
        }

        if (released && pointer.IsPressed)
        {
            Release(pointer, hit.Graphic?.SceneObject);
        }

        if (lifted)
        {
            UpdateHover(pointer, null);
        }
    }

    private void Press(PointerEventData pointer, UiHit hit)
    {
        pointer.IsPressed = true;
        pointer.Dragging = false;
        pointer.PressPosition = pointer.Position;
        pointer.Delta = Vec2.Zero;
        pointer.PressCanvas = hit.Canvas;
        pointer.PressEventCamera = hit.Canvas?.Camera;
        SceneObject? target = hit.Graphic?.SceneObject;
        pointer.PointerClick = HandlerObject<IPointerClickHandler>(target);
        pointer.PointerPress = HandlerObject<IPointerDownHandler>(target) ?? pointer.PointerClick;
        pointer.PointerDrag = HandlerObject<IDragHandler>(target);
        pointer.EligibleForClick = true;
        Send<IPointerDownHandler>(pointer.PointerPress, pointer, static (handler, data) => handler.OnPointerDown(data));
    }

    private void Drag(PointerEventData pointer)
    {
        if (pointer.PointerDrag == null)
        {
            return;
        }

        if (!pointer.Dragging)
        {
            if (Vec2.Distance(pointer.Position, pointer.PressPosition) < DragThreshold)
            {
                return;
            }

            pointer.Dragging = true;
            Send<IBeginDragHandler>(pointer.PointerDrag, pointer, static (handler, data) => handler.OnBeginDrag(data));
            if (pointer.PointerPress != pointer.PointerDrag)
            {
                // Dragging something other than what was pressed (a list behind a button) cancels the press.
                Send<IPointerUpHandler>(pointer.PointerPress, pointer, static (handler, data) => handler.OnPointerUp(data));
                pointer.EligibleForClick = false;
                pointer.PointerPress = null;
            }

            Send<IDragHandler>(pointer.PointerDrag, pointer, static (handler, data) => handler.OnDrag(data));
            return;
        }

        if (pointer.Delta != Vec2.Zero)
        {
            Send<IDragHandler>(pointer.PointerDrag, pointer, static (handler, data) => handler.OnDrag(data));
        }
    }

    private void Release(PointerEventData pointer, SceneObject? over)
    {
        if (pointer.Dragging)
        {
            Send<IEndDragHandler>(pointer.PointerDrag, pointer, static (handler, data) => handler.OnEndDrag(data));
        }

        pointer.Dragging = false;
        pointer.IsPressed = false;
        Send<IPointerUpHandler>(pointer.PointerPress, pointer, static (handler, data) => handler.OnPointerUp(data));
        if (pointer.EligibleForClick && pointer.PointerClick != null && HandlerObject<IPointerClickHandler>(over) == pointer.PointerClick)
        {
            Send<IPointerClickHandler>(pointer.PointerClick, pointer, static (handler, data) => handler.OnPointerClick(data));
        }

        pointer.EligibleForClick = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.PointerClick = null;
    }

    /// <summary>Exit goes to the handlers of the old chain not shared with the new one, enter to the new ones.</summary>
    private void UpdateHover(PointerEventData pointer, SceneObject? current)
    {
        SceneObject? previous = pointer.PointerCurrent;
        if (previous == current)
        {
            return;
        }

        Chain(previous, m_OldChain);
        Chain(current, m_NewChain);
        pointer.PointerCurrent = current;
        foreach (SceneObject node in m_OldChain)
        {
            if (!m_NewChain.Contains(node))
            {
                Send<IPointerExitHandler>(node, pointer, static (handler, data) => handler.OnPointerExit(data));
            }
        }

        foreach (SceneObject node in m_NewChain)
        {
            if (!m_OldChain.Contains(node))
            {
                Send<IPointerEnterHandler>(node, pointer, static (handler, data) => handler.OnPointerEnter(data));
            }
        }
    }

    private static void Chain(SceneObject? start, List<SceneObject> chain)
    {
        chain.Clear();
        for (SceneObject? node = start; node != null; node = node.Parent)
        {
            if (!node.IsDestroyed)
            {
                chain.Add(node);
            }
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> upward with an enabled handler of <typeparamref name="T"/>.</summary>
    private static SceneObject? HandlerObject<T>(SceneObject? start) where T : class
    {
        for (SceneObject? node = start; node != null; node = node.Parent)
        {
            foreach (Component component in node.ComponentList)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return node;
                }
            }
        }

        return null;
    }

    /// <summary>Calls every enabled handler on an active object; a handler that throws is logged and the rest still run.</summary>
    /// <remarks>
    /// The calls are static lambdas handed the pointer, so that sending (a drag every frame) allocates no closure. They
    /// run over a copy of the component list, since a handler may add or remove components; the copies are pooled
    /// because a handler may send events of its own.
    /// </remarks>
    private void Send<T>(SceneObject? target, PointerEventData pointer, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy)
        {
            return;
        }

        List<Component> components = m_SendLists.Count > 0 ? m_SendLists.Pop() : [];
        components.AddRange(target.ComponentList);
        try
        {
            Dispatch(components, pointer, call);
        }
        finally
        {
            components.Clear();
            m_SendLists.Push(components);
        }
    }

    private static void Dispatch<T>(List<Component> components, PointerEventData pointer, Action<T, PointerEventData> call) where T : class
    {
        foreach (Component component in components)
        {
            if (component is not T handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(handler, pointer);
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Error($"{component.GetType().Name} failed handling a pointer event: {exception}");
            }
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!m_Pointers.TryGetValue(id, out PointerEventData? pointer))
        {
            pointer = new PointerEventData(id);
            m_Pointers[id] = pointer;
        }

        return pointer;
    }
}
