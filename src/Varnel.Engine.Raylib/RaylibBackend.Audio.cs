/*
 * Exposes audio on the backend by forwarding each call unchanged to the one RaylibAudio in
 * m_Audio, which the constructor creates before the window and Dispose releases before closing it;
 * this part keeps no clip or voice state of its own.
 */
using Varnel.Engine.Platform;

namespace Varnel.Engine.RaylibBackend;

public sealed partial class RaylibBackend
{
    public bool IsAudioDeviceReady => m_Audio.IsDeviceReady;

    /// <summary>
    /// The span cannot be stored past the call, so the returned handle is what CreateVoice,
    /// GetClipLength and UnloadAudioClip take afterwards.
    /// </summary>
    public AudioClipHandle LoadAudioClip(ReadOnlySpan<byte> data, string fileExtension) => m_Audio.LoadClip(data, fileExtension);

    public float GetClipLength(AudioClipHandle clip) => m_Audio.GetClipLength(clip);

    public void UnloadAudioClip(AudioClipHandle clip) => m_Audio.UnloadClip(clip);

    public VoiceHandle CreateVoice(AudioClipHandle clip) => m_Audio.CreateVoice(clip);

    public void DestroyVoice(VoiceHandle voice) => m_Audio.DestroyVoice(voice);

    public void PlayVoice(VoiceHandle voice, float startSeconds) => m_Audio.Play(voice, startSeconds);

    public void StopVoice(VoiceHandle voice) => m_Audio.Stop(voice);

    public void PauseVoice(VoiceHandle voice) => m_Audio.Pause(voice);

    public void ResumeVoice(VoiceHandle voice) => m_Audio.Resume(voice);

    /// <summary>
    /// Values go through without clamping or checks here, so any range rule has to be kept in
    /// RaylibAudio or by the caller.
    /// </summary>
    public void SetVoiceParameters(VoiceHandle voice, float volume, float pitch, bool loop) => m_Audio.SetParameters(voice, volume, pitch, loop);

    public bool IsVoicePlaying(VoiceHandle voice) => m_Audio.IsPlaying(voice);

    public float GetVoicePosition(VoiceHandle voice) => m_Audio.GetPosition(voice);

    /// <summary>
    /// Neither construction nor Dispose runs this, so the backend's user has to call it.
    /// </summary>
    public void UpdateAudio() => m_Audio.Update();
}
