using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Debugging;

/// <summary>One group block of the developer menu: its heading and a grid of action buttons.</summary>
public sealed class KeyGroupHolder : Component
{
    private readonly List<KeyActionButton> m_Actions = [];

    /// <summary>The template of one action button.</summary>
    public ObjectTemplate? KeyActionButtonTemplate { get; set; }

    /// <summary>The rectangle holding the buttons.</summary>
    public RectTransform? Content { get; set; }

    public TextHelper? GroupName { get; set; }

    /// <summary>Width of the block in canvas units.</summary>
    public int Width { get; set; } = 940;

    /// <summary>The buttons, in action order.</summary>
    public IReadOnlyList<KeyActionButton> Actions => m_Actions;

    /// <summary>A button per action, bound to it, under <see cref="Content"/>.</summary>
    public void AddChilds(IReadOnlyList<KeyAction> actions)
    {
        if (KeyActionButtonTemplate == null || Content == null)
        {
            return;
        }

        foreach (KeyAction action in actions)
        {
            KeyActionButton? button = KeyActionButtonTemplate.Instantiate(Content.SceneObject).GetComponent<KeyActionButton>();
            if (button != null)
            {
                button.AddAction(action);
                m_Actions.Add(button);
            }
        }
    }

    /// <summary>The block's width becomes <see cref="Width"/> and its height that of its content.</summary>
    public void Resize()
    {
        Layout();
        Transform.SizeDelta = new Vec2(Width, Transform.Size.Y);
    }

    public void SetGroupName(string groupKey) => GroupName?.SetText(groupKey);

    /// <summary>Places the buttons and the heading now, each group growing to fit them.</summary>
    internal void Layout()
    {
        Content?.GetComponent<LayoutGroup>()?.Apply();
        GetComponent<LayoutGroup>()?.Apply();
    }
}
