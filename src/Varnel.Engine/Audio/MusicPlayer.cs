using Varnel.Engine.Diagnostics;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.Audio;

/// <summary>
/// Plays named playlists of clips one after another, looping the list, through one audio source routed to the
/// "Music" mixer group. Lives on a scene object kept across scene loads.
/// </summary>
/// <remarks>Main thread only. Advances to the next track in its per-frame hub update.</remarks>
public sealed class MusicPlayer : Component, IHubUpdate
{
    private readonly Dictionary<string, AudioClip[]> m_Playlists = new(StringComparer.Ordinal);
    private AudioSource? m_Source;
    private AudioClip[] m_Current = [];
    private int m_Track = -1;
    private bool m_Paused;

    /// <summary>The playlist playing (or paused); null when stopped.</summary>
    public string? CurrentPlaylist { get; private set; }

    /// <summary>The track playing (or paused), or null when stopped.</summary>
    public AudioClip? CurrentClip => m_Track >= 0 && m_Track < m_Current.Length ? m_Current[m_Track] : null;

    /// <summary>True while a playlist plays and is not paused.</summary>
    public bool IsPlaying => CurrentPlaylist != null && !m_Paused;

    /// <summary>Music volume 0..1 before the "Music" group's volume.</summary>
    public float Volume
    {
        get => Source.Volume;
        set => Source.Volume = value;
    }

    private AudioSource Source => m_Source ?? throw new InvalidOperationException("The music player was not created with Create");

    /// <summary>Creates the player on a new object "~MusicPlayer" kept across scene loads.</summary>
    public static MusicPlayer Create(SceneManager scenes, AudioSystem audio)
    {
        var host = new SceneObject("~MusicPlayer");
        scenes.KeepAcrossLoads(host);
        MusicPlayer player = host.AddComponent<MusicPlayer>();
        player.m_Source = host.AddComponent<AudioSource>();
        player.m_Source.OutputGroup = audio.GetGroup("Music");
        return player;
    }

    /// <summary>Defines (or replaces) a playlist.</summary>
    public void SetPlaylist(string name, IEnumerable<AudioClip> clips) => m_Playlists[name] = [.. clips];

    /// <summary>Whether a playlist of that name was defined.</summary>
    public bool HasPlaylist(string name) => m_Playlists.ContainsKey(name);

    /// <summary>Starts a playlist from its first track; an unknown or empty playlist logs a warning and stops the music.</summary>
    public void Play(string playlist)
    {
        if (!m_Playlists.TryGetValue(playlist, out AudioClip[]? clips) || clips.Length == 0)
        {
            Log.Warning($"Music playlist is missing or empty: {playlist}");
            Stop();
            return;
        }

        if (CurrentPlaylist == playlist && !m_Paused)
        {
            return;
        }

        CurrentPlaylist = playlist;
        m_Current = clips;
        m_Paused = false;
        StartTrack(0);
    }

    /// <summary>Stops the music and forgets the playlist position.</summary>
    public void Stop()
    {
        CurrentPlaylist = null;
        m_Current = [];
        m_Track = -1;
        m_Paused = false;
        m_Source?.Stop();
    }

    /// <summary>Holds the music at its position.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            m_Paused = true;
            Source.Pause();
        }
    }

    /// <summary>Continues paused music.</summary>
    public void Resume()
    {
        if (m_Paused)
        {
            m_Paused = false;
            Source.UnPause();
        }
    }

    /// <inheritdoc />
    public void OnHubUpdate()
    {
        if (CurrentPlaylist == null || m_Paused || m_Source == null || m_Source.IsPlaying || m_Source.Clip == null)
        {
            return;
        }

        // On a silent device nothing ever plays; do not skip through the list every frame.
        if (m_Source.Clip.Length <= 0f || m_Source.Time < m_Source.Clip.Length - 0.001f)
        {
            return;
        }

        StartTrack((m_Track + 1) % m_Current.Length);
    }

    private void StartTrack(int index)
    {
        m_Track = index;
        Source.Clip = m_Current[index];
        Source.Loop = m_Current.Length == 1;
        Source.Play();
    }
}
