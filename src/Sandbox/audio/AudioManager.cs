using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Audio;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Audio;

/// <summary>
/// The player of sound effects. A caller asks for an authored action by its identifier and gets an
/// <see cref="AudioAction"/> handle at once; the clip loads on first use, a pooled source plays it between the
/// clip's authored points, and the source goes back to the pool two frames after the action ended. Muting stops
/// every sound that plays and makes later requests return handles that never play.
/// </summary>
/// <remarks>
/// A game component; main thread only. The last manager made is <see cref="Instance"/>. Sounds play through the
/// mixer group their action names (<see cref="SoundsGroupName"/> when none), so the music's group is never touched.
/// </remarks>
public sealed class AudioManager : IInitializable<ISandboxGameContext>, IStarteable, IUpdateable
{
    /// <summary>The mixer group of sound effects whose action names none.</summary>
    public const string SoundsGroupName = "Sounds";

    /// <summary>The name of the object that carries the main controller.</summary>
    public const string MainControllerName = "~AudioControllerMain";

    private static readonly EngineLocal<MadeLast> s_Made = new(static () => new MadeLast());

    private readonly AudioSourceCache m_AudioSourceCache = new();
    private readonly List<AudioAction> m_Actions = [];
    private readonly AssetStore? m_Store;
    private AudioSystemSettings? m_Settings;
    private AudioController? m_MainController;
    private int m_PositionPriority;
    private Vec3 m_Position;
    private bool m_MuteAll;

    /// <param name="settings">The audio settings; the settings root's when null.</param>
    /// <param name="store">Where clips and the source template load from; the running engine's store when null.</param>
    public AudioManager(AudioSystemSettings? settings = null, AssetStore? store = null)
    {
        m_Settings = settings;
        m_Store = store;
        s_Made.Value.Last = this;
    }

    /// <summary>The manager made last on the calling thread's engine (each engine's game has its own).</summary>
    public static AudioManager? Instance => s_Made.Value.Last;

    /// <summary>True while every sound effect is muted.</summary>
    public bool MuteEverything => m_MuteAll;

    /// <summary>The actions being played (listed once their clip loaded), oldest first.</summary>
    public IReadOnlyList<AudioAction> Actions => m_Actions;

    /// <summary>The source pool.</summary>
    public AudioSourceCache SourceCache => m_AudioSourceCache;

    /// <summary>The pool filling started at start; complete once the source template has loaded.</summary>
    public Task CacheReady { get; private set; } = Task.CompletedTask;

    /// <summary>The default parent of playing sources; null before start.</summary>
    public AudioController? MainController => m_MainController;

    /// <summary>Where the main controller is placed every frame.</summary>
    public Vec3 Position => m_Position;

    public void Initialize(ISandboxGameContext context)
    {
    }

    public void DeInitialize()
    {
    }

    /// <summary>Takes the settings, starts filling the source pool and makes the main controller.</summary>
    public void OnStart()
    {
        m_Settings ??= SettingsManager.AudioSettings;
        CacheReady = m_AudioSourceCache.InitializeCache(m_Settings?.AudioSourceTemplate ?? AssetReference.None, Store);
        CacheReady.Forget("Filling the audio source pool");
        CreateMainAudioController();
    }

    /// <summary>Places the main controller, removes ended actions and counts the others down in scaled frame time.</summary>
    public void OnUpdate()
    {
        if (m_MainController is { IsDestroyed: false } controller)
        {
            controller.Transform.Position = m_Position;
        }

        float time = EngineHost.Current?.Time.DeltaTime ?? 0f;
        for (int i = m_Actions.Count - 1; i >= 0; i--)
        {
            AudioAction action = m_Actions[i];
            if (action.IsStopped || action.Duration < 0f)
            {
                m_Actions.RemoveAt(i);
                StopPlaying(action).Forget("Returning an audio source");
                continue;
            }

            action.Update(time);
        }
    }

    /// <summary>Plays an action on the main controller.</summary>
    public AudioAction PlayAction(AudioActionSettingsId songId) => PlayAction(null, songId);

