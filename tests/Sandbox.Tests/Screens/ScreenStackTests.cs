/*
 * Runs a booted game and checks how its screen stack, read from bottom to top, changes when
 * screens open, cover each other and close. xUnit makes a new instance of the class for each test,
 * so the constructor boots a fresh harness with the main menu at the bottom and Dispose ends it.
 * Tests go through Open<T>, which runs frames until the opening has ended, or call the holder
 * directly when the task itself is under test.
 */
using Varnel.Screens;
using Varnel.Tests.Engine;
using Varnel.Tests.Game;

namespace Varnel.Tests.Screens;

/// <summary>The stack rules on the main scene's real screens: the main menu at the bottom, prompts above it.</summary>
public sealed class ScreenStackTests : IDisposable
{
    private readonly GameHarness m_Game = new();

    public ScreenStackTests() => m_Game.Boot();

    private ScreenHolder Holder => m_Game.FrontEnd!;

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void Opening_the_screen_on_top_changes_nothing_and_skips_the_callback()
    {
        bool called = false;
        Task<MainMenuScreen> open = Holder.ShowScreenOpen_Task<MainMenuScreen>(_ => called = true);
        m_Game.RunUntil(() => open.IsCompleted);

        Assert.Same(m_Game.Screen<MainMenuScreen>(), EngineTestHost.Completed(open));
        // The menu is on top already, so the task yields the instance, but the callback belongs to
        // a real opening and stays silent.
        Assert.False(called);
        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);
    }

    [Fact]
    public void Opening_a_screen_lower_in_the_stack_drops_everything_above_it()
    {
        Open<OptionsScreen>();
        Open<ExitScreen>();
        Assert.Equal([typeof(MainMenuScreen), typeof(OptionsScreen), typeof(ExitScreen)], m_Game.Stack);

        // The menu is the lowest of three entries, so opening it removes the two above instead of
        // adding a second menu.
        Open<MainMenuScreen>();

        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);
        Assert.True(m_Game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);
        // Dropped screens are still found by type: they are switched off, not destroyed.
        Assert.False(m_Game.Screen<OptionsScreen>()!.SceneObject.ActiveSelf);
        Assert.False(m_Game.Screen<ExitScreen>()!.SceneObject.ActiveSelf);
        Assert.True(Holder.GetItem(typeof(MainMenuScreen))!.IsVisible);
    }

    [Fact]
    public void A_close_wait_ends_when_a_hiding_screen_covers_the_awaited_screen()
    {
        // This task opens the options but is meant to end when they stop being shown, not when
        // they have opened.
        Task<OptionsScreen> wait = Holder.ShowScreenClose_Task<OptionsScreen>();
        m_Game.RunUntil(() => m_Game.TopScreen is OptionsScreen);
        // Three more frames with the options on top would expose a wait that ends too early.
        m_Game.RunFrames(3);
        Assert.False(wait.IsCompleted);

        Open<ExitScreen>();

        Assert.True(m_Game.RunUntil(() => wait.IsCompleted, 5));
        // The wait is over although the options are still in the stack: being covered by a hiding
        // screen is enough.
        Assert.Contains(typeof(OptionsScreen), m_Game.Stack);
    }

    [Fact]
    public void A_close_wait_ends_when_its_screen_is_closed_and_the_screen_below_comes_back()
    {
        Task<OptionsScreen> wait = Holder.ShowScreenClose_Task<OptionsScreen>();
        m_Game.RunUntil(() => m_Game.TopScreen is OptionsScreen);

        m_Game.Press(m_Game.Screen<OptionsScreen>()!.CloseButton!);

        Assert.True(m_Game.RunUntil(() => wait.IsCompleted, 5));
        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);
        Assert.True(m_Game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_screen_that_does_not_hide_leaves_the_screen_below_shown()
    {
        Open<LoadingScreen>();

        Assert.Equal([typeof(MainMenuScreen), typeof(LoadingScreen)], m_Game.Stack);
        Assert.True(m_Game.Screen<MainMenuScreen>()!.SceneObject.ActiveInHierarchy);
        Assert.True(Holder.GetItem(typeof(MainMenuScreen))!.IsVisible);
    }

    [Fact]
    public void The_main_menu_cannot_be_closed_and_closing_an_empty_stack_does_nothing()
    {
        // This way of closing leaves the menu as the bottom entry, whereas the menu's own Close
        // below does switch it off. The second Close finds nothing left to close and must not
        // throw.
        Holder.CloseLastPopup(true);
        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);

        m_Game.Screen<MainMenuScreen>()!.Close();
        m_Game.Screen<MainMenuScreen>()!.Close();
        Assert.False(m_Game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reopened_screen_is_the_same_instance_initialised_once()
    {
        OptionsScreen first = Open<OptionsScreen>();
        Holder.CloseLastPopup(true);
        OptionsScreen second = Open<OptionsScreen>();

        Assert.Same(first, second);
        Assert.Equal(1, first.SceneObject.Parent!.Children.Count(child => child.GetComponent<OptionsScreen>() != null));
    }

    [Fact]
    public void A_prompt_shows_the_frame_it_covers_blurred_and_releases_it_on_close()
    {
        // Read first because booting may have captured frames too; what counts is the difference
        // of one.
        int captures = m_Game.Host.Blur.CaptureCount;
        OptionsScreen options = Open<OptionsScreen>();

        Assert.Equal(captures + 1, m_Game.Host.Blur.CaptureCount);
        Assert.True(m_Game.Host.Blur.TryGetTarget(typeof(OptionsScreen), out _));
        // First among the children, so the background lies behind the screen's other content.
        Assert.Equal(ScreenBackgroundRenderer.BackgroundName, options.SceneObject.Children[0].Name);

        Holder.CloseLastPopup(true);

        Assert.False(m_Game.Host.Blur.TryGetTarget(typeof(OptionsScreen), out _));
    }

    [Fact]
    public void A_covered_prompt_keeps_its_blurred_background_for_when_it_comes_back_to_the_front()
    {
        Open<OptionsScreen>();
        // Keeps the target of the options, so the last check can tell that the same blurred frame
        // returns and not a newly captured one.
        Assert.True(m_Game.Host.Blur.TryGetTarget(typeof(OptionsScreen), out var options));
        Open<ExitScreen>();
        Assert.True(m_Game.Host.Blur.TryGetTarget(typeof(OptionsScreen), out _));

        Holder.CloseLastPopup(true);

        Assert.False(m_Game.Host.Blur.TryGetTarget(typeof(ExitScreen), out _));
        Assert.Equal(options, m_Game.Host.Ui.BlurredBackground);
    }

    [Fact]
    public void The_input_blocker_covers_a_screen_only_while_it_is_not_interactable()
    {
        OptionsScreen options = Open<OptionsScreen>();
        Assert.NotNull(options.InputBlocker);
        Assert.False(options.InputBlocker!.ActiveSelf);

        options.SetScreenInteractable(false);
        Assert.True(options.InputBlocker.ActiveSelf);
        // Last among the children, so the blocker lies over the screen's other content.
        Assert.Same(options.InputBlocker, options.SceneObject.Children[^1]);
        Assert.True(Holder.IsBackDisabled);
        Assert.False(options.CloseButton!.Interactable);

        // Escape would normally go back one screen; with back disabled both entries must stay.
        m_Game.Key(Varnel.Engine.Platform.Key.Escape);
        Assert.Equal([typeof(MainMenuScreen), typeof(OptionsScreen)], m_Game.Stack);

        options.SetScreenInteractable(true);
        Assert.False(options.InputBlocker.ActiveSelf);
        Assert.False(Holder.IsBackDisabled);
    }

    [Fact]
    public void A_screen_without_a_template_fails_its_open_and_is_tried_again_next_time()
    {
        using var log = new LogCapture();
        Task<UnlistedScreen> open = Holder.ShowScreenOpen_Task<UnlistedScreen>();
        m_Game.RunUntil(() => open.IsCompleted, 5);

        // Task.Exception wraps the failure in an AggregateException, so the type is checked on the
        // base exception.
        Assert.IsType<ScreenLoadException>(open.Exception!.GetBaseException());
        Assert.Contains("Screen Settings doesn't have data for screen UnlistedScreen", log.Errors);
        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);
        // The holder has an item for the type but no instance in it, which leaves a later opening
        // free to try again.
        Assert.False(Holder.GetItem(typeof(UnlistedScreen))!.HasInstance);
    }

    [Fact]
    public void A_banner_raises_the_screens_and_a_later_scene_keeps_the_offset()
    {
        var locator = m_Game.Context.ComponentLocator.Get<ScreenHolderLocator>()!;
        locator.SetBanner(150f);

        Assert.Equal(150f, Holder.ScreenRoot.OffsetMin.Y);
        Assert.Equal(150f, locator.GetBanner());
        // Plays the part of a later scene's holder. It learns the offset through this argument
        // alone, so the locator has to remember the value.
        var later = new ScreenHolder(Holder.Canvas, new Varnel.Engine.Scenes.SceneObject("Root", Holder.Canvas.SceneObject).Transform, locator.GetBanner());
        Assert.Equal(150f, later.ScreenRoot.OffsetMin.Y);
    }

    /// <summary>
    /// Opens a screen and runs frames until its task ends, so callers see the stack after the
    /// change. If the limit given to RunUntil is reached first, the test fails with the screen's
    /// name.
    /// </summary>
    private T Open<T>() where T : ScreenView
    {
        Task<T> open = Holder.ShowScreenOpen_Task<T>();
        Assert.True(m_Game.RunUntil(() => open.IsCompleted, 20), $"{typeof(T).Name} did not open");
        return EngineTestHost.Completed(open);
    }

    /// <summary>
    /// Has no entry in the screen settings, so its opening fails at the lookup.
    /// </summary>
    private sealed class UnlistedScreen : ScreenView;
}
