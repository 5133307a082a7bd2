using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Screens;

/// <summary>
/// The screens of one scene: creates each screen from its template on first use, keeps the open screens in one
/// stack (the top is in front), shows and hides them, and answers the back key (Escape).
/// </summary>
/// <remarks>
/// A scene component (the scene context's front end), driven every frame; main thread only. Open operations are
/// awaitable and continue on later frames; two opens in progress at once each push their screen when their own
/// loading and capture have finished.
/// </remarks>
public sealed class ScreenHolder : IInitializable<ISceneContext>, IUpdateable
{
    private readonly Dictionary<Type, ScreenItem> m_Screens = [];
    private readonly Dictionary<Type, Task<ScreenView>> m_Creating = [];
    private readonly Stack<ScreenItem> m_OpenedPopups = new();
    private ISceneContext? m_SceneContext;
    private bool m_BackDisabled;

    /// <param name="canvas">The scene's UI canvas.</param>
    /// <param name="screenRoot">The rectangle under the canvas that holds every screen.</param>
    /// <param name="bannerSize">The height of the banner advertisement, in canvas units, to keep the screens above.</param>
    public ScreenHolder(Canvas canvas, RectTransform screenRoot, float bannerSize)
    {
        Canvas = canvas ?? throw new ArgumentNullException(nameof(canvas));
        ScreenRoot = screenRoot ?? throw new ArgumentNullException(nameof(screenRoot));
        SetBanner(bannerSize);
    }

    public Canvas Canvas { get; }

    /// <summary>The rectangle that holds all screens; every screen object is made as its child.</summary>
    public RectTransform ScreenRoot { get; }

    /// <summary>The open screens, front first.</summary>
    public IReadOnlyCollection<ScreenItem> OpenedPopups => m_OpenedPopups;

    /// <summary>The screen in front, or null with an empty stack.</summary>
    public ScreenView? TopScreen => m_OpenedPopups.TryPeek(out ScreenItem? top) ? top.Screen : null;

    /// <summary>True while the back key is ignored.</summary>
    public bool IsBackDisabled => m_BackDisabled;

    public ISceneContext? SceneContext => m_SceneContext;

    public void Initialize(ISceneContext context) => m_SceneContext = context;

    public void DeInitialize()
    {
    }

    /// <summary>Starts back navigation when the back key went down this frame.</summary>
    public void OnUpdate()
    {
        if (!m_BackDisabled && EngineHost.Current?.Device.BackPressed == true)
        {
            NavigationBackClicked().Forget("Back navigation");
        }
    }

