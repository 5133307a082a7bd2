using Helvane.User.DataModules;
using Varnel.Engine.Audio;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Audio;

/// <summary>
/// The switchboard of the player's two mute options, music and sound effects: keeps them in the common user data,
/// saves after every change, and applies music to the playlist player and sounds to the <see cref="AudioManager"/>.
/// </summary>
/// <remarks>A game component; main thread only. No music plays until the main scene calls <see cref="SetupAudio"/>.</remarks>
public sealed class SoundService : IInitializable<ISandboxGameContext>, IStarteable
{
    /// <summary>The authored playlist of the game's music.</summary>
    public const string MusicPlaylist = "Music";

    private User? m_User;
    private AudioManager? m_AudioManager;
    private CommonUserData? m_CommonUserData;
    private bool m_WarnedNoPlaylist;

    public void Initialize(ISandboxGameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_User = context.ComponentLocator.Get<User>();
        m_AudioManager = context.ComponentLocator.Get<AudioManager>();
    }

    public void DeInitialize()
    {
    }

    public void OnStart() => m_CommonUserData = m_User?.Data.CommonData;

    /// <summary>Flips the music switch, applies and saves it; returns whether music is muted now.</summary>
    public bool ToggleMusic()
    {
        CommonUserData data = Data;
        data.AudioMuteAll = !data.AudioMuteAll;
        SetMusic();
        m_User?.Save();
        return data.AudioMuteAll;
    }

    /// <summary>Flips the sound-effects switch, applies and saves it; returns whether sounds are muted now.</summary>
    public bool ToggleSounds()
    {
        CommonUserData data = Data;
        data.SoundsMuteAll = !data.SoundsMuteAll;
        SetAudio();
        m_User?.Save();
        return data.SoundsMuteAll;
    }

    /// <summary>Muted: silence and stop the playlists. Otherwise: unmute and start the playlist "Music".</summary>
    public void SetMusic()
    {
        MusicPlayer? music = EngineHost.Current?.Music;
        if (music == null)
        {
            return;
        }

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
        else if (!m_WarnedNoPlaylist)
        {
            m_WarnedNoPlaylist = true;
            Log.Warning($"No music playlist \"{MusicPlaylist}\" is loaded; the game plays without music");
        }
    }

    /// <summary>Passes the sound-effects switch to the audio manager.</summary>
    public void SetAudio() => m_AudioManager?.SetMuteEverything(Data.SoundsMuteAll);

    /// <summary>Applies both switches: sounds, then music.</summary>
    public void SetupAudio()
    {
        SetAudio();
        SetMusic();
    }

    public bool GetMusicMuteState() => Data.AudioMuteAll;

    public bool GetSoundsMuteState() => Data.SoundsMuteAll;

    /// <summary>The user's module; before the user data is loaded, the defaults of a fresh user.</summary>
    private CommonUserData Data => m_CommonUserData ??= m_User?.Data.CommonData ?? new CommonUserData();
}
