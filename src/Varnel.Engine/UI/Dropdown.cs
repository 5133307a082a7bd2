using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>
/// A drop-down list: shows the selected option in <see cref="CaptionText"/>; a click opens the options as a list
/// above everything else on the canvas, and choosing one sets <see cref="Value"/> and raises
/// <see cref="OnValueChanged"/>. A click outside the list closes it unchanged.
/// </summary>
/// <remarks>Main thread only. The list lives under the top canvas while open and is destroyed when it closes.</remarks>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int m_Value;
    private SceneObject? m_Blocker;

    /// <summary>Option captions in list order.</summary>
    public List<string> Options { get; } = [];

    /// <summary>Shows the caption of the selected option; optional.</summary>
    public TextDisplay? CaptionText { get; set; }

    /// <summary>Raised with the new index when the player (or <see cref="Value"/>) changes the selection.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one list entry in canvas units.</summary>
    public float ItemHeight { get; set; } = 80f;

    /// <summary>Text size of list entries in canvas units.</summary>
    public float ItemFontSize { get; set; } = 36f;

    /// <summary>Background of the open list.</summary>
    public RgbaF ListColor { get; set; } = new(0.16f, 0.17f, 0.2f, 0.97f);

    /// <summary>Colour of list entry texts.</summary>
    public RgbaF ItemTextColor { get; set; } = RgbaF.White;

    /// <summary>True while the list is shown.</summary>
    public bool IsOpen => m_Blocker is { IsDestroyed: false };

    /// <summary>The selected index; setting it clamps to the options, refreshes the caption and raises the event on change.</summary>
    public int Value
    {
        get => m_Value;
        set
        {
            int clamped = Clamp(value);
            if (clamped == m_Value)
            {
                RefreshCaption();
                return;
            }

            SetValueWithoutNotify(clamped);
            OnValueChanged.Invoke(m_Value);
        }
    }

    /// <summary>Sets the selection and caption without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value)
    {
        m_Value = Clamp(value);
        RefreshCaption();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            Show();
        }
    }

    /// <summary>Opens the list (does nothing when open already or without options).</summary>
    public void Show()
    {
        if (IsOpen || Options.Count == 0)
        {
            return;
        }

        SceneObject canvasObject = TopCanvas();
        m_Blocker = new SceneObject("~DropdownBlocker", canvasObject);
        m_Blocker.Transform.StretchToParent();
        m_Blocker.AddComponent(new Image { Color = new RgbaF(0f, 0f, 0f, 0f) });
        m_Blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        m_Blocker.AddComponent(new Closer(this));

        var list = new SceneObject("~DropdownList", m_Blocker);
        list.AddComponent(new Image { Color = ListColor });
        PlaceList(list.Transform, canvasObject.Transform);
        for (int i = 0; i < Options.Count; i++)
        {
            AddItem(list, i);
        }
    }

    /// <summary>Closes the list without changing the selection.</summary>
    public void Hide()
    {
        SceneObject.Destroy(m_Blocker);
        m_Blocker = null;
    }

    /// <summary>Chooses an option as a click on its list entry would.</summary>
    public void Choose(int index)
    {
        Hide();
        Value = index;
    }

    protected override void OnDestroy() => Hide();

    private int Clamp(int value) => Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    private void RefreshCaption()
    {
        if (CaptionText != null)
        {
            CaptionText.Text = Options.Count == 0 ? string.Empty : Options[m_Value];
        }
    }

    private SceneObject TopCanvas()
    {
        SceneObject top = SceneObject;
        for (SceneObject? node = SceneObject; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() != null)
            {
                top = node;
            }
        }

        return top;
    }

    /// <summary>Below the drop-down when there is room on the canvas, otherwise above it.</summary>
    private void PlaceList(RectTransform list, RectTransform canvas)
    {
        RectTransform parent = list.ParentTransform!;
        Geometry.Rect own = Transform.WorldRect;
        parent.TryWorldToLocal(own.Min, out Vec2 min);
        parent.TryWorldToLocal(own.Max, out Vec2 max);
        float height = Options.Count * ItemHeight;
        bool below = own.Y - (height * canvas.LossyScale.Y) >= canvas.WorldRect.Y;
        list.AnchorMin = new Vec2(0.5f, 0.5f);
        list.AnchorMax = new Vec2(0.5f, 0.5f);
        list.Pivot = new Vec2(0f, below ? 1f : 0f);
        list.SizeDelta = new Vec2(max.X - min.X, height);
        list.LocalPosition = new Vec3(min.X, below ? min.Y : max.Y, 0f);
    }

    private void AddItem(SceneObject list, int index)
    {
        var item = new SceneObject($"Item {index}: {Options[index]}", list);
        RectTransform rect = item.Transform;
        rect.AnchorMin = new Vec2(0f, 1f);
        rect.AnchorMax = new Vec2(1f, 1f);
        rect.Pivot = new Vec2(0.5f, 1f);
        rect.SizeDelta = new Vec2(0f, ItemHeight);
        rect.AnchoredPosition = new Vec2(0f, -index * ItemHeight);
        item.AddComponent(new Image { Color = index == m_Value ? new RgbaF(1f, 1f, 1f, 0.15f) : new RgbaF(1f, 1f, 1f, 0f) });
        item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));

        var label = new SceneObject("Label", item);
        label.Transform.StretchToParent();
        label.AddComponent(new TextDisplay { Text = Options[index], FontSize = ItemFontSize, Color = ItemTextColor });
    }

    /// <summary>Closes the list once its drop-down is hidden (its screen closed, say) or destroyed.</summary>
    private sealed class Closer(Dropdown owner) : Component, IHubUpdate
    {
        /// <inheritdoc />
        public void OnHubUpdate()
        {
            if (!owner.IsActiveAndEnabled)
            {
                owner.Hide();
            }
        }
    }
}
