using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Engagement;

/// <summary>
/// Shows due notifications inside the game: a rounded card at the top of the window with the title and text, one at
/// a time, each for <see cref="Seconds"/> of real time.
/// </summary>
/// <remarks>Main thread only; <see cref="Update"/> runs once per frame while the game runs.</remarks>
public sealed class NotificationToast
{
    /// <summary>Sort order of the toast's canvas: above the screens and the banner, below full-window adverts.</summary>
    public const int ToastOrder = 950;

    /// <summary>How long one toast stays.</summary>
    public const float Seconds = 5f;

    private readonly Queue<(string Title, string Text)> m_Waiting = new();
    private SceneObject? m_Root;
    private TextDisplay? m_Title;
    private TextDisplay? m_Text;
    private float m_Left;

    /// <summary>The title of the toast on screen; null when none shows.</summary>
    public string? ShownTitle => IsShowing ? m_Title!.Text : null;

    public bool IsShowing => m_Root is { IsDestroyed: false } && m_Root.ActiveSelf;

    public int Waiting => m_Waiting.Count;

    public void Enqueue(string title, string text) => m_Waiting.Enqueue((title, text));

    /// <summary>Counts the shown toast down and brings on the next one.</summary>
    public void Update(float unscaledDelta)
    {
        if (IsShowing)
        {
            m_Left -= Math.Max(0f, unscaledDelta);
            if (m_Left > 0f)
            {
                return;
            }

            m_Root!.SetActive(false);
        }

        if (m_Waiting.Count > 0 && EngineHost.Current != null)
        {
            (string title, string text) = m_Waiting.Dequeue();
            EnsureBuilt();
            m_Title!.Text = title;
            m_Text!.Text = text;
            m_Left = Seconds;
            m_Root!.SetActive(true);
        }
    }

    /// <summary>Removes the toast and everything waiting.</summary>
    public void Clear()
    {
        m_Waiting.Clear();
        m_Root?.SetActive(false);
    }

    public void Destroy()
    {
        m_Waiting.Clear();
        if (m_Root is { IsDestroyed: false })
        {
            SceneObject.Destroy(m_Root);
        }

        m_Root = null;
    }

    private void EnsureBuilt()
    {
        if (m_Root is { IsDestroyed: false })
        {
            return;
        }

        m_Root = new SceneObject("~NotificationToast");
        EngineHost.Current?.Scenes.KeepAcrossLoads(m_Root);
        m_Root.AddComponent<Canvas>().SortOrder = ToastOrder;
        SceneObject card = UiKit.Place(m_Root, "Card", new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(960f, 230f), new Vec2(0f, -30f));
        UiKit.Rounded(card, Palette.PanelRaised, UiKit.PanelRadius).RaycastTarget = false;
        SceneObject icon = UiKit.Place(card, "Icon", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(110f, 110f), new Vec2(36f, 0f));
        UiKit.Icon(icon, Icons.Star, Palette.Accent);
        m_Title = Text(card, "Title", new Vec2(0f, 0.55f), Vec2.One, 44f, Palette.Text);
        m_Text = Text(card, "Text", Vec2.Zero, new Vec2(1f, 0.55f), 30f, Palette.TextDim);
    }

    private static TextDisplay Text(SceneObject card, string name, Vec2 anchorMin, Vec2 anchorMax, float size, RgbaF color)
    {
        SceneObject target = UiKit.Anchored(card, name, anchorMin, anchorMax, new Vec2(170f, 8f), new Vec2(-30f, -8f));
        TextDisplay text = target.AddComponent<TextDisplay>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }
}
