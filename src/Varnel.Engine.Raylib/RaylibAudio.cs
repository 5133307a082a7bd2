using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.RaylibBackend;

/// <summary>The sound device over raylib's audio, with a silent fallback when the machine has no sound card.</summary>
/// <remarks>
/// Main thread only. Every voice is a stream over its clip's encoded bytes, which gives seeking, looping and a play position for
/// music and effects alike. With no sound device the voices keep time on a clock without making sound, so that callers
/// waiting for the end of a track see it end on time. Clip bytes live in native memory because the streams read them
/// in place.
/// </remarks>
public sealed class RaylibAudio : IAudioDevice
{
    private static readonly string[] s_AudioExtensions = [".wav", ".ogg", ".mp3", ".qoa"];

    private const int StreamBufferFrames = 4096;

    private readonly HandleTable<Clip> m_AudioClips = new();
    private readonly HandleTable<Voice> m_Voices = new();

    /// <inheritdoc />
    public bool IsReady { get; }

    /// <summary>Opens the sound device; without one, the device is silent and says so through <see cref="IsReady"/>.</summary>
    internal RaylibAudio()
    {
        QuietAlsa();

        // Without a device the engine's audio system warns once; raylib's own warning would repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = Raylib.IsAudioDeviceReady();

        // Streams are fed once per frame. Raylib's default buffers hold only a few tens of milliseconds, so one slow
        // frame would leave a gap in every sound; two buffers of this many frames ride out a frame of a third of a
        // second at the clips' 22 kHz. Starting, stopping and pausing stay immediate.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    /// <summary>
    /// On a machine without a sound card, ALSA prints a screen of "cannot find card" lines to standard error while the
    /// device is probed. Routing ALSA's messages to a handler that drops them leaves the engine's one warning as the
    /// only word about it. The sound library loads the same libasound, so the handler stays in force for it.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint alsa))
        {
            return;
        }

        // The library stays loaded for the run: freeing it would unload the handler with it.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&DropAlsaMessage);
        }
    }

    /// <summary>ALSA's error handler is variadic; the extra arguments are not read, which the C calling convention allows.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void DropAlsaMessage(nint file, int line, nint function, int error, nint format)
    {
    }

    public unsafe AudioClipHandle LoadClip(ReadOnlySpan<byte> data, string fileExtension)
    {
        string extension = NormaliseExtension(fileExtension);
        if (Array.IndexOf(s_AudioExtensions, extension) < 0 || data.IsEmpty)
        {
            Log.Error($"Sound data of type '{fileExtension}' ({data.Length} bytes) cannot be played; use .wav, .ogg or .qoa.");
            return default;
        }

        float length;
        Clip? clip = null;
        fixed (byte* bytes = data)
        fixed (byte* type = AsciiZ(extension))
        {
            Wave wave = Raylib.LoadWaveFromMemory((sbyte*)type, bytes, data.Length);
            // Raylib-cs names the frame count field SampleCount.
            length = Raylib.IsWaveValid(wave) && wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : -1;
            if (length >= 0 && extension == ".qoa")
            {
                clip = DecodedClip(wave, length);
            }

            Raylib.UnloadWave(wave);
        }

        if (length < 0)
        {
            Log.Error($"Sound data of type '{extension}' ({data.Length} bytes) could not be decoded.");
            return default;
        }

        if (clip == null)
        {
            clip = new Clip(extension, (byte*)NativeMemory.Alloc((nuint)data.Length), data.Length, length);
            data.CopyTo(new Span<byte>(clip.Bytes, data.Length));
        }

        return new AudioClipHandle(m_AudioClips.Add(clip));
    }

    /// <summary>
    /// A QOA clip is kept decoded, as a WAV image in memory: raylib's QOA stream does not wrap around at its end, so a
    /// looping voice over it would fall silent after the first pass, while a WAV stream loops without a gap.
    /// </summary>
    private static unsafe Clip DecodedClip(Wave wave, float length)
    {
        const int HeaderSize = 44;
        int bytesPerSample = (int)wave.SampleSize / 8;
        int dataSize = (int)wave.SampleCount * (int)wave.Channels * bytesPerSample;
        var bytes = (byte*)NativeMemory.Alloc((nuint)(HeaderSize + dataSize));
        var header = new Span<byte>(bytes, HeaderSize);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], HeaderSize - 8 + dataSize);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        // Format 1 is integer PCM; raylib decodes QOA to 16-bit samples.
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)wave.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], (int)wave.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], (int)wave.SampleRate * (int)wave.Channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)((int)wave.Channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], (short)wave.SampleSize);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataSize);
        new ReadOnlySpan<byte>(wave.Data, dataSize).CopyTo(new Span<byte>(bytes + HeaderSize, dataSize));
        return new Clip(".wav", bytes, HeaderSize + dataSize, length);
    }

    public float GetClipLength(AudioClipHandle clip) => m_AudioClips.TryGet(clip.Id, out Clip? c) ? c.Length : 0;

    public unsafe void UnloadClip(AudioClipHandle clip)
    {
        if (!m_AudioClips.Remove(clip.Id, out Clip? c))
        {
            return;
        }

        foreach (Voice voice in m_Voices.Values)
        {
            if (voice.Clip == c)
            {
                voice.Release();
            }
        }

        NativeMemory.Free(c.Bytes);
    }

    public VoiceHandle CreateVoice(AudioClipHandle clip)
    {
        if (!m_AudioClips.TryGet(clip.Id, out Clip? c))
        {
            return default;
        }

        return new VoiceHandle(m_Voices.Add(new Voice(c, IsReady)));
    }

    public void DestroyVoice(VoiceHandle voice)
    {
        if (m_Voices.Remove(voice.Id, out Voice? v))
        {
            v.Release();
        }
    }

    public void PlayVoice(VoiceHandle voice, float startSeconds) => VoiceOf(voice)?.Play(startSeconds);

    public void StopVoice(VoiceHandle voice) => VoiceOf(voice)?.Stop();

    public void PauseVoice(VoiceHandle voice) => VoiceOf(voice)?.Pause();

    public void ResumeVoice(VoiceHandle voice) => VoiceOf(voice)?.Resume();

    public void SetVoiceParameters(VoiceHandle voice, float volume, float pitch, bool loop) => VoiceOf(voice)?.SetParameters(volume, pitch, loop);

    public bool IsVoicePlaying(VoiceHandle voice) => VoiceOf(voice)?.IsPlaying ?? false;

    public float GetVoicePosition(VoiceHandle voice) => VoiceOf(voice)?.Position ?? 0;

    public void Update()
    {
        foreach (Voice voice in m_Voices.Values)
        {
            voice.Update();
        }
    }

    private Voice? VoiceOf(VoiceHandle voice) => m_Voices.TryGet(voice.Id, out Voice? v) ? v : null;

    private static byte[] AsciiZ(string text) => System.Text.Encoding.ASCII.GetBytes(text + "\0");

    private static string NormaliseExtension(string? extension)
    {
        string e = (extension ?? string.Empty).Trim().ToLowerInvariant();
        return e.StartsWith('.') ? e : "." + e;
    }

    /// <summary>Stops every voice, frees every clip and closes the device.</summary>
    internal unsafe void Release()
    {
        foreach (Voice voice in m_Voices.Values)
        {
            voice.Release();
        }

        foreach (Clip clip in m_AudioClips.Values)
        {
            NativeMemory.Free(clip.Bytes);
        }

        m_Voices.Clear();
        m_AudioClips.Clear();
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed unsafe class Clip(string extension, byte* bytes, int size, float length)
    {
        public string Extension { get; } = extension;

        public byte* Bytes { get; } = bytes;

        public int Size { get; } = size;

        public float Length { get; } = length;
    }

    /// <summary>One voice: a raylib stream when a device exists, and always a clock that tracks the play position.</summary>
    private sealed unsafe class Voice
    {
        private Music m_Stream;
        private bool m_HasStream;
        private float m_Pitch = 1;
        private bool m_Loop;
        private bool m_Playing;
        private float m_PausedAt = -1;
        private float m_StartPosition;
        private long m_StartTimestamp;

        public Voice(Clip clip, bool deviceReady)
        {
            Clip = clip;
            if (!deviceReady)
            {
                return;
            }

            fixed (byte* ext = AsciiZ(clip.Extension))
            {
                m_Stream = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, clip.Bytes, clip.Size);
            }

            m_HasStream = Raylib.IsMusicValid(m_Stream);
            if (m_HasStream)
            {
                m_Stream.Looping = false;
            }
        }

        public Clip? Clip { get; private set; }

        public bool IsPlaying
        {
            get
            {
                Update();
                return m_Playing;
            }
        }

        public float Position
        {
            get
            {
                if (m_PausedAt >= 0)
                {
                    return m_PausedAt;
                }

                if (!m_Playing)
                {
                    return 0;
                }

                return m_HasStream ? Raylib.GetMusicTimePlayed(m_Stream) : ClockPosition(out _);
            }
        }

        public void Play(float startSeconds)
        {
            if (Clip is null)
            {
                return;
            }

            float start = Math.Clamp(startSeconds, 0, Clip.Length);
            m_PausedAt = -1;
            m_Playing = true;
            m_StartPosition = start;
            m_StartTimestamp = Stopwatch.GetTimestamp();
            if (m_HasStream)
            {
                Raylib.StopMusicStream(m_Stream);
                Raylib.PlayMusicStream(m_Stream);
                if (start > 0)
                {
                    Raylib.SeekMusicStream(m_Stream, start);
                }
            }
        }

        public void Stop()
        {
            m_Playing = false;
            m_PausedAt = -1;
            if (m_HasStream)
            {
                Raylib.StopMusicStream(m_Stream);
            }
        }

        public void Pause()
        {
            if (!m_Playing)
            {
                return;
            }

            m_PausedAt = Position;
            m_Playing = false;
            if (m_HasStream)
            {
                Raylib.PauseMusicStream(m_Stream);
            }
        }

        public void Resume()
        {
            if (m_PausedAt < 0)
            {
                return;
            }

            m_StartPosition = m_PausedAt;
            m_StartTimestamp = Stopwatch.GetTimestamp();
            m_PausedAt = -1;
            m_Playing = true;
            if (m_HasStream)
            {
                Raylib.ResumeMusicStream(m_Stream);
            }
        }

        public void SetParameters(float volume, float pitch, bool loop)
        {
            // Re-anchor the clock so that a pitch change only affects time from now on.
            if (m_Playing && !m_HasStream)
            {
                m_StartPosition = ClockPosition(out _);
                m_StartTimestamp = Stopwatch.GetTimestamp();
            }

            m_Pitch = Math.Clamp(pitch, 0.01f, 8f);
            m_Loop = loop;
            if (m_HasStream)
            {
                m_Stream.Looping = loop;
                Raylib.SetMusicVolume(m_Stream, Math.Clamp(volume, 0, 1));
                Raylib.SetMusicPitch(m_Stream, m_Pitch);
            }
        }

        public void Update()
        {
            if (!m_Playing)
            {
                return;
            }

            if (m_HasStream)
            {
                Raylib.UpdateMusicStream(m_Stream);
                m_Playing = Raylib.IsMusicStreamPlaying(m_Stream);
                return;
            }

            ClockPosition(out bool finished);
            m_Playing = !finished;
        }

        public void Release()
        {
            if (m_HasStream)
            {
                Raylib.UnloadMusicStream(m_Stream);
                m_HasStream = false;
            }

            m_Playing = false;
            m_PausedAt = -1;
            Clip = null;
        }

        private float ClockPosition(out bool finished)
        {
            float length = Clip?.Length ?? 0;
            float position = m_StartPosition + ((float)Stopwatch.GetElapsedTime(m_StartTimestamp).TotalSeconds * m_Pitch);
            finished = !m_Loop && position >= length;
            if (finished)
            {
                return length;
            }

            return m_Loop && length > 0 ? position % length : position;
        }
    }
}
