namespace Varnel.Engine.Platform;

/// <summary>The sound part of the seam: decoded clips and the voices that play them.</summary>
/// <remarks>Main thread only. Clips load without a sound device, so that their lengths are known on any machine.</remarks>
public interface IAudioDevice
{
    /// <summary>False when the machine has no usable sound device; voices then never play.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Decodes a clip from file bytes; <paramref name="fileExtension"/> is ".wav" or ".ogg". Returns an invalid handle
    /// and logs when the data cannot be decoded. Works without a sound device.
    /// </summary>
    AudioClipHandle LoadClip(ReadOnlySpan<byte> data, string fileExtension);

    /// <summary>Length of a clip in seconds; 0 for an invalid handle.</summary>
    float GetClipLength(AudioClipHandle clip);

    /// <summary>Frees a clip; an unknown handle is ignored.</summary>
    void UnloadClip(AudioClipHandle clip);

    /// <summary>Creates a stopped voice for a clip. A voice plays one clip at a time and lives until destroyed.</summary>
    VoiceHandle CreateVoice(AudioClipHandle clip);

    /// <summary>Stops and frees a voice.</summary>
    void DestroyVoice(VoiceHandle voice);

    /// <summary>Starts (or restarts) the voice at <paramref name="startSeconds"/> into the clip.</summary>
    void PlayVoice(VoiceHandle voice, float startSeconds);

    /// <summary>Stops the voice and rewinds it to the start.</summary>
    void StopVoice(VoiceHandle voice);

    /// <summary>Holds the voice where it is.</summary>
    void PauseVoice(VoiceHandle voice);

    /// <summary>Goes on from where <see cref="PauseVoice"/> held the voice.</summary>
    void ResumeVoice(VoiceHandle voice);

    /// <summary>Volume 0..1, pitch as a playback-rate factor (1 = normal), and whether the clip loops.</summary>
    void SetVoiceParameters(VoiceHandle voice, float volume, float pitch, bool loop);

    /// <summary>True while the voice is playing (not paused, stopped or finished).</summary>
    bool IsVoicePlaying(VoiceHandle voice);

    /// <summary>Play position in seconds into the clip.</summary>
    float GetVoicePosition(VoiceHandle voice);

    /// <summary>Feeds streaming voices; called once per frame by the frame loop.</summary>
    void Update();
}
