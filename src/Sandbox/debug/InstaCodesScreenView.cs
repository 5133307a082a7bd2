using System.Collections;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Debugging;

/// <summary>
/// The developer menu: one block per group of key actions with a heading and a button per action, buttons to close
/// it and to scroll to the top or the bottom, and a one-line log. It is not a screen of the screen stack; the keys
/// service shows and closes it over everything else.
/// </summary>
/// <remarks>
/// Main thread only. Made once per main-scene start in tester mode, hidden at first, rebuilt from the groups on every
/// show; the scroll position survives closing and reopening within the scene.
/// </remarks>
public sealed class InstaCodesScreenView : Component
{
    private readonly Dictionary<string, KeyGroupHolder> m_ActionButtons = new(StringComparer.Ordinal);
    private readonly List<KeyGroupHolder> m_GroupOrder = [];
    private KeysService? m_KeysService;
    private float m_LastKnownPosition = 1f;
    private bool m_BackWasDisabled;
    private bool m_HoldsBack;

    /// <summary>The template of one group block.</summary>
    public ObjectTemplate? GroupTemplate { get; set; }

    public Button? CloseButton { get; set; }

    public Button? BackButton { get; set; }

    /// <summary>Scrolls to the top.</summary>
    public Button? TopButton { get; set; }

    /// <summary>Scrolls to the bottom.</summary>
    public Button? DownButton { get; set; }

    /// <summary>The parent of the group blocks (the scroll area's content).</summary>
    public RectTransform? GroupContent { get; set; }

    public ScrollRect? ScrollRect { get; set; }

    /// <summary>The menu's closing motion, from its template.</summary>
    public PopupCloseMotion? CloseMotion { get; set; }

    /// <summary>The one-line log.</summary>
    public TextHelper? LogText { get; set; }

    /// <summary>The group blocks shown, by group name.</summary>
    public IReadOnlyDictionary<string, KeyGroupHolder> ActionButtons => m_ActionButtons;

    /// <summary>The group blocks shown, in order.</summary>
    public IReadOnlyList<KeyGroupHolder> Groups => m_GroupOrder;

    /// <summary>The vertical scroll position remembered at the last close (1 = top).</summary>
    public float LastKnownPosition => m_LastKnownPosition;

    /// <summary>Binds the menu to its service and its buttons, and hides it.</summary>
    public void Init(KeysService keysService)
    {
        m_KeysService = keysService;
        SceneObject.SetActive(false);
        CloseButton?.OnClick.AddListener(Close);
        BackButton?.OnClick.AddListener(Close);
        TopButton?.OnClick.AddListener(GoOnTop);
        DownButton?.OnClick.AddListener(GoToBottom);
    }

    /// <summary>Shows the menu in front, rebuilt from the service's groups, and brings back the last scroll position.</summary>
    public void Show()
    {
        CloseMotion?.End();
        HoldBackKey(true);
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        LogText?.SetText(string.Empty);
        foreach (KeyGroupHolder group in m_GroupOrder)
        {
            SceneObject.Destroy(group.SceneObject);
        }

        m_ActionButtons.Clear();
        m_GroupOrder.Clear();
        if (m_KeysService != null)
        {
            foreach (KeyValuePair<string, List<KeyAction>> group in m_KeysService.GetGroups())
            {
                CreateGroup(group.Key, group.Value);
            }
        }

        LayoutNow();
        foreach (KeyGroupHolder group in m_GroupOrder)
        {
            group.Resize();
        }

        LayoutNow();
        EngineHost.Current?.Coroutines.Start(RestoreScroll(), SceneObject);
    }

    /// <summary>Hides the menu and remembers where it was scrolled to.</summary>
    public void Close()
    {
        if (ScrollRect != null)
        {
            m_LastKnownPosition = ScrollRect.NormalizedPosition.Y;
        }

        CloseMotion?.Begin();
        SceneObject.SetActive(false);
        HoldBackKey(false);
    }

    public void GoOnTop()
    {
        if (ScrollRect != null)
        {
            ScrollRect.NormalizedPosition = new Vec2(0f, 1f);
        }
    }

    public void GoToBottom()
    {
        if (ScrollRect != null)
        {
            ScrollRect.NormalizedPosition = Vec2.Zero;
        }
    }

    /// <summary>Makes the block of one group with a button per action.</summary>
    public KeyGroupHolder? CreateGroup(string groupKey, IReadOnlyList<KeyAction> actions)
    {
        if (GroupTemplate == null || GroupContent == null)
        {
            return null;
        }

        if (!m_ActionButtons.TryGetValue(groupKey, out KeyGroupHolder? holder))
        {
            holder = GroupTemplate.Instantiate(GroupContent.SceneObject).GetComponent<KeyGroupHolder>();
            if (holder == null)
            {
                return null;
            }

            m_ActionButtons.Add(groupKey, holder);
            m_GroupOrder.Add(holder);
        }

        holder.SetGroupName(groupKey);
        holder.AddChilds(actions);
        return holder;
    }

    /// <summary>Writes <paramref name="text"/> as the log line.</summary>
    public void LogMessage(string text) => LogText?.SetText(text);

    /// <summary>
    /// While the menu shows, the back key belongs to it (the keys service closes it), so the screens under it do not
    /// react; closing gives the screens back the back key as they had it.
    /// </summary>
    private void HoldBackKey(bool hold)
    {
        Screens.ScreenHolder? screens = m_KeysService?.FrontEnd;
        if (screens == null || hold == m_HoldsBack)
        {
            return;
        }

        m_HoldsBack = hold;
        if (hold)
        {
            m_BackWasDisabled = screens.IsBackDisabled;
            screens.DisableBackButton(true);
        }
        else
        {
            screens.DisableBackButton(m_BackWasDisabled);
        }
    }

    /// <summary>Places the group blocks and their buttons now rather than at the next draw, so their sizes can be read.</summary>
    private void LayoutNow()
    {
        foreach (KeyGroupHolder group in m_GroupOrder)
        {
            group.Layout();
        }

        GroupContent?.GetComponent<LayoutGroup>()?.Apply();
    }

    /// <summary>Two frames after showing, once the layout has settled, the remembered scroll position comes back.</summary>
    private IEnumerator RestoreScroll()
    {
        yield return null;
        yield return null;
        if (ScrollRect != null)
        {
            ScrollRect.NormalizedPosition = new Vec2(0f, m_LastKnownPosition);
        }
    }
}
