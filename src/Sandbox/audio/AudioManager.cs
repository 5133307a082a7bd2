using Varnel.Engine.Audio;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Audio;

/// <summary>
/// The player of sound effects: every effect plays through its "Sounds" mixer group, which the sound switch mutes.
/// </summary>
/// <remarks>
/// A game component; main thread only. Sound actions, pooled audio sources and clip loading are not built yet: this
/// class holds the mute switch that the sound service drives and the group that effect sources are to play through.
/// </remarks>
public sealed class AudioManager : IInitializable<ISandboxGameContext>, IStarteable, IUpdateable
{
    /// <summary>The mixer group every sound effect plays through.</summary>
    public const string SoundsGroupName = "Sounds";

    private readonly List<AudioSource> m_Playing = [];
    private AudioMixerGroup? m_Sounds;

    /// <summary>True while every sound effect is muted.</summary>
    public bool MuteEverything { get; private set; }

    /// <summary>The sound effects' mixer group; null before initialisation.</summary>
    public AudioMixerGroup? SoundsGroup => m_Sounds;

    public void Initialize(ISandboxGameContext context)
    {
        AudioSystem? audio = EngineHost.Current?.Audio;
        m_Sounds = audio?.GetGroup(SoundsGroupName, audio.Master);
    }

    public void DeInitialize() => m_Playing.Clear();

    public void OnStart() => ApplyMute();

    /// <summary>Forgets sources that finished playing, so that a mute only stops what is still sounding.</summary>
    public void OnUpdate() => m_Playing.RemoveAll(static source => source.IsDestroyed || !source.IsPlaying);

    /// <summary>Plays <paramref name="source"/> as a sound effect, unless sounds are muted.</summary>
    /// <returns>True when it was started.</returns>
    public bool Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (MuteEverything)
        {
            return false;
        }

        source.OutputGroup = m_Sounds;
        source.Play();
        m_Playing.Add(source);
        return true;
    }

    /// <summary>Mutes or unmutes every sound effect; muting stops what plays, unmuting only lets later sounds play.</summary>
    public void SetMuteEverything(bool mute)
    {
        MuteEverything = mute;
        ApplyMute();
        if (!mute)
        {
            return;
        }

        foreach (AudioSource source in m_Playing)
        {
            if (!source.IsDestroyed)
            {
                source.Stop();
            }
        }

        m_Playing.Clear();
    }

    private void ApplyMute()
    {
        if (m_Sounds != null)
        {
            m_Sounds.Muted = MuteEverything;
        }
    }
}
