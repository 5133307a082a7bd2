using Varnel.Engine.Audio;
using Varnel.Engine.Scenes;

namespace Varnel.Audio;

/// <summary>The object template of a pooled sound-effect source ("Audio/AudioSource"): one object with one audio source.</summary>
public static class AudioTemplates
{
    /// <summary>The address the audio settings name as their source template.</summary>
    public const string AudioSourceAddress = "Audio/AudioSource";

    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(AudioSourceAddress, static root => root.AddComponent<AudioSource>());
    }
}
