using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Gui;

namespace Varnel.Screens;

/// <summary>
/// The root component of one screen object. The <see cref="ScreenHolder"/> creates the screen from its template on
/// first use, initialises it once, and then shows and closes it as it moves on and off the screen stack.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Initialize"/> runs once per instance; <see cref="Show"/> and <see cref="Close"/> on
/// every opening and closing (also when the screen is only covered by another screen). Closing an inactive screen
/// does nothing. The widgets below the screen are initialised with it and de-initialised when it is destroyed.
/// </remarks>
public abstract class ScreenView : Component
{
    /// <summary>The name of the pointer-catching cover made when <see cref="UseInputBlocker"/> is set.</summary>
    public const string InputBlockerName = "~InputBlocker";

    private readonly Signal m_OnScreenClose = new();
    private readonly List<GuiWidget> m_WidgetList = [];
    private GuiWidget[] m_Widgets = [];
    private SceneObject? m_InputBlocker;
    private ScreenHolder? m_ScreenHolder;
    private ISceneContext? m_SceneContext;
    private Type? m_Type;
    private bool m_Initialized;

    /// <summary>Pressing it closes the screen; optional.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Whether the screen makes a cover that blocks pointer input while it is not interactable.</summary>
    public bool UseInputBlocker { get; set; }

    /// <summary>The closing motion of a popup's visible parts, when its template gives it one.</summary>
    public PopupCloseMotion? CloseMotion { get; set; }

    /// <summary>Whether and how the screen shows the frame it covers, blurred, behind itself.</summary>
    public ScreenBackgroundRenderer ScreenBackgroundRenderer { get; } = new();

    /// <summary>Whether opening this screen closes the screens under it. True unless a screen says otherwise.</summary>
    public virtual bool HideScreenUnder => true;

    /// <summary>Whether the screen may leave the stack. True unless a screen says otherwise.</summary>
    public virtual bool CanClose => true;

    /// <summary>The holder that shows this screen; null before <see cref="Initialize"/>.</summary>
    public ScreenHolder? ScreenHolder => m_ScreenHolder;

    /// <summary>The scene context given at initialisation.</summary>
    public ISceneContext? SceneContext => m_SceneContext;

    public bool IsInitialized => m_Initialized;

    /// <summary>The widgets below the screen, inactive ones included, collected at initialisation.</summary>
    public IReadOnlyList<GuiWidget> Widgets => m_Widgets;

    /// <summary>The input blocker, when the screen made one.</summary>
    public SceneObject? InputBlocker => m_InputBlocker;

    /// <summary>Sets the screen up once, right after its object was created.</summary>
    public void Initialize(ISceneContext sceneContext, ScreenHolder screenHolder)
    {
        if (m_Initialized)
        {
            return;
        }

        m_Initialized = true;
        m_SceneContext = sceneContext;
        m_ScreenHolder = screenHolder;

        // Connected here rather than at creation: templates set the close button after adding the screen component.
        CloseButton?.OnClick.AddListener(CloseClick);
        OnInitialize();
        CreateInputBlocker();
        m_Type = GetType();
        InitializeWidgets(sceneContext);
        ScreenBackgroundRenderer.Init(Transform);
    }

    /// <summary>
    /// Once, when the screen was made ahead of its first opening, a frame after it was initialised: lets it do what its
    /// first showing would otherwise do, in a frame of its own.
    /// </summary>
    public void Prepare() => OnPrepare();

    /// <summary>Activates the screen, draws it above the other screens with its blurred background, and shows its widgets.</summary>
    public void Show()
    {
        CloseMotion?.End();
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        ScreenBackgroundRenderer.Rebind(m_Type ?? GetType());
        OnShow();
        ShowWidgets();
    }

