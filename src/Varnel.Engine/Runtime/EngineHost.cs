using Varnel.Engine.Animation;
using Varnel.Engine.Assets;
using Varnel.Engine.Audio;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Engine.Localization;
using Varnel.Engine.Particles;
using Varnel.Engine.Platform;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;
using Varnel.Engine.Storage;
using Varnel.Engine.UI;

namespace Varnel.Engine.Runtime;

/// <summary>
/// One running engine: the backend and every engine service (time, input, scenes, templates, routines, UI, audio,
/// particles, tweens, blur, device), plus the <see cref="FrameLoop"/> that drives them.
/// </summary>
/// <remarks>
/// Main thread only: the thread that creates the host becomes its main thread, and <see cref="Current"/> names the
/// host of the calling thread, so that scene objects made without a parent find their scene. Tests may run several
/// hosts at once on different threads. Dispose ends the run: scenes are destroyed, background work is waited for and
/// backend resources freed.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    // How long the end of a run waits for its background work; a disk that hangs longer is not waited for.
    private static readonly TimeSpan s_BackgroundShutdownWait = TimeSpan.FromSeconds(10);

    [ThreadStatic]
    private static EngineHost? s_Current;

    private readonly List<IFrameService> m_FrameServices = [];
    private readonly List<IPresentOverlap> m_PresentOverlaps = [];
    private readonly Dictionary<object, object> m_Locals = [];
    private readonly EngineHost? m_Previous;
    private readonly SynchronizationContext? m_PreviousContext;
    private MusicPlayer? m_Music;
    private PreferenceStore? m_Preferences;
    private Localizer? m_Localizer;
    private AssetStore? m_Assets;
    private bool m_Disposed;
    private bool m_Ended;

    /// <summary>Starts an engine over <paramref name="backend"/>, keeping persistent files in <paramref name="dataDirectory"/>. The calling thread becomes the main thread.</summary>
    public EngineHost(IPlatformBackend backend, string dataDirectory)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        m_Previous = s_Current;
        s_Current = this;
        SynchronizationContext = new FrameSynchronizationContext();

        // Installed for the main thread's whole run, so that routines started outside a frame (start-up code, tests)
        // also come back to this thread.
        m_PreviousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        Time = new Time();
        GameSpeed = new GameSpeed(Time);
        Input = new Input(backend.Input);
        Device = new Device(backend.Window, Input, dataDirectory);
        Scenes = new SceneManager();
        Templates = new TemplateRegistry();
        Routines = new RoutineScheduler(Time);
        Coroutines = new RoutineRunner();
        Textures = new GpuTextures(backend.Renderer);
        Ui = new UiSystem(backend.Window, backend.Renderer, Scenes, Textures);
        Audio = new AudioSystem(backend.Audio);
        Particles = new ParticleWorld();
        Tweens = new TweenRunner();
        Blur = new BlurPass(backend.Window, backend.Renderer, Ui);
        Loop = new FrameLoop(this);
        backend.Window.SetTargetFps(Time.TargetFrameRate);
    }

    /// <summary>The host of the calling thread, or null when none runs there.</summary>
    public static EngineHost? Current => s_Current is { m_Ended: false } current ? current : null;

    /// <summary>The asset store of the engine running on the calling thread (see <see cref="Assets"/>).</summary>
    /// <exception cref="InvalidOperationException">No engine runs on this thread, or it has no store.</exception>
    public static AssetStore CurrentAssets =>
        (s_Current ?? throw new InvalidOperationException("Content is asked for on a thread where no engine runs")).Assets;

    /// <summary>Writes a report of every unexpected failure caught on this engine's thread; none in most tests.</summary>
    public CrashReporter? CrashReporter { get; set; }

    /// <summary>The machine seam, in its four parts: window and clock, input, renderer, audio device.</summary>
    public IPlatformBackend Backend { get; }

    /// <summary>The main thread's context; the frame loop pumps it.</summary>
    public FrameSynchronizationContext SynchronizationContext { get; }

    /// <summary>Frame time and time scale.</summary>
    public Time Time { get; }

    /// <summary>The one owner of <see cref="Time.TimeScale"/>: the game asks it for speeds instead of writing the scale.</summary>
    public GameSpeed GameSpeed { get; }

    /// <summary>
    /// The date and time of day the game reads (timers of days and hours, notification times). The system clock,
    /// unless the executable replaces it, as a scripted run does to keep its wall clock in step with its frame clock.
    /// </summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>Keyboard, mouse, touch and game pad state of the frame.</summary>
    public Input Input { get; }

    /// <summary>Back key, tilt sensor, data directory, web addresses, quitting.</summary>
    public Device Device { get; }

    /// <summary>The app's persistent data directory for this run (preferences, user data, saves, the log).</summary>
    public string DataDirectory => Device.DataDirectory;

    /// <summary>The content this run loads from: the store connected by <see cref="AttachAssetStore"/>.</summary>
    /// <exception cref="InvalidOperationException">No store has been connected.</exception>
    public AssetStore Assets =>
        m_Assets ?? throw new InvalidOperationException("No asset store is connected to this engine; the game connects one when it starts");

    /// <summary>True once an asset store is connected.</summary>
    public bool HasAssets => m_Assets is not null;

    /// <summary>
    /// The physics gravity falling bodies read, in world units per second squared (x right, y up); straight down at
    /// standard strength until the game turns it.
    /// </summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Scene definitions, loads, the active scene and kept objects.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Object templates by address.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>Awaitables for async routines: next frame, delays, conditions.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Runner of frame-stepped (enumerator) routines.</summary>
    public RoutineRunner Coroutines { get; }

    /// <summary>GPU copies of CPU textures, uploaded when changed.</summary>
    public GpuTextures Textures { get; }

    /// <summary>Canvas layout, drawing, hit tests and fonts.</summary>
    public UiSystem Ui { get; }

    /// <summary>Pointer event routing.</summary>
    public EventSystem EventSystem => Ui.EventSystem;

    /// <summary>Clips, mixer groups and sources.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Stepping of all particle systems and their gravity.</summary>
    public ParticleWorld Particles { get; }

    /// <summary>Running tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>The blurred-background capture.</summary>
    public BlurPass Blur { get; }

    /// <summary>The fixed-order frame.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Work this engine's main thread has handed to the thread pool and not yet got back.</summary>
    public BackgroundWork Background { get; } = new();

    /// <summary>The playlist music player, created (on an object kept across loads) on first use.</summary>
    public MusicPlayer Music => m_Music is { IsDestroyed: false } ? m_Music : m_Music = MusicPlayer.Create(Scenes, Audio);

    /// <summary>The preference store in the data directory, opened on first use.</summary>
    public PreferenceStore Preferences => m_Preferences ??= PreferenceStore.InDataDirectory(Device.DataDirectory);

    /// <summary>Term look-up in the current language; languages are loaded by the game from its content folder.</summary>
    public Localizer Localizer => m_Localizer ??= new Localizer(Ui.Fonts, Preferences);

    internal List<IFrameService> FrameServices => m_FrameServices;

    /// <summary>This engine's value of <paramref name="key"/> (an <see cref="EngineLocal{T}"/>), made on first use.</summary>
    internal T LocalValue<T>(object key, Func<T> create) where T : class
    {
        if (m_Locals.TryGetValue(key, out object? value))
        {
            return (T)value;
        }

        T made = create();
        m_Locals.Add(key, made);
        return made;
    }

    /// <summary>Adds a service the frame loop pumps every frame, in the order added.</summary>
    public void AddFrameService(IFrameService service)
    {
        if (!m_FrameServices.Contains(service))
        {
            m_FrameServices.Add(service);
        }
    }

    /// <summary>Stops pumping a service.</summary>
    public void RemoveFrameService(IFrameService service) => m_FrameServices.Remove(service);

    internal List<IPresentOverlap> PresentOverlaps => m_PresentOverlaps;

    /// <summary>Adds work the frame loop runs while each frame is presented (see <see cref="IPresentOverlap"/>), in the order added.</summary>
    public void AddPresentOverlap(IPresentOverlap work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!m_PresentOverlaps.Contains(work))
        {
            m_PresentOverlaps.Add(work);
        }
    }

    /// <summary>Stops running <paramref name="work"/> during presenting.</summary>
    public void RemovePresentOverlap(IPresentOverlap work) => m_PresentOverlaps.Remove(work);

    /// <summary>
    /// Connects the asset store of this run (<see cref="Assets"/>): it learns to load object templates and audio
    /// clips, its unloading of unused assets frees the GPU copies no scene draws any more, and the frame loop pumps it
    /// every frame.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another store is connected already.</exception>
    public void AttachAssetStore(AssetStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (m_Assets is not null)
        {
            if (ReferenceEquals(m_Assets, store))
            {
                return;
            }

            throw new InvalidOperationException("This engine has an asset store already; one run loads from one store");
        }

        m_Assets = store;
        store.RegisterReleaser(Textures);
        store.RegisterProvider(new TemplateAssetProvider(Templates));
        store.RegisterProvider(new AudioClipAssetProvider(Audio));
        AddFrameService(new AssetStorePump(store));
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame() => Loop.RunFrame();

    /// <summary>Runs <paramref name="frames"/> frames (or fewer when the run ends first).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Loop.IsFinished; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until the window closes or the game quits; returns the number of frames run.</summary>
    public long Run(long maxFrames = long.MaxValue)
    {
        long frames = 0;
        while (!Loop.IsFinished && frames < maxFrames)
        {
            Loop.RunFrame();
            frames++;
        }

        return frames;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        try
        {
            Coroutines.StopAll();
            Scenes.DestroyAll();
            Blur.Dispose();
            Ui.Dispose();
            Textures.Dispose();
        }
        catch (Exception exception)
        {
            Log.Error($"Shutting the engine down failed: {exception}");
        }
        finally
        {
            // Files still being read or written for this run (some started by the teardown above) finish first, so
            // that nothing touches the data folder once the engine has gone.
            if (!Background.WaitUntilIdle(s_BackgroundShutdownWait))
            {
                Log.Warning($"The engine ended with background work still running after {s_BackgroundShutdownWait.TotalSeconds:0} s.");
            }

            // Components torn down above still reach their engine; from here on it is gone.
            m_Ended = true;
            SynchronizationContext.Close();
            if (s_Current == this)
            {
                // Hosts ended out of order (or from another thread) are skipped: the thread goes back to the newest
                // one still running, or to what it had before any of them.
                EngineHost? previous = m_Previous;
                SynchronizationContext? context = m_PreviousContext;
                while (previous is { m_Ended: true })
                {
                    context = previous.m_PreviousContext;
                    previous = previous.m_Previous;
                }

                s_Current = previous;
                System.Threading.SynchronizationContext.SetSynchronizationContext(context);
            }
        }
    }
}

/// <summary>Pumps an asset store once per frame.</summary>
internal sealed class AssetStorePump(AssetStore store) : IFrameService
{
    /// <inheritdoc />
    public void OnFrame() => store.Update();
}
