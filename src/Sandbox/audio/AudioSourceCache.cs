using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Audio;
using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;

namespace Varnel.Audio;

/// <summary>
/// The pool of audio sources, all made from the authored source template under the one key 0. It starts with
/// <see cref="InitialCount"/> sources and grows by one only when a source is asked for and none is free.
/// </summary>
/// <remarks>Main thread only; <see cref="InitializeCache"/> is resumed by the frame loop.</remarks>
public sealed class AudioSourceCache : ObjectCache<int, AudioSource>
{
    /// <summary>Sources made when the pool is filled.</summary>
    public const int InitialCount = 3;

    /// <summary>The pool's parent object, kept across scene loads.</summary>
    public const string ParentName = "AudioSourceCache";

    private const int Key = 0;

    /// <summary>True once the template has loaded and the first sources exist.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Makes the pool's parent, loads the template and builds the first sources.</summary>
    public async Task InitializeCache(AssetReference template, AssetStore store)
    {
        Initialize(ParentName, createParent: true, dontDestroy: true, setActiveStatus: true);
        AudioSource? loaded = await template.LoadObject<AudioSource>(skipFrame: false, store);
        if (loaded == null)
        {
            Log.Error($"The audio source template '{template.Address}' could not be loaded; sound effects are off");
            return;
        }

        Allocate(Key, loaded, InitialCount);
        IsReady = true;
    }

    /// <summary>A free source, or a new one when none is left.</summary>
    /// <exception cref="InvalidOperationException">The template has not loaded (yet).</exception>
    public AudioSource GetAudioSource() => Get(Key);

    /// <summary>Puts a source back under the pool's parent and queues it again.</summary>
    public void ReturnAudioSource(AudioSource source) => Return(Key, source, setParent: true);
}
