/*
 * Checks how the Back key deals with a screen that must offer to save before it closes. A small
 * screen class, registered as a template after boot, records its calls, and each test replaces its
 * SaveOffer to decide when and how the offer ends. Open shows that screen over the main menu, so
 * the stack tells whether Back has closed it.
 */
using Varnel.Engine.Platform;
using Varnel.Screens;
using Varnel.Tests.Engine;
using Varnel.Tests.Game;

namespace Varnel.Tests.Screens;

/// <summary>Back on a screen that offers to save first (as the play screen does), built from a test template.</summary>
public sealed class BackNavigationTests : IDisposable
{
    private readonly GameHarness m_Game = new();

    public BackNavigationTests()
    {
        m_Game.Boot();

        // The screen settings know a template address for this class name; the test supplies the template.
        m_Game.Host.Templates.Register("Screens/RateUsScreen", root =>
        {
            root.Transform.StretchToParent();
            root.AddComponent<RateUsScreen>();
        });
    }

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void Back_waits_for_the_save_offer_then_closes_the_screen_and_shows_the_one_below()
    {
        RateUsScreen screen = Open();
        // The task stays open until the test completes it, which holds the screen in the middle of
        // its offer.
        var offer = new TaskCompletionSource();
        screen.SaveOffer = () => offer.Task;

        m_Game.Key(Key.Escape);
        m_Game.RunFrames(5);
        // Five frames with the offer pending must neither call NavigationBackClicked nor touch the
        // stack.
        Assert.Equal(["save offered"], screen.Calls);
        Assert.Equal([typeof(MainMenuScreen), typeof(RateUsScreen)], m_Game.Stack);

        offer.SetResult();
        m_Game.RunFrames(2);

        Assert.Equal(["save offered", "back"], screen.Calls);
        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);
        Assert.True(m_Game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failing_save_offer_is_logged_and_the_game_goes_on()
    {
        RateUsScreen screen = Open();
        // The task has already failed when ShowSave awaits it, so the exception leaves through
        // ShowSave.
        screen.SaveOffer = () => Task.FromException(new IOException("disk full"));
        using var log = new LogCapture();

        m_Game.Key(Key.Escape);
        m_Game.RunFrames(2);

        Assert.Contains(log.Errors, line => line.Contains("disk full", StringComparison.Ordinal));
        Assert.Equal([typeof(MainMenuScreen), typeof(RateUsScreen)], m_Game.Stack);
        // The failed offer keeps the screen open; closing it by hand shows that the front end
        // still works.
        m_Game.FrontEnd!.CloseLastPopup(true);
        Assert.Equal([typeof(MainMenuScreen)], m_Game.Stack);
    }

    private RateUsScreen Open()
    {
        Task<RateUsScreen> open = m_Game.FrontEnd!.ShowScreenOpen_Task<RateUsScreen>();
        // Opening completes while frames run, so the test runs up to 20 of them before it takes
        // the result.
        Assert.True(m_Game.RunUntil(() => open.IsCompleted, 20));
        return EngineTestHost.Completed(open);
    }

    /// <summary>Named after a registered screen class so that the screen settings hold an address for it.</summary>
    private sealed class RateUsScreen : ScreenView, ISavePromptScreen
    {
        public List<string> Calls { get; } = [];

        public Func<Task> SaveOffer { get; set; } = () => Task.CompletedTask;

        public async Task ShowSave()
        {
            // Recorded before the await, so a test can see the offer while it is still pending.
            Calls.Add("save offered");
            await SaveOffer();
        }

        public override void NavigationBackClicked() => Calls.Add("back");
    }
}