    /// <summary>Plays an action with its source under <paramref name="audioController"/> (the main controller when null).</summary>
    /// <returns>The handle, at once; the sound starts when its clip has loaded.</returns>
    public AudioAction PlayAction(AudioController? audioController, AudioActionSettingsId songId)
    {
        ArgumentNullException.ThrowIfNull(songId);
        var action = new AudioAction();
        if (m_MuteAll)
        {
            return action;
        }

        PlayLogged(audioController, songId.GetId(), action).Forget("Playing a sound");
        return action;
    }

    /// <summary>Mutes or unmutes sound effects; muting stops what plays, unmuting only lets later sounds play.</summary>
    public void SetMuteEverything(bool muteAll)
    {
        m_MuteAll = muteAll;
        if (!muteAll)
        {
            return;
        }

        for (int i = m_Actions.Count - 1; i >= 0; i--)
        {
            m_Actions[i].Stop();
        }
    }

    /// <summary>Moves the listener to <paramref name="position"/> when <paramref name="priority"/> beats every earlier report.</summary>
    public void SetMainAudioControllerPosition(int priority, Vec3 position)
    {
        if (m_MainController == null || priority <= m_PositionPriority)
        {
            return;
        }

        m_PositionPriority = priority;
        m_Position = position;
    }

    /// <summary>A source from the pool.</summary>
    /// <exception cref="InvalidOperationException">The pool's template has not loaded.</exception>
    public AudioSource GetAudioSource() => m_AudioSourceCache.GetAudioSource();

    /// <summary>Gives a source back to the pool.</summary>
    public void ReturnAudioSource(AudioSource source) => m_AudioSourceCache.ReturnAudioSource(source);

    private AssetStore Store => m_Store ?? EngineHost.CurrentAssets;

    private void CreateMainAudioController()
    {
        var host = new SceneObject(MainControllerName);
        EngineHost.Current?.Scenes.KeepAcrossLoads(host);
        m_MainController = host.AddComponent<AudioController>();
        m_Position = m_MainController.Transform.Position;
    }

    /// <summary>An authoring fault (an unknown identifier, a missing template) is one plain error line; nothing plays.</summary>
    private async Task PlayLogged(AudioController? controller, int id, AudioAction action)
    {
        try
        {
            await PlayActionInternal(controller, id, action);
        }
        catch (InvalidOperationException exception)
        {
            Log.Error($"Sound {id} cannot play: {exception.Message}");
        }
    }

    private async Task PlayActionInternal(AudioController? controller, int id, AudioAction action)
    {
        if (id < 0 || m_Settings == null)
        {
            return;
        }

        AudioActionSettings actionSettings = m_Settings.GetAction(id)
            ?? throw new InvalidOperationException($"Audio action {id} is not in the audio settings");
        if (!actionSettings.Enabled)
        {
            return;
        }

        AudioClipSettings clipSettings = m_Settings.GetAudioCLip(actionSettings.AudioClip.Id)
            ?? throw new InvalidOperationException($"Audio action {id} ({actionSettings.Name}) names the clip {actionSettings.AudioClip.Id}, which is not in the audio settings");
        AudioClip? clip = await clipSettings.AudioClipSource.LoadObject<AudioClip>(skipFrame: false, Store);
        if (clip == null)
        {
            return;
        }

        // A mute that came while the clip loaded silences this request too, as it would have had it been playing.
        if (m_MuteAll)
        {
            action.Stop();
        }

        AudioController parent = controller is { IsDestroyed: false } ? controller : m_MainController
            ?? throw new InvalidOperationException("Sounds cannot play before the audio manager has started");
        AudioSource source = GetAudioSource();
        action.Play(parent, source, actionSettings, clipSettings, clip, GroupOf(actionSettings));
        m_Actions.Add(action);
    }

    private static AudioMixerGroup? GroupOf(AudioActionSettings action)
    {
        AudioSystem? audio = EngineHost.Current?.Audio;
        return audio?.GetGroup(string.IsNullOrWhiteSpace(action.MixerGroup) ? SoundsGroupName : action.MixerGroup);
    }

    /// <summary>Two frames after an action ended, takes its source back: a source is never reused in the frame it stopped in.</summary>
    private async Task StopPlaying(AudioAction action)
    {
        await Routine.NextFrame();
        await Routine.NextFrame();
        if (action.FinishAndReturn() is { } source)
        {
            ReturnAudioSource(source);
        }

        action.Stop();
    }

    private sealed class MadeLast
    {
        public AudioManager? Last { get; set; }
    }
}
