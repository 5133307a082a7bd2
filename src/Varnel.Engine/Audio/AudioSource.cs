using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.Audio;

/// <summary>
/// Plays one clip at a time with a volume, pitch and loop flag, routed to a mixer group. The play position can be
/// read and set. On a machine without a sound device everything works silently (nothing plays).
/// </summary>
/// <remarks>Main thread only. The backend voice is made when a clip is first played and freed on destroy.</remarks>
public sealed class AudioSource : Component
{
    private AudioSystem? m_System;
    private VoiceHandle m_Voice;
    private AudioClip? m_VoiceClip;
    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private bool m_Paused;

    /// <summary>The clip to play; changing it stops the current playback.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (m_Clip != value)
            {
                Stop();
            }

            m_Clip = value;
        }
    }

    /// <summary>Linear volume 0..1 before the mixer group's volume.</summary>
    public float Volume { get => m_Volume; set => m_Volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback-rate factor; 1 is normal speed.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Whether the clip restarts when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>The mixer group whose volume applies; none means full volume.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>True while the clip is audibly playing (never on a silent device).</summary>
    public bool IsPlaying => m_Voice.IsValid && System.Device.IsVoicePlaying(m_Voice);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>.</summary>
    public bool IsPaused => m_Paused;

    /// <summary>Play position in seconds; setting it restarts playback there when playing.</summary>
    public float Time
    {
        get => m_Voice.IsValid ? System.Device.GetVoicePosition(m_Voice) : 0f;
        set
        {
            if (IsPlaying)
            {
                System.Device.PlayVoice(m_Voice, Math.Max(0f, value));
            }
        }
    }

    private AudioSystem System => m_System ??= EngineHost.Current?.Audio
        ?? throw new InvalidOperationException("Audio sources need a running engine");

    /// <summary>Plays the clip from the start (or from <paramref name="startSeconds"/>).</summary>
    public void Play(float startSeconds = 0f)
    {
        if (m_Clip is not { IsLoaded: true } || !EnsureVoice())
        {
            return;
        }

        m_Paused = false;
        ApplyParameters();
        System.Device.PlayVoice(m_Voice, Math.Max(0f, startSeconds));
    }

    /// <summary>Stops playback and rewinds.</summary>
    public void Stop()
    {
        m_Paused = false;
        if (m_Voice.IsValid)
        {
            System.Device.StopVoice(m_Voice);
        }
    }

    /// <summary>Holds playback at its position.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            m_Paused = true;
            System.Device.PauseVoice(m_Voice);
        }
    }

    /// <summary>Continues a paused playback.</summary>
    public void UnPause()
    {
        if (m_Paused && m_Voice.IsValid)
        {
            m_Paused = false;
            ApplyParameters();
            System.Device.ResumeVoice(m_Voice);
        }
    }

    /// <summary>Pushes volume × group volume, pitch and loop to the voice; the audio system calls it every frame.</summary>
    internal void ApplyParameters()
    {
        if (m_Voice.IsValid)
        {
            float volume = m_Volume * (OutputGroup?.EffectiveVolume ?? 1f) * System.MasterVolume;
            System.Device.SetVoiceParameters(m_Voice, volume, Pitch, Loop);
        }
    }

    protected override void OnCreate()
    {
        m_System = EngineHost.Current?.Audio;
        m_System?.Add(this);
    }

    protected override void OnDestroy()
    {
        m_System?.Remove(this);
        ReleaseVoice();
    }

    private bool EnsureVoice()
    {
        if (m_Voice.IsValid && m_VoiceClip == m_Clip)
        {
            return true;
        }

        ReleaseVoice();
        m_Voice = System.Device.CreateVoice(m_Clip!.Handle);
        m_VoiceClip = m_Voice.IsValid ? m_Clip : null;
        return m_Voice.IsValid;
    }

    private void ReleaseVoice()
    {
        if (m_Voice.IsValid && m_System != null)
        {
            m_System.Device.DestroyVoice(m_Voice);
        }

        m_Voice = default;
        m_VoiceClip = null;
    }
}
