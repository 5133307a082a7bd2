using Varnel.Engine.Scenes;
using Varnel.Game;
using Varnel.Screens;

namespace Varnel.Play;

/// <summary>
/// A play-area screen: initialises the widgets below it once, shows them with itself and hides them when it closes.
/// Awaiting <see cref="ShowUntilClosed"/> waits for the screen to close again.
/// </summary>
/// <remarks>Main thread only. Widgets below a nested screen belong to that screen.</remarks>
public abstract class ScreenPanel : Component
{
    private readonly List<GuiWidget> m_Widgets = [];
    private TaskCompletionSource? m_Closed;

    public ISceneContext? SceneContext { get; private set; }

    public bool IsInitialized => SceneContext != null;

    public bool IsShown { get; private set; }

    public IReadOnlyList<GuiWidget> Widgets => m_Widgets;

    public void Initialize(ISceneContext context)
    {
        if (SceneContext != null)
        {
            return;
        }

        SceneContext = context;
        m_Widgets.Clear();
        CollectWidgets(SceneObject, m_Widgets);
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.Initialize(context);
        }

        OnInitialize();
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        IsShown = true;
        OnShow();
    }

    /// <summary>Shows the screen and completes when it closes.</summary>
    public Task ShowUntilClosed()
    {
        m_Closed?.TrySetResult();
        m_Closed = new TaskCompletionSource(TaskCreationOptions.None);
        Task closed = m_Closed.Task;
        Show();
        return closed;
    }

    public void Close()
    {
        if (!IsShown)
        {
            return;
        }

        IsShown = false;
        OnClose();
        SceneObject.SetActive(false);
        TaskCompletionSource? closed = m_Closed;
        m_Closed = null;
        closed?.TrySetResult();
    }

    protected virtual void OnInitialize()
    {
    }

    /// <summary>Shows every widget; derived screens call it where their own show order wants it.</summary>
    protected virtual void OnShow()
    {
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.Show();
        }
    }

    protected virtual void OnClose()
    {
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.Hide();
        }
    }

    protected override void OnDestroy()
    {
        foreach (GuiWidget widget in m_Widgets)
        {
            widget.DeInitialize();
        }
    }

    private static void CollectWidgets(SceneObject node, List<GuiWidget> widgets)
    {
        foreach (SceneObject child in node.Children)
        {
            if (child.GetComponent<ScreenPanel>() != null)
            {
                continue;
            }

            var own = new List<GuiWidget>();
            child.GetComponents(own);
            widgets.AddRange(own);
            CollectWidgets(child, widgets);
        }
    }
}
