using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Animation;
using Varnel.Engine.Assets;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Game;
using Varnel.SaveSlots;
using Varnel.Screens;
using Varnel.Simulation;

namespace Varnel.Tests.Game;

/// <summary>
/// Boots the real <see cref="SandboxGame"/> on the headless backend with a temporary data directory, and drives it
/// frame by frame the way a player would: pointer presses and drags, keys, and look-ups of screens, cells and the
/// saved user data.
/// </summary>
/// <remarks>
/// Each harness runs a game of its own (its engine carries the content, settings tree, data directory and gravity), so
/// whole-game tests run side by side. Pointer positions are screen pixels measured from the bottom-left corner.
/// </remarks>
internal sealed class GameHarness : IDisposable
{
    /// <summary>Frames after which <see cref="Boot"/> gives up waiting for the main menu.</summary>
    public const int BootFrameLimit = 3000;

    private readonly bool m_OwnsDirectory;
    private bool m_Disposed;

    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    /// <param name="dataDirectory">An existing data directory to run on (kept afterwards); a fresh temporary one when null.</param>
    /// <param name="beforeBoot">Runs on the engine before the game starts (to set preferences, for example).</param>
    public GameHarness(int width = 1280, int height = 720, string? dataDirectory = null, Action<EngineHost>? beforeBoot = null)
    {
        m_OwnsDirectory = dataDirectory == null;
        DataPath = dataDirectory ?? Path.Combine(Path.GetTempPath(), "sandbox-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, DataPath);
        Store = new AssetStore(Path.Combine(AppContext.BaseDirectory, "content"));

        try
        {
            // The engine's settings tree is loaded before the start so that beforeBoot can tune it; the start keeps it.
            SettingsManagerBase.Resources = Store;
            SettingsManager.Load(0, forceReload: true);
            beforeBoot?.Invoke(Host);
            Game = GameStartup.Boot(Host, Store);
        }
        catch
        {
            // A failed start must not leave its engine as the current one of the test's thread.
            Host.Dispose();
            Backend.Dispose();
            throw;
        }
    }

    public string DataPath { get; }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    public AssetStore Store { get; }

    public SandboxGame Game { get; }

    public ISandboxGameContext Context => Game.Context!;

    /// <summary>The screen holder of the scene initialised last (the main scene once the change is done).</summary>
    public ScreenHolder? FrontEnd => Context.SceneContext?.FrontEnd;

    public ScreenView? TopScreen => FrontEnd?.TopScreen;

    /// <summary>The open screens of the current scene, bottom first.</summary>
    public IReadOnlyList<Type> Stack => FrontEnd == null ? [] : [.. FrontEnd.OpenedPopups.Reverse().Select(item => item.ScreenType)];

    public SimulationEngine? Simulation => Context.SceneContext?.ComponentLocator.Get<SimulationEngine>();

    public bool IsMainSceneReady =>
        Host.Scenes.GetSceneByName(GameStartup.InitSceneName) == null && TopScreen is MainMenuScreen && Game.LoadRoutineHandle is { IsDone: true };

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Host.Loop.IsFinished; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>
    /// Runs one frame, then waits until the work the game handed to other threads in it (content decoding, file reads
    /// and writes, the advertising SDK's notifications) has come back. Headless frames take no time: without the wait, a count of frames would mean less
    /// work done on a busy machine than on an idle one.
    /// </summary>
    public void RunFrame()
    {
        // xunit runs the test body under a context of its own that waits for every continuation posted to it; what
        // the body starts after a frame belongs to the game's frames instead, as it would in the game.
        SynchronizationContext.SetSynchronizationContext(Host.SynchronizationContext);
        Host.RunFrame();
        Assert.True(Host.Background.WaitUntilIdle(TimeSpan.FromSeconds(20)), "the game's background work did not come back");
    }

    /// <summary>
    /// Runs until the change to the main scene has finished, the main menu is on top and its entrance has come to
    /// rest, so that its buttons are where a player would press them.
    /// </summary>
    public void Boot()
    {
        Assert.True(RunUntil(() => IsMainSceneReady, BootFrameLimit), "the game did not reach the main menu");
        Assert.True(RunUntil(() => MotionSettled(TopScreen!.SceneObject)), "the main menu's entrance did not come to rest");
    }

    /// <summary>Every animator below <paramref name="root"/> that runs a limited number of loops has completed them.</summary>
    public static bool MotionSettled(SceneObject root)
    {
        var animators = new List<TransformAnimatorUltimate>();
        root.GetComponentsInChildren(animators);
        return animators.TrueForAll(a => a.GlobalTimeSettings.Loops < 0 || !a.IsActiveAndEnabled || a.GlobalTimeSettings.IsCompleted());
    }

    /// <summary>Presses and releases the pointer at (x, y), one frame each, then lets one more frame run.</summary>
    public void Press(float x, float y)
    {
        Backend.Input.SetMousePosition(new Vec2(x, y));
        RunFrame();
        Backend.Input.SetMouseButton(MouseButton.Left, true);
        RunFrame();
        Backend.Input.SetMouseButton(MouseButton.Left, false);
        RunFrame();
        RunFrame();
    }

    /// <summary>Presses the centre of <paramref name="target"/>'s rectangle.</summary>
    public void Press(Component target)
    {
        Vec2 centre = target.Transform.WorldRect.Min + (target.Transform.WorldRect.Size / 2f);
        Press(centre.X, centre.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and releases.</summary>
    public void Drag(Vec2 from, Vec2 to, int frames)
    {
        Backend.Input.SetMousePosition(from);
        RunFrame();
        Backend.Input.SetMouseButton(MouseButton.Left, true);
        RunFrame();
        for (int i = 1; i <= Math.Max(1, frames); i++)
        {
            Backend.Input.SetMousePosition(Vec2.Lerp(from, to, i / (float)Math.Max(1, frames)));
            RunFrame();
        }

        Backend.Input.SetMouseButton(MouseButton.Left, false);
        RunFrame();
    }

    /// <summary>Holds <paramref name="key"/> down for one frame, releases it, and lets one more frame run.</summary>
    public void Key(Key key)
    {
        Backend.Input.SetKey(key, true);
        RunFrame();
        Backend.Input.SetKey(key, false);
        RunFrame();
        RunFrame();
    }

    /// <summary>Boots, presses the main menu's options button and waits until the options are on top and settled.</summary>
    public OptionsScreen OpenOptions()
    {
        Boot();
        Press(Screen<MainMenuScreen>()!.OptionsButton!);
        Assert.True(RunUntil(() => TopScreen is OptionsScreen), "the options did not open");
        Assert.True(RunUntil(() => MotionSettled(TopScreen!.SceneObject)), "the options did not settle");
        return Screen<OptionsScreen>()!;
    }

    /// <summary>Waits for the save prompt that leaving the play screen shows, and answers it.</summary>
    public void AnswerSavePrompt(bool save)
    {
        Assert.True(RunUntil(() => TopScreen is SaveDialogScreen), "the save prompt did not open");
        SaveDialogScreen dialog = Screen<SaveDialogScreen>()!;
        Assert.True(RunUntil(() => MotionSettled(dialog.SceneObject)), "the save prompt did not finish opening");
        Press(save ? dialog.YesButton! : dialog.NoButton!);
    }

    /// <summary>The open screen of class <typeparamref name="T"/> in the current scene, when it was made.</summary>
    public T? Screen<T>() where T : ScreenView => FrontEnd?.GetScreen<T>();

    /// <summary>The cell at (x, y) of the running simulation.</summary>
    public Particle Cell(int x, int y) =>
        (Simulation ?? throw new InvalidOperationException("The main scene has no simulation engine")).Grid[x, y];

    /// <summary>
    /// The user data as a fresh start would read it from the saved file. A running game first runs a frame, in which
    /// the saves that clicks requested since the last one are written, as they would be before a player could look.
    /// </summary>
    public Helvane.User.DataModules.UserData ReadSavedUserData()
    {
        if (!m_Disposed)
        {
            RunFrame();
        }

        var user = new User(new LocalStorage(DataPath), new GeneralUserDataSettings(SettingsManager.GeneralSettings ?? new GeneralSettings()));
        user.Load();
        return user.Data;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Host.Dispose();
        Backend.Dispose();
        if (m_OwnsDirectory && Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
