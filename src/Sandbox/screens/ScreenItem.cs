namespace Varnel.Screens;

/// <summary>The screen holder's record of one screen class: its instance (once made) and whether it is in front.</summary>
/// <remarks>Main thread only; lives as long as its holder.</remarks>
public sealed class ScreenItem
{
    private ScreenViewWaitForCloseCommands? m_WaitForClose;

    public ScreenItem(Type screenType)
    {
        ScreenType = screenType ?? throw new ArgumentNullException(nameof(screenType));
    }

    /// <summary>The screen instance; null until made, and it may be destroyed with its scene.</summary>
    public ScreenView? Screen { get; private set; }

    /// <summary>The screen class this item stands for.</summary>
    public Type ScreenType { get; }

    /// <summary>Whether opening the screen closes the screens under it; copied from the instance.</summary>
    public bool HideScreensUnder { get; private set; } = true;

    /// <summary>True from the moment the screen is shown until it leaves the stack or is covered by a hiding screen.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>A per-frame wait that lasts while <see cref="IsVisible"/> holds.</summary>
    public ScreenViewWaitForCloseCommands WaitForClose => m_WaitForClose ??= new ScreenViewWaitForCloseCommands(this);

    /// <summary>True when the item has a live instance.</summary>
    public bool HasInstance => Screen is { IsDestroyed: false };

    public void SetVisibility(bool visible) => IsVisible = visible;

    public bool IsScreen(Type screenClass) => ScreenType == screenClass;

    public bool IsScreen<T>() where T : ScreenView => IsScreen(typeof(T));

    /// <summary>Attaches the instance and takes its <see cref="ScreenView.HideScreenUnder"/>.</summary>
    public void SetScreen<T>(T instance) where T : ScreenView
    {
        Screen = instance ?? throw new ArgumentNullException(nameof(instance));
        HideScreensUnder = instance.HideScreenUnder;
    }

    /// <summary>Hands two values to the screen's <c>Setup</c> when it takes them; otherwise nothing.</summary>
    public void SetData<TData1, TData2>(TData1 data1, TData2 data2)
    {
        if (Screen is IScreenSetup<TData1, TData2> setup)
        {
            setup.Setup(data1, data2);
        }
    }
}

/// <summary>Waits, checked once per frame, until a screen item is no longer visible.</summary>
public sealed class ScreenViewWaitForCloseCommands
{
    private readonly ScreenItem m_Item;

    public ScreenViewWaitForCloseCommands(ScreenItem item)
    {
        m_Item = item;
    }

    /// <summary>True while the screen is visible.</summary>
    public bool KeepWaiting => m_Item.IsVisible;

    /// <summary>Completes in the first frame in which the screen is not visible.</summary>
    public Task Wait() => KeepWaiting ? Engine.Routines.Routine.WaitUntil(() => !m_Item.IsVisible) : Task.CompletedTask;
}
