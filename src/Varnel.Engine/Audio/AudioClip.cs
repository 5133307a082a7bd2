using Varnel.Engine.Platform;

namespace Varnel.Engine.Audio;

/// <summary>Decoded sound data held by the backend, with its length.</summary>
/// <remarks>Main thread only. Unload with <see cref="AudioSystem.Unload"/> when no source uses it any more.</remarks>
public sealed class AudioClip
{
    internal AudioClip(string name, AudioClipHandle handle, float length)
    {
        Name = name;
        Handle = handle;
        Length = length;
    }

    /// <summary>The clip's name (its file name without extension when loaded from content).</summary>
    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    internal AudioClipHandle Handle { get; private set; }

    /// <summary>False after the clip was unloaded; sources then play nothing.</summary>
    public bool IsLoaded => Handle.IsValid;

    internal void MarkUnloaded() => Handle = default;

    public override string ToString() => Name;
}

/// <summary>
/// An output group of the mixer: its volume multiplies the volume of every source routed to it and of its child
/// groups; muting silences them.
/// </summary>
public sealed class AudioMixerGroup
{
    private float m_Volume = 1f;

    /// <summary>Creates a group; <paramref name="parent"/> scales this group's volume.</summary>
    public AudioMixerGroup(string name, AudioMixerGroup? parent = null)
    {
        Name = name;
        Parent = parent;
    }

    /// <summary>The clip's name (its file name without extension when loaded from content).</summary>
    public string Name { get; }

    /// <summary>The group whose volume and mute apply on top of this one.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear volume 0..1.</summary>
    public float Volume { get => m_Volume; set => m_Volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Silences the group and every group below it.</summary>
    public bool Muted { get; set; }

    /// <summary>The product of this group's volume and its parents', 0 when any of them is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            float volume = 1f;
            for (AudioMixerGroup? group = this; group != null; group = group.Parent)
            {
                if (group.Muted)
                {
                    return 0f;
                }

                volume *= group.m_Volume;
            }

            return volume;
        }
    }

    public override string ToString() => Name;
}
