using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.Audio;

/// <summary>
/// The audio device: loads clips, keeps the mixer groups, and every frame pushes each source's volume (source ×
/// group × master) to the backend. Without a sound device it is silent: clips still load (so lengths are known),
/// nothing plays, and one warning says so.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AudioSystem
{
    private readonly List<AudioSource> m_Sources = [];
    private readonly Dictionary<string, AudioMixerGroup> m_Groups = new(StringComparer.Ordinal);
    private float m_MasterVolume = 1f;

    internal AudioSystem(IAudioDevice device)
    {
        Device = device;
        Master = new AudioMixerGroup("Master");
        m_Groups[Master.Name] = Master;
        IsSilent = !device.IsReady;
        if (IsSilent)
        {
            Log.Warning("No sound device is available; the game runs without sound");
        }
    }

    /// <summary>True when there is no sound device.</summary>
    public bool IsSilent { get; }

    /// <summary>The root mixer group.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Overall volume 0..1 on top of the mixer.</summary>
    public float MasterVolume { get => m_MasterVolume; set => m_MasterVolume = Math.Clamp(value, 0f, 1f); }

    internal IAudioDevice Device { get; }

    /// <summary>The group called <paramref name="name"/>, created under <paramref name="parent"/> (or Master) when missing.</summary>
    public AudioMixerGroup GetGroup(string name, AudioMixerGroup? parent = null)
    {
        if (!m_Groups.TryGetValue(name, out AudioMixerGroup? group))
        {
            group = new AudioMixerGroup(name, parent ?? Master);
            m_Groups[name] = group;
        }

        return group;
    }

    /// <summary>Decodes a clip from WAV, OGG or QOA bytes; null (with an error logged) when the data cannot be read.</summary>
    public AudioClip? LoadClip(string name, ReadOnlySpan<byte> data, string fileExtension)
    {
        string extension = fileExtension.StartsWith('.') ? fileExtension.ToLowerInvariant() : "." + fileExtension.ToLowerInvariant();
        if (extension is not (".wav" or ".ogg" or ".qoa"))
        {
            Log.Error($"Audio clip {name} has an unsupported type {fileExtension}; use .wav, .ogg or .qoa");
            return null;
        }

        AudioClipHandle handle = Device.LoadClip(data, extension);
        if (!handle.IsValid)
        {
            Log.Error($"Audio clip could not be decoded: {name}");
            return null;
        }

        return new AudioClip(name, handle, Device.GetClipLength(handle));
    }

    /// <summary>Frees a clip's decoded data; sources using it go quiet.</summary>
    public void Unload(AudioClip clip)
    {
        if (clip.IsLoaded)
        {
            Device.UnloadClip(clip.Handle);
            clip.MarkUnloaded();
        }
    }

    internal void Add(AudioSource source) => m_Sources.Add(source);

    internal void Remove(AudioSource source) => m_Sources.Remove(source);

    /// <summary>Pushes volumes to every voice and feeds the backend's streams; called once per frame.</summary>
    internal void Update()
    {
        foreach (AudioSource source in m_Sources)
        {
            source.ApplyParameters();
        }

        Device.Update();
    }
}
