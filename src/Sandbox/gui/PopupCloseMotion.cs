using Varnel.Animation;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Gui;

/// <summary>
/// A popup's closing motion. The popup itself closes at once (it leaves the stack, its object goes inactive and the
/// screen below comes back), while its visible parts (the shade and the panel) are lent for a moment to a holder
/// above all screens, where they shrink and fade out; then they go back into the popup, as they were.
/// </summary>
/// <remarks>
/// Main thread only. Templates make it (<see cref="MenuMotion.CloseEcho"/>); the screen calls <see cref="Begin"/> as it
/// closes and <see cref="End"/> as it shows, so reopening during the motion takes the parts back at once. The holder
/// ignores the pointer, so nothing on a closing popup can be pressed.
/// </remarks>
public sealed class PopupCloseMotion
{
    // The motions running in each engine, so that one engine's screen never ends another's.
    private static readonly EngineLocal<List<PopupCloseMotion>> s_Running = new(static () => []);

    private readonly SceneObject m_Popup;
    private readonly SceneObject[] m_Parts;
    private readonly int[] m_Indices;
    private SceneObject? m_Holder;
    private bool m_Running;

    /// <param name="popup">The popup's root object.</param>
    /// <param name="parts">The children of <paramref name="popup"/> that fade out, in their sibling order.</param>
    public PopupCloseMotion(SceneObject popup, params SceneObject[] parts)
    {
        m_Popup = popup;
        m_Parts = parts;
        m_Indices = new int[parts.Length];
    }

    /// <summary>Seconds the closing takes.</summary>
    public float Seconds { get; set; } = 0.18f;

    /// <summary>Whether the parts are away in the holder now.</summary>
    public bool IsRunning => m_Running;

    /// <summary>Lends the parts to the holder and starts their fade, when the popup is on screen.</summary>
    public void Begin()
    {
        RectTransform? screens = m_Popup.Parent?.Transform;
        if (m_Running || screens == null || screens.SceneObject.Parent is not { } above || !m_Popup.ActiveInHierarchy)
        {
            return;
        }

        SceneObject holder = m_Holder is { IsDestroyed: false } ? m_Holder : MakeHolder(above);
        Match(holder.Transform, screens);
        holder.SetSiblingIndex(screens.SceneObject.GetSiblingIndex() + 1);
        // Every place is read before any part moves, as each move shifts the siblings after it.
        for (int i = 0; i < m_Parts.Length; i++)
        {
            m_Indices[i] = m_Parts[i].GetSiblingIndex();
        }

        for (int i = 0; i < m_Parts.Length; i++)
        {
            m_Parts[i].SetParent(holder);
        }

        m_Running = true;
        s_Running.Value.Add(this);
        holder.SetActive(true);
    }

    /// <summary>
    /// Ends every closing motion now: a screen about to capture the frame as its blurred background must not keep a
    /// fading popup in it.
    /// </summary>
    public static void EndAll()
    {
        List<PopupCloseMotion> running = s_Running.Value;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            running[i].End();
        }
    }

    /// <summary>Puts the parts back into the popup where they were; does nothing when they are home.</summary>
    public void End()
    {
        if (!m_Running)
        {
            return;
        }

        m_Running = false;
        s_Running.Value.Remove(this);
        for (int i = 0; i < m_Parts.Length; i++)
        {
            if (!m_Parts[i].IsDestroyed && !m_Popup.IsDestroyed)
            {
                m_Parts[i].SetParent(m_Popup);
                m_Parts[i].SetSiblingIndex(m_Indices[i]);
            }
        }

        if (m_Holder is { IsDestroyed: false } holder)
        {
            holder.SetActive(false);
        }
    }

    private SceneObject MakeHolder(SceneObject parent)
    {
        var holder = new SceneObject("~ClosingPopup", parent);
        holder.SetActive(false);
        CanvasGroup group = holder.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        MenuMotion.FadeOut(group, Seconds);
        MenuMotion.Shrink(holder, Seconds).GlobalTimeSettings.TIMING_COMPETED = End;
        m_Holder = holder;
        return holder;
    }

    /// <summary>The holder covers exactly the screens' rectangle, so the parts keep their places.</summary>
    private static void Match(RectTransform holder, RectTransform screens)
    {
        holder.AnchorMin = screens.AnchorMin;
        holder.AnchorMax = screens.AnchorMax;
        holder.Pivot = screens.Pivot;
        holder.OffsetMin = screens.OffsetMin;
        holder.OffsetMax = screens.OffsetMax;
        holder.LocalScale = Vec3.One;
    }
}
