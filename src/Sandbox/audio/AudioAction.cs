using Helvane.Settings;
using Varnel.Engine.Audio;

namespace Varnel.Audio;

/// <summary>
/// One playback of an authored sound action: the handle a caller gets from <see cref="AudioManager.PlayAction(AudioActionSettingsId)"/>.
/// It can be stopped, paused or kept alive at any time, also before its clip has loaded. A looping action lives only
/// while its owner renews it with <see cref="KeepAlive"/>; a one-shot lives until one second after its end point.
/// </summary>
/// <remarks>
/// Main thread only. Owned by the requester and, while it plays, by the manager's list, which counts its lifetime
/// down in scaled frame time and gives its pooled source back two frames after it ended.
/// </remarks>
public sealed class AudioAction
{
    /// <summary>How long a one-shot stays listed after its end point, so that its tail is never cut.</summary>
    public const float OneShotGrace = 1f;

    private AudioSource? m_AudioSource;
    private AudioActionSettings? m_Settings;
    private float m_Duration;
    private bool m_EndlessLoop;
    private bool m_Stop;
    private float m_ClipStartTime;
    private float m_ClipEndTime;
    private bool m_Paused;

    /// <summary>The pooled source while the action holds one.</summary>
    public AudioSource? Source => m_AudioSource;

    /// <summary>The action being played, once playback started.</summary>
    public AudioActionSettings? Settings => m_Settings;

    /// <summary>Remaining lifetime in seconds; below zero once ended.</summary>
    public float Duration => m_Duration;

    /// <summary>The end point in the clip, in seconds.</summary>
    public float ClipEndTime => m_ClipEndTime;

    /// <summary>True once stopped (by its owner, a mute or its end).</summary>
    public bool IsStopped => m_Stop;

    /// <summary>True between <see cref="Pause"/>(true) and <see cref="Pause"/>(false).</summary>
    public bool IsPaused => m_Paused;

    /// <summary>True while neither stopped nor expired; a handle that never started counts as playing until stopped.</summary>
    public bool IsPlaying() => !m_Stop && m_Duration >= 0f;

    /// <summary>Makes a handle usable again.</summary>
    public void Init() => m_Stop = false;

    /// <summary>
    /// Starts <paramref name="clip"/> on <paramref name="source"/> under <paramref name="controller"/> between the
    /// clip's authored start and end points; a handle stopped before this only keeps the source, to give it back.
    /// </summary>
    public void Play(AudioController controller, AudioSource source, AudioActionSettings action, AudioClipSettings clipSettings, AudioClip clip, AudioMixerGroup? group)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(clipSettings);
        ArgumentNullException.ThrowIfNull(clip);
        m_AudioSource = source;
        m_Settings = action;
        if (m_Stop)
        {
            return;
        }

        float length = clip.Length;
        m_ClipEndTime = length * clipSettings.EndPos;
        m_Duration = m_ClipEndTime + OneShotGrace;
        m_EndlessLoop = action.Loop;
        m_ClipStartTime = length * clipSettings.StartPos;

        source.SceneObject.SetParent(controller.SceneObject);
        source.Clip = clip;
        source.Loop = m_EndlessLoop;
        source.OutputGroup = group;
        source.Volume = Math.Clamp(clipSettings.Volume, 0f, 1f) * Math.Clamp(action.MasterVolume, 0f, 1f);
        m_Paused = false;
        source.Play(m_ClipStartTime);
    }

    /// <summary>Ends the action at once: its source stops and it leaves the manager's list on the next frame.</summary>
    public void Stop()
    {
        if (m_Stop || m_Duration < 0f)
        {
            return;
        }

        m_Duration = -1f;
        m_Stop = true;
        if (m_AudioSource is { IsDestroyed: false } source)
        {
            source.Stop();
        }
    }

    /// <summary>Renews a looping action for another clip length; does nothing for a one-shot.</summary>
    public void KeepAlive()
    {
        if (m_EndlessLoop)
        {
            m_Duration = m_ClipEndTime;
        }
    }

    /// <summary>Counts the lifetime down by <paramref name="time"/> and holds playback inside the authored end point.</summary>
    public void Update(float time)
    {
        if (m_Paused)
        {
            return;
        }

        m_Duration -= time;
        if (m_AudioSource is not { IsDestroyed: false } source || source.Time <= m_ClipEndTime)
        {
            return;
        }

        if (m_EndlessLoop)
        {
            source.Time = m_ClipStartTime;
        }
        else
        {
            source.Stop();
        }
    }

    /// <summary>Clears the source's clip and group and forgets source and settings; returns the source for the pool.</summary>
    public AudioSource? FinishAndReturn()
    {
        AudioSource? source = m_AudioSource;
        if (source is { IsDestroyed: false })
        {
            source.Clip = null;
            source.OutputGroup = null;
        }

        m_AudioSource = null;
        m_Settings = null;
        return source is { IsDestroyed: false } ? source : null;
    }

    /// <summary>Pauses or resumes; a handle without a source only records the flag.</summary>
    public void Pause(bool pause)
    {
        m_Paused = pause;
        if (m_AudioSource is not { IsDestroyed: false } source)
        {
            return;
        }

        if (pause)
        {
            source.Pause();
        }
        else
        {
            source.UnPause();
        }
    }
}