    /// <summary>Whether <paramref name="screen"/> is on the stack (in front or covered).</summary>
    public bool IsOnStack(ScreenView screen)
    {
        foreach (ScreenItem item in m_OpenedPopups)
        {
            if (ReferenceEquals(item.Screen, screen))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The screen class's item, when one was requested before.</summary>
    public ScreenItem? GetItem(Type screenClass) => m_Screens.GetValueOrDefault(screenClass);

    /// <summary>The screen class's instance, when it was made.</summary>
    public T? GetScreen<T>() where T : ScreenView => GetItem(typeof(T))?.Screen as T;

    /// <summary>
    /// Makes the screens ahead of their first opening, one after another and without showing any: each is built from
    /// its template, made and initialised (the play screen builds its grid), then prepared a frame later (see
    /// <see cref="ScreenView.Prepare"/>), so that opening it later costs no more than showing it. A screen that is
    /// made already is skipped; one that cannot be made is logged and left for its opening to report.
    /// </summary>
    public async Task PrepareScreens(IEnumerable<Type> screenClasses)
    {
        ArgumentNullException.ThrowIfNull(screenClasses);
        foreach (Type screenClass in screenClasses)
        {
            // A scene that is not drawn yet has never been laid out, and a screen measures itself as it is made (the
            // play screen sizes its grid to its canvas rectangle).
            if (EngineHost.Current?.Backend.Window is { } window)
            {
                Canvas.LayoutForScreen(window.ScreenWidth, window.ScreenHeight);
            }

            if (GetItem(screenClass)?.HasInstance == true)
            {
                continue;
            }

            ScreenItem item;
            try
            {
                item = await GetOrCreateScreenItem(screenClass);
            }
            catch (ScreenLoadException)
            {
                // Logged where it was found; the screen's opening tries again and fails in its own words.
                continue;
            }

            // What the first showing would still do gets a frame of its own, unless the screen opened meanwhile.
            await Routine.NextFrame();
            if (item.Screen is { IsDestroyed: false } screen && !IsOnStack(screen))
            {
                screen.Prepare();
            }
        }
    }

    /// <summary>Gets or makes the screen and shows it; completes as soon as it is shown.</summary>
    public async Task<T> ShowScreenOpen_Task<T>(Action<T>? afterShow = null) where T : ScreenView
    {
        ScreenItem item = await GetOrCreateScreenItem(typeof(T));
        await ShowScreenItem(item, afterShow is null ? null : screen => afterShow((T)screen));
        return (T)item.Screen!;
    }

    /// <summary>Shows the screen and completes once it is no longer visible (closed, or covered by a hiding screen).</summary>
    public async Task<T> ShowScreenClose_Task<T>(Action<T>? afterShow = null) where T : ScreenView
    {
        T screen = await ShowScreenOpen_Task(afterShow);
        await m_Screens[typeof(T)].WaitForClose.Wait();
        return screen;
    }

    /// <summary>Hands the data to the screen's <c>Setup</c>, shows it, and completes once it is no longer visible.</summary>
    public async Task<T> ShowScreenClose_Task<T, D1, D2>(ScreenId<T, D1, D2> id, D1 data1, D2 data2)
        where T : ScreenView<T, D1, D2>
    {
        ArgumentNullException.ThrowIfNull(id);
        ScreenItem item = await GetOrCreateScreenItem(typeof(T));
        item.SetData(data1, data2);
        await ShowScreenItem(item, null);
        await item.WaitForClose.Wait();
        return (T)item.Screen!;
    }

    /// <summary>Closes the top screen when there is one and it may be closed, and shows the one below it.</summary>
    public void CloseLastPopup(bool forceClose)
    {
        if (!m_OpenedPopups.TryPeek(out ScreenItem? top) || top.Screen is not { } screen || !screen.CanClose)
        {
            return;
        }

        m_OpenedPopups.Pop();
        top.SetVisibility(false);
        screen.Close();
        if (m_OpenedPopups.TryPeek(out ScreenItem? below) && below.HasInstance)
        {
            below.Screen!.Show();
        }
    }

    /// <summary>
    /// Back: a screen that uses the key itself stays (see <see cref="ScreenView.HandleBack"/>); the play screen first
    /// offers to save; then the top screen hears of it and is closed; on the main menu (which cannot close) the exit
    /// prompt opens.
    /// </summary>
    public async Task NavigationBackClicked()
    {
        if (m_BackDisabled || !m_OpenedPopups.TryPeek(out ScreenItem? top) || top.Screen is not { } screen || screen.HandleBack())
        {
            return;
        }

        if (screen is ISavePromptScreen savePrompt)
        {
            await savePrompt.ShowSave();
        }

        screen.NavigationBackClicked();
        CloseLastPopup(true);
        if (top.IsScreen<MainMenuScreen>())
        {
            OpenExitScreen();
        }
    }

    /// <summary>Opens the exit prompt without waiting for it.</summary>
    public void OpenExitScreen() => ShowScreenOpen_Task<ExitScreen>().Forget("Opening the exit prompt");

    /// <summary>Ignores the back key while <paramref name="disable"/> is true.</summary>
    public void DisableBackButton(bool disable) => m_BackDisabled = disable;

    /// <summary>Raises the bottom edge of the screen root by <paramref name="bannerSize"/> canvas units.</summary>
    public void SetBanner(float bannerSize) => ScreenRoot.OffsetMin = new Vec2(ScreenRoot.OffsetMin.X, bannerSize);

    private async Task<ScreenItem> GetOrCreateScreenItem(Type screenClass)
    {
        // Loading a screen can take a frame or two; that hitch must not count as a slow device, and a screen that
        // cannot be made must not leave the frame-rate step paused.
        DynamicFpsService? fps = m_SceneContext?.SandboxGameContext.ComponentLocator.Get<DynamicFpsService>();
        fps?.SetPause(true);
        if (!m_Screens.TryGetValue(screenClass, out ScreenItem? item))
        {
            item = new ScreenItem(screenClass);
            m_Screens.Add(screenClass, item);
        }

        try
        {
            if (!item.HasInstance)
            {
                item.SetScreen(await CreateOnce(screenClass));
            }
        }
        finally
        {
            fps?.SetPause(false);
        }

        return item;
    }

    /// <summary>Makes the screen, or joins its making when an opening or a preparation has started it already.</summary>
    private async Task<ScreenView> CreateOnce(Type screenClass)
    {
        if (!m_Creating.TryGetValue(screenClass, out Task<ScreenView>? creating))
        {
            creating = CreateScreen(screenClass);
            m_Creating[screenClass] = creating;
        }

        try
        {
            return await creating;
        }
        finally
        {
            if (m_Creating.TryGetValue(screenClass, out Task<ScreenView>? running) && running == creating)
            {
                m_Creating.Remove(screenClass);
            }
        }
    }

    private async Task<ScreenView> CreateScreen(Type screenClass)
    {
        ScreenView template = await LoadTemplate(screenClass);
        ScreenView screen = SceneObject.Instantiate(template, ScreenRoot.SceneObject);
        screen.Initialize(m_SceneContext ?? throw new InvalidOperationException("The screen holder is not initialised"), this);
        screen.SceneObject.SetActive(false);
        return screen;
    }

    private static async Task<ScreenView> LoadTemplate(Type screenClass)
    {
        AssetReference? reference = SettingsManager.ScreenSettings?.GetScreenAsset(screenClass);
        if (reference is null || !reference.IsValid)
        {
            throw ScreenFailure("Screen Settings doesn't have data for screen ", screenClass);
        }

        AssetStore store = EngineHost.CurrentAssets;
        AssetOperation operation = store.FindOperation(reference, screenClass) ?? store.Load(reference, screenClass);
        await operation.Task;
        if (!operation.Succeeded)
        {
            throw ScreenFailure("Screen Loading Failed for screen ", screenClass);
        }

        return operation.Result as ScreenView is { } template && screenClass.IsInstanceOfType(template)
            ? template
            : throw ScreenFailure("Screen doesn't have component ", screenClass);
    }

    private static ScreenLoadException ScreenFailure(string text, Type screenClass)
    {
        Log.Error(text + screenClass.Name);
        return new ScreenLoadException(text + screenClass.Name);
    }

    private async Task ShowScreenItem(ScreenItem item, Action<ScreenView>? afterShow)
    {
        if (m_OpenedPopups.TryPeek(out ScreenItem? top) && top == item)
        {
            return;
        }

        item.SetVisibility(true);
        await item.Screen!.RenderBackground();
        OpenPopup(item, afterShow);
    }

    private void OpenPopup(ScreenItem item, Action<ScreenView>? afterShow)
    {
        if (item.HideScreensUnder)
        {
            foreach (ScreenItem open in m_OpenedPopups)
            {
                open.Screen?.Close();
                open.SetVisibility(false);
            }
        }

        if (m_OpenedPopups.Any(open => open.IsScreen(item.ScreenType)))
        {
            while (m_OpenedPopups.TryPop(out ScreenItem? popped) && !popped.IsScreen(item.ScreenType))
            {
            }
        }

        m_OpenedPopups.Push(item);

        // Closing the screens under it may have included this very item, when it was lower in the stack.
        item.SetVisibility(true);
        item.Screen!.Show();
        afterShow?.Invoke(item.Screen);
    }
}

/// <summary>A screen that could not be made: no template, a template that failed to load, or one without the screen.</summary>
public sealed class ScreenLoadException(string message) : Exception(message);

/// <summary>A screen that offers to save before back navigation closes it (the play screen).</summary>
public interface ISavePromptScreen
{
    Task ShowSave();
}
