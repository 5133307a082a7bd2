using System.Buffers.Binary;
using Varnel.Engine.Diagnostics;

namespace Varnel.Engine.Platform;

/// <summary>
/// A sound device that makes no sound: clips are measured from their headers (RIFF WAVE and QOA), voices keep a play
/// position that follows the given window's clock, end or loop at the clip's length, and remember their parameters
/// for tests of the mixer. <see cref="IsReady"/> says whether it plays at all; off, it is a machine without a sound
/// card, on which voices never start.
/// </summary>
/// <remarks>
/// Main thread only. Voices catch up with the clock at every call, so they have moved on by exactly the time the
/// clock has, whenever they are looked at.
/// </remarks>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly IPlatformWindow m_Clock;
    private readonly Dictionary<int, float> m_Clips = [];
    private readonly Dictionary<int, HeadlessVoice> m_Voices = [];
    private int m_NextId = 1;
    private double m_ClockSeen;

    /// <summary>A silent device whose voices keep time on <paramref name="clock"/>.</summary>
    public HeadlessAudio(IPlatformWindow clock)
    {
        m_Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        m_ClockSeen = clock.GetTime();
    }

    /// <inheritdoc />
    /// <remarks>Tests set it to play a machine with a sound card; off by default.</remarks>
    public bool IsReady { get; set; }

    /// <summary>Reads the length of a RIFF WAVE or QOA file; other data gets a length of zero but still loads.</summary>
    public AudioClipHandle LoadClip(ReadOnlySpan<byte> data, string fileExtension)
    {
        if (data.Length == 0)
        {
            Log.Error("Audio clip data is empty");
            return default;
        }

        int id = m_NextId++;
        m_Clips[id] = ClipLength(data);
        return new AudioClipHandle(id);
    }

    /// <inheritdoc />
    public float GetClipLength(AudioClipHandle clip) => m_Clips.GetValueOrDefault(clip.Id);

    /// <inheritdoc />
    public void UnloadClip(AudioClipHandle clip) => m_Clips.Remove(clip.Id);

    /// <inheritdoc />
    public VoiceHandle CreateVoice(AudioClipHandle clip)
    {
        if (!m_Clips.TryGetValue(clip.Id, out float length))
        {
            return default;
        }

        CatchUp();
        int id = m_NextId++;
        m_Voices[id] = new HeadlessVoice(length);
        return new VoiceHandle(id);
    }

    /// <inheritdoc />
    public void DestroyVoice(VoiceHandle voice) => m_Voices.Remove(voice.Id);

    // The voice calls look the voice up directly: the audio system sets every voice's parameters each frame, and a
    // capturing lambda per call would be garbage in every frame.

    /// <inheritdoc />
    public void PlayVoice(VoiceHandle voice, float startSeconds)
    {
        if (Find(voice) is HeadlessVoice v)
        {
            v.Position = Math.Clamp(startSeconds, 0f, v.Length);
            v.Playing = IsReady;
        }
    }

    /// <inheritdoc />
    public void StopVoice(VoiceHandle voice)
    {
        if (Find(voice) is HeadlessVoice v)
        {
            v.Playing = false;
            v.Position = 0f;
        }
    }

    /// <inheritdoc />
    public void PauseVoice(VoiceHandle voice)
    {
        if (Find(voice) is HeadlessVoice v)
        {
            v.Playing = false;
        }
    }

    /// <inheritdoc />
    public void ResumeVoice(VoiceHandle voice)
    {
        if (Find(voice) is HeadlessVoice v)
        {
            v.Playing = IsReady && v.Position < v.Length;
        }
    }

    /// <inheritdoc />
    public void SetVoiceParameters(VoiceHandle voice, float volume, float pitch, bool loop)
    {
        if (Find(voice) is HeadlessVoice v)
        {
            v.Volume = volume;
            v.Pitch = pitch;
            v.Loop = loop;
        }
    }

    /// <inheritdoc />
    public bool IsVoicePlaying(VoiceHandle voice) => Find(voice) is { Playing: true };

    /// <inheritdoc />
    public float GetVoicePosition(VoiceHandle voice) => Find(voice)?.Position ?? 0f;

    /// <summary>The volume last set on a voice, for tests of the mixer.</summary>
    public float GetVoiceVolume(VoiceHandle voice) => Find(voice)?.Volume ?? 0f;

    /// <inheritdoc />
    public void Update() => CatchUp();

    /// <summary>Forgets every clip and voice, as a closing device frees them.</summary>
    internal void Release()
    {
        m_Voices.Clear();
        m_Clips.Clear();
    }

    private HeadlessVoice? Find(VoiceHandle voice)
    {
        CatchUp();
        return m_Voices.GetValueOrDefault(voice.Id);
    }

    /// <summary>Moves every playing voice on by the clock time since the last look.</summary>
    private void CatchUp()
    {
        double now = m_Clock.GetTime();
        if (now <= m_ClockSeen)
        {
            return;
        }

        float seconds = (float)(now - m_ClockSeen);
        m_ClockSeen = now;
        foreach (HeadlessVoice voice in m_Voices.Values)
        {
            voice.Advance(seconds);
        }
    }

    private static float ClipLength(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && data[0] == 'q' && data[1] == 'o' && data[2] == 'a' && data[3] == 'f' ? QoaLength(data) : WaveLength(data);

    /// <summary>A QOA file: samples per channel in the file header, the sample rate in the first frame's header (both big-endian).</summary>
    private static float QoaLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16)
        {
            return 0f;
        }

        uint samples = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(4, 4));
        int rate = (data[9] << 16) | (data[10] << 8) | data[11];
        return rate > 0 ? (float)samples / rate : 0f;
    }

    private static float WaveLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[8] != 'W' || data[9] != 'A')
        {
            return 0f;
        }

        int byteRate = BitConverter.ToInt32(data.Slice(28, 4));
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            int chunkSize = BitConverter.ToInt32(data.Slice(offset + 4, 4));
            if (data[offset] == 'd' && data[offset + 1] == 'a' && data[offset + 2] == 't' && data[offset + 3] == 'a')
            {
                return byteRate > 0 ? (float)chunkSize / byteRate : 0f;
            }

            offset += 8 + Math.Max(0, chunkSize);
        }

        return 0f;
    }

    private sealed class HeadlessVoice(float length)
    {
        public float Length { get; } = length;

        public float Position { get; set; }

        public bool Playing { get; set; }

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        /// <summary>Plays on for <paramref name="seconds"/> of the clock: to the end (and stop) or round again when looping.</summary>
        public void Advance(float seconds)
        {
            if (!Playing)
            {
                return;
            }

            Position += seconds * Pitch;
            if (Position < Length)
            {
                return;
            }

            if (Loop && Length > 0f)
            {
                Position %= Length;
            }
            else
            {
                Position = Length;
                Playing = false;
            }
        }
    }
}