    /// <summary>
    /// Hides the widgets, deactivates the screen and runs the close listeners once; a screen that leaves the stack also
    /// releases its blurred background.
    /// </summary>
    public void Close()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // A screen that is only covered keeps its blurred background for when it comes back to the front; the screens
        // under it are closed by then, so the frame could not be captured again.
        if (m_ScreenHolder?.IsOnStack(this) != true)
        {
            ScreenBackgroundRenderer.CleanUp(m_Type ?? GetType());
        }

        HideWidgets();
        OnClose();
        CloseMotion?.Begin();
        SceneObject.SetActive(false);
        m_OnScreenClose.DispatchRemoveAll();
    }

    /// <summary>Captures the frame as it is now, blurred and tinted, as this screen's background.</summary>
    public Task RenderBackground()
    {
        PopupCloseMotion.EndAll();
        return ScreenBackgroundRenderer.RenderBackground(m_Type ?? GetType());
    }

    /// <summary>Runs <paramref name="action"/> once, at the next <see cref="Close"/>.</summary>
    public void AddOnScreenCloseAction(Action action) => m_OnScreenClose.Listener += action;

    /// <summary>As <see cref="AddOnScreenCloseAction"/>.</summary>
    public void SetOnScreenCloseAction(Action action) => m_OnScreenClose.Listener += action;

    /// <summary>Lets the player use the screen, or not: back key, close button and the input blocker follow.</summary>
    public void SetScreenInteractable(bool interact)
    {
        m_ScreenHolder?.DisableBackButton(!interact);
        if (CloseButton != null)
        {
            CloseButton.Interactable = interact;
        }

        if (m_InputBlocker != null)
        {
            m_InputBlocker.SetActive(!interact);
            if (!interact)
            {
                m_InputBlocker.SetAsLastSibling();
            }
        }
    }

    public void InitializeWidgets(ISceneContext sceneContext)
    {
        m_WidgetList.Clear();
        SceneObject.GetComponentsInChildren(m_WidgetList, includeInactive: true);
        m_Widgets = [.. m_WidgetList];
        m_WidgetList.Clear();
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.Initialize(sceneContext);
        }
    }

    public void DeInitializeWidgets()
    {
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.DeInitialize();
        }
    }

    public void ShowWidgets()
    {
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.Show();
        }
    }

    public void HideWidgets()
    {
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.Hide();
        }
    }

    /// <summary>Makes the transparent, pointer-catching cover over the whole screen (inactive), when the screen wants one.</summary>
    public void CreateInputBlocker()
    {
        if (!UseInputBlocker || m_InputBlocker != null)
        {
            return;
        }

        var blocker = new SceneObject(InputBlockerName, SceneObject);
        blocker.SetAsLastSibling();
        blocker.Transform.LocalScale = Vec3.One;
        blocker.Transform.StretchToParent();
        Image image = blocker.AddComponent<Image>();
        image.Color = new RgbaF(1f, 0f, 1f, 0f);
        image.RaycastTarget = true;
        blocker.SetActive(false);
        m_InputBlocker = blocker;
    }

    /// <summary>The close button: closes the top screen.</summary>
    public virtual void CloseClick() => m_ScreenHolder?.CloseLastPopup(true);

    /// <summary>
    /// Lets the screen on top use the back key itself (to empty a search, say) instead of being closed; true when it
    /// did, and the screen then stays as it is.
    /// </summary>
    public virtual bool HandleBack() => false;

    /// <summary>Called when the back key is handled while this screen is on top, before it is closed.</summary>
    public virtual void NavigationBackClicked()
    {
    }

    /// <summary>Once, when the screen is initialised.</summary>
    protected virtual void OnInitialize()
    {
    }

    /// <summary>Once, when the screen is made ahead (see <see cref="Prepare"/>).</summary>
    protected virtual void OnPrepare()
    {
    }

    /// <summary>Every time the screen is shown.</summary>
    protected virtual void OnShow()
    {
    }

    /// <summary>Every time the screen is closed or covered.</summary>
    protected virtual void OnClose()
    {
    }

    protected override void OnDestroy() => DeInitializeWidgets();
}
