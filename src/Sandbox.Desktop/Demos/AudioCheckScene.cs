using System.Buffers.Binary;
using System.Globalization;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Varnel.Desktop.Demos;

/// <summary>
/// Plays a generated quarter-second tone through the backend and prints what the backend reports: whether a device
/// exists, the clip's length, that the voice plays and when it finishes, and that undecodable data is refused. With
/// no sound card the voice keeps time silently, so the figures are the same either way. Quits when the tone ends.
/// </summary>
public sealed class AudioCheckScene : Component, IFrameUpdate
{
    public const float ToneSeconds = 0.25f;
    private const int SampleRate = 22050;

    private EngineHost? m_Host;
    private AudioClipHandle m_Clip;
    private VoiceHandle m_Voice;
    private double m_StartTime;
    private bool m_SawPlaying;

    public static AudioCheckScene Build(EngineHost host)
    {
        AudioCheckScene scene = new SceneObject("Audio check").AddComponent<AudioCheckScene>();
        scene.m_Host = host;
        IAudioDevice audio = host.Backend.Audio;
        scene.m_Clip = audio.LoadClip(Tone(ToneSeconds), ".wav");
        scene.m_Voice = audio.CreateVoice(scene.m_Clip);
        audio.SetVoiceParameters(scene.m_Voice, 0.2f, 1f, loop: false);
        audio.PlayVoice(scene.m_Voice, 0f);
        scene.m_StartTime = host.Backend.Window.GetTime();
        bool refused = !audio.LoadClip([1, 2, 3, 4, 5, 6, 7, 8], ".wav").IsValid;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Audio check: device {(audio.IsReady ? "ready" : "silent")}, clip {audio.GetClipLength(scene.m_Clip):F3} s, corrupt data refused {refused}"));
        return scene;
    }

    public void OnFrameUpdate()
    {
        IAudioDevice audio = m_Host!.Backend.Audio;
        if (audio.IsVoicePlaying(m_Voice))
        {
            m_SawPlaying = true;
            return;
        }

        double elapsed = m_Host.Backend.Window.GetTime() - m_StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Audio check: played {m_SawPlaying}, finished after {elapsed:F3} s"));
        audio.DestroyVoice(m_Voice);
        audio.UnloadClip(m_Clip);
        m_Host.Device.Quit();
        Enabled = false;
    }

    /// <summary>A 16-bit mono WAV file of a 440 Hz sine.</summary>
    public static byte[] Tone(float seconds)
    {
        int samples = (int)(seconds * SampleRate);
        var file = new byte[44 + (samples * 2)];
        Span<byte> f = file;
        "RIFF"u8.CopyTo(f);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], file.Length - 8);
        "WAVEfmt "u8.CopyTo(f[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(f[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(f[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(f[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(f[34..], 16);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], samples * 2);
        for (int i = 0; i < samples; i++)
        {
            short value = (short)(MathF.Sin(i * 2f * MathF.PI * 440f / SampleRate) * 12000f);
            BinaryPrimitives.WriteInt16LittleEndian(f[(44 + (i * 2))..], value);
        }

        return file;
    }
}
