using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Assets;
using Varnel.Engine.Audio;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Audio;

/// <summary>
/// The switchboard of the player's two mute options, music and sound effects: keeps them in the common user data,
/// saves after every change, and applies music to the playlist player and sounds to the <see cref="AudioManager"/>.
/// </summary>
/// <remarks>
/// A game component; main thread only. No music plays until the main scene applies the switches. The tracks of the
/// authored playlist "Music" load in the background from start; music asked for before they are in starts when they are.
/// </remarks>
public sealed class SoundService : IInitializable<ISandboxGameContext>, IStarteable
{
    /// <summary>The authored playlist of the game's music.</summary>
    public const string MusicPlaylist = "Music";

    // Required collaborators: found once in Initialize, which fails naming any that is missing.
    private User m_User = null!;
    private AudioManager m_AudioManager = null!;
    private CommonUserData? m_CommonUserData;
    private readonly AudioSystemSettings? m_Settings;
    private readonly AssetStore? m_Store;
    private bool m_WarnedNoPlaylist;
    private bool m_MusicLoading;
    private bool m_AppliedMusic;

    /// <param name="settings">The audio settings holding the playlists; the settings root's when null.</param>
    /// <param name="store">Where the tracks load from; the running engine's store when null.</param>
    public SoundService(AudioSystemSettings? settings = null, AssetStore? store = null)
    {
        m_Settings = settings;
        m_Store = store;
    }

    /// <summary>The loading of the music tracks, started at start; complete once they are in the music player.</summary>
    public Task MusicReady { get; private set; } = Task.CompletedTask;

    public void Initialize(ISandboxGameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_User = context.ComponentLocator.Require<User>(this);
        m_AudioManager = context.ComponentLocator.Require<AudioManager>(this);
    }

    public void DeInitialize()
    {
    }

    public void OnStart()
    {
        m_CommonUserData = m_User.Data.CommonData;
        MusicReady = LoadMusic();
        MusicReady.Forget("Loading the music");
    }

    /// <summary>Flips the music switch, applies and saves it; returns whether music is muted now.</summary>
    public bool ToggleMusic()
    {
        CommonUserData data = Data;
        data.AudioMuteAll = !data.AudioMuteAll;
        SetMusic();
        m_User.RequestSaveOfChange();
        return data.AudioMuteAll;
    }

    /// <summary>Flips the sound-effects switch, applies and saves it; returns whether sounds are muted now.</summary>
    public bool ToggleSounds()
    {
        CommonUserData data = Data;
        data.SoundsMuteAll = !data.SoundsMuteAll;
        SetAudio();
        m_User.RequestSaveOfChange();
        return data.SoundsMuteAll;
    }

    /// <summary>Muted: silence the music player, then stop its playlists. Otherwise: unmute it, then start the playlist "Music".</summary>
    public void SetMusic()
    {
        MusicPlayer? music = EngineHost.Current?.Music;
        if (music == null)
        {
            return;
        }

        m_AppliedMusic = true;
        if (Data.AudioMuteAll)
        {
            music.Volume = 0f;
            music.Stop();
            return;
        }

        music.Volume = 1f;
        if (music.HasPlaylist(MusicPlaylist))
        {
            music.Play(MusicPlaylist);
        }
        else if (!m_MusicLoading && !m_WarnedNoPlaylist)
        {
            m_WarnedNoPlaylist = true;
            Log.Warning($"No music playlist \"{MusicPlaylist}\" is loaded; the game plays without music");
        }
    }

    /// <summary>Passes the sound-effects switch to the audio manager.</summary>
    public void SetAudio() => m_AudioManager.SetMuteEverything(Data.SoundsMuteAll);

    /// <summary>Applies both switches: sounds, then music.</summary>
    public void SetupAudio()
    {
        SetAudio();
        SetMusic();
    }

    public bool GetMusicMuteState() => Data.AudioMuteAll;

    public bool GetSoundsMuteState() => Data.SoundsMuteAll;

    /// <summary>Loads every track of the authored playlist "Music" and hands them to the music player in their order.</summary>
    private async Task LoadMusic()
    {
        PlaylistSettings? playlist = null;
        AudioSystemSettings? settings = m_Settings ?? SettingsManager.AudioSettings;
        foreach (PlaylistSettings candidate in settings?.GetAllPlaylists() ?? [])
        {
            if (candidate.Name == MusicPlaylist)
            {
                playlist = candidate;
                break;
            }
        }

        if (playlist == null || settings == null || EngineHost.Current is not { } host)
        {
            return;
        }

        m_MusicLoading = true;
        var clips = new List<AudioClip>(playlist.AudioClips.Count);
        try
        {
            foreach (AudioClipSettingsId id in playlist.AudioClips)
            {
                AudioClipSettings? clip = settings.GetAudioCLip(id.Id);
                if (clip == null)
                {
                    Log.Error($"The playlist \"{MusicPlaylist}\" names the clip {id.Id}, which is not in the audio settings");
                    continue;
                }

                if (await clip.AudioClipSource.LoadObject<AudioClip>(skipFrame: true, m_Store ?? EngineHost.CurrentAssets) is { } loaded)
                {
                    clips.Add(loaded);
                }
            }
        }
        finally
        {
            m_MusicLoading = false;
        }

        if (clips.Count == 0)
        {
            return;
        }

        host.Music.SetPlaylist(MusicPlaylist, clips);
        // The switches may have been applied while the tracks loaded; music that should play starts now.
        if (m_AppliedMusic && !Data.AudioMuteAll)
        {
            SetMusic();
        }
    }

    /// <summary>The user's module; before the user data is loaded, the defaults of a fresh user.</summary>
    private CommonUserData Data => m_CommonUserData ??= m_User.Data.CommonData;
}
