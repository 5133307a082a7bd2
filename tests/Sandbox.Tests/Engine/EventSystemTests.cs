/*
 * Feeds mouse and touch input to a headless engine and checks which interface elements receive
 * events, and in what order. Target builds a box with an invisible image and a Recorder, and the
 * press, move and release helpers set the pointer and run one frame, so a step's events come from
 * that frame. One canvas unit is one pixel here, so box coordinates and pointer positions compare
 * directly. The Recorder tests look at event names, while the button and dropdown tests read the
 * widget's own state.
 */
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

public sealed class EventSystemTests : CanvasTest
{
    [Fact]
    public void A_drag_past_the_threshold_sends_press_drag_begin_drags_drag_end_release_and_click_in_order()
    {
        Recorder target = Target("Pad", 100, 100, 400, 400);

        Engine.PressMouse(new Vec2(200, 200));
        // Five pixels from the press, which is below the threshold and sends nothing.
        Engine.MoveMouse(new Vec2(205, 200));
        // Fifteen pixels from the press: this frame sends both begin and the first drag.
        Engine.MoveMouse(new Vec2(215, 200));
        // The pointer stands still, so no drag is sent; the second drag comes from the next move.
        Engine.MoveMouse(new Vec2(215, 200));
        Engine.MoveMouse(new Vec2(260, 230));
        Engine.ReleaseMouse(new Vec2(260, 230));

        // The release is over the pressed element, so a click follows even though a drag took
        // place.
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "end", "up", "click"], target.Events);
        Assert.Equal(new Vec2(200, 200), target.LastData!.PressPosition);
        Assert.Same(Canvas.Camera, target.LastData.PressEventCamera);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 9.9 pixels is too little, and exactly 10
    /// already starts a drag.
    /// </summary>
    public static TheoryData<float, bool> ThresholdCases => new()
    {
        { 9.9f, false },
        { 10f, true },
    };

    [Theory]
    [MemberData(nameof(ThresholdCases))]
    public void A_drag_begins_only_once_the_pointer_moved_the_threshold(float distance, bool drags)
    {
        Recorder target = Target("Pad", 0, 0, 500, 500);

        Engine.PressMouse(new Vec2(100, 100));
        Engine.MoveMouse(new Vec2(100, 100 + distance));
        Engine.ReleaseMouse(new Vec2(100, 100 + distance));

        Assert.Equal(drags, target.Events.Contains("begin"));
        Assert.Contains("click", target.Events);
    }

    [Fact]
    public void The_front_most_element_gets_the_press_and_inactive_or_pass_through_ones_are_skipped()
    {
        // Among siblings the one created later lies in front, so Hidden and Ghost would take the
        // press from Front if they were not skipped.
        Recorder back = Target("Back", 0, 0, 400, 400);
        Recorder front = Target("Front", 100, 100, 200, 200);
        Recorder hidden = Target("Hidden", 100, 100, 200, 200);
        hidden.SceneObject.SetActive(false);
        Recorder ghost = Target("Ghost", 100, 100, 200, 200);
        ghost.SceneObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });

        Click(new Vec2(150, 150));
        // Front covers 100 to 300 in both directions, so this point misses it and lands on Back,
        // which reaches to 400.
        Click(new Vec2(350, 350));

        Assert.Equal(1, back.Count("click"));
        Assert.Equal(1, front.Count("click"));
        Assert.Empty(hidden.Events);
        Assert.Empty(ghost.Events);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_in_front_and_a_canvas_whose_camera_is_off_gets_nothing()
    {
        Recorder low = Target("Low", 0, 0, 400, 400);
        Canvas overlay = Engine.CreateCanvas(sortOrder: 5, name: "Overlay");
        Recorder high = Target("High", 0, 0, 400, 400, overlay.SceneObject);

        Click(new Vec2(50, 50));
        // With the overlay's camera off, the second click at the same point goes through to the
        // canvas below, giving one click for each.
        overlay.Camera!.Enabled = false;
        Click(new Vec2(50, 50));

        Assert.Equal(1, high.Count("click"));
        Assert.Equal(1, low.Count("click"));
    }

    [Fact]
    public void A_release_away_from_the_pressed_element_is_no_click_and_the_event_reaches_a_handler_above_the_hit_graphic()
    {
        Recorder parent = Target("Panel", 0, 0, 600, 600);
        var label = EngineTestHost.Box(parent.SceneObject, "Label", 10, 10, 100, 100);
        // The label has an image to be hit but no handler, so its events must climb to the panel.
        label.AddComponent(new Image());

        Engine.PressMouse(new Vec2(50, 50));
        // The pointer leaves the panel and the button comes up in the same frame. The jump is far
        // past the threshold, so begin, drag and end are all sent there, but no click.
        Engine.ReleaseMouse(new Vec2(900, 650));

        Assert.Equal(["enter", "down", "exit", "begin", "drag", "end", "up"], parent.Events);
    }

    [Fact]
    public void Touch_points_drive_the_same_events_and_a_lifted_finger_releases_and_exits()
    {
        Recorder target = Target("Pad", 50, 50, 500, 500);

        Engine.Backend.Input.SetTouches(new TouchPoint(3, new Vec2(100, 100)));
        Engine.Host.RunFrame();
        Engine.Backend.Input.SetTouches(new TouchPoint(3, new Vec2(100, 150)));
        Engine.Host.RunFrame();
        // No arguments means no touches, which the engine sees as the finger being lifted.
        Engine.Backend.Input.SetTouches();
        Engine.Host.RunFrame();

        // Unlike a mouse, a lifted finger leaves no pointer hovering over the element, so exit
        // follows the click.
        Assert.Equal(["enter", "down", "begin", "drag", "end", "up", "click", "exit"], target.Events);
        Assert.Equal(3, target.LastData!.PointerId);
    }

    [Fact]
    public void Buttons_click_only_while_interactable_and_show_the_pressed_and_disabled_looks()
    {
        SceneObject box = EngineTestHost.Box(Canvas.SceneObject, "Button", 0, 0, 100, 100);
        box.AddComponent(new Image());
        Button button = box.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Engine.PressMouse(new Vec2(50, 50));
        Assert.Equal(button.PressedColor, button.CurrentTint);
        Engine.ReleaseMouse(new Vec2(50, 50));
        // Added after the first click, so the count of 1 below shows that the second click was
        // ignored.
        box.AddComponent(new CanvasGroup { Interactable = false });
        Click(new Vec2(50, 50));

        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, button.CurrentTint);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_choosing_an_entry_sets_the_value_once()
    {
        SceneObject box = EngineTestHost.Box(Canvas.SceneObject, "Language", 100, 500, 300, 80);
        box.AddComponent(new Image());
        Dropdown dropdown = box.AddComponent<Dropdown>();
        dropdown.Options.AddRange(["English", "Deutsch", "Français"]);
        // Sets the starting value without raising the event, so the list of changes holds just
        // what the clicks cause.
        dropdown.SetValueWithoutNotify(0);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);

        Click(new Vec2(200, 540));
        Assert.True(dropdown.IsOpen);
        // The list hangs below the box, whose lower edge is at y = 500, and y grows upwards. One
        // and a half item heights down is the middle of the second entry, index 1.
        Click(new Vec2(200, 500 - (dropdown.ItemHeight * 1.5f)));

        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([1], changes);

        // Opens the list again, so that switching the box off has something to close on the next
        // frame.
        Click(new Vec2(200, 540));
        box.SetActive(false);
        Engine.Host.RunFrame();
        Assert.False(dropdown.IsOpen);
    }

    /// <summary>
    /// Press and release take a frame each, since a button that went down and up between two frames
    /// would not be noticed.
    /// </summary>
    private void Click(Vec2 at)
    {
        Engine.PressMouse(at);
        Engine.ReleaseMouse(at);
    }

    private Recorder Target(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        SceneObject box = EngineTestHost.Box(parent ?? Canvas.SceneObject, name, x, y, width, height);
        // Alpha 0 keeps the image unseen, yet it still gives the pointer something to hit.
        box.AddComponent(new Image { Color = new RgbaF(1, 1, 1, 0) });
        return box.AddComponent<Recorder>();
    }

    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Replaced on each event, so after a test it describes the last one, such as the pointer
        /// id or where the press began.
        /// </summary>
        public PointerEventData? LastData { get; private set; }

        public int Count(string name) => Events.Count(e => e == name);

        public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);

        public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);

        public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);

        public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);

        public void OnDrag(PointerEventData eventData) => Add("drag", eventData);

        public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

        public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);

        public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);

        private void Add(string name, PointerEventData data)
        {
            Events.Add(name);
            LastData = data;
        }
    }
}
