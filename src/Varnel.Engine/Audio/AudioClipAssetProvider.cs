using Varnel.Engine.Assets;

namespace Varnel.Engine.Audio;

/// <summary>
/// Lets the asset store load QOA, WAV and OGG files as <see cref="AudioClip"/>s. An address without an extension tries
/// ".qoa", then ".wav", then ".ogg".
/// </summary>
/// <remarks>Decoding goes through the backend, so it runs on the main thread in the store's per-frame pump.</remarks>
public sealed class AudioClipAssetProvider : AssetProvider
{
    private static readonly string[] s_Extensions = [".qoa", ".wav", ".ogg"];
    private readonly AudioSystem m_Audio;

    /// <summary>Creates the provider over the engine's audio system.</summary>
    public AudioClipAssetProvider(AudioSystem audio)
    {
        m_Audio = audio;
    }

    /// <inheritdoc />
    public override bool LoadsOnWorkerThread => false;

    /// <inheritdoc />
    public override bool CanLoad(string address, Type type)
    {
        string extension = Path.GetExtension(address);
        return type.IsAssignableFrom(typeof(AudioClip)) && type != typeof(object)
            && (extension.Length == 0 || Array.Exists(s_Extensions, e => e.Equals(extension, StringComparison.OrdinalIgnoreCase)));
    }

    /// <inheritdoc />
    public override object Load(string address, Type type, ContentFolder content)
    {
        string? path = null;
        foreach (string extension in s_Extensions)
        {
            string candidate = content.GetFilePath(address, extension);
            if (File.Exists(candidate))
            {
                path = candidate;
                break;
            }
        }

        if (path == null)
        {
            throw new AssetFileMissingException(content.Describe(content.GetFilePath(address, s_Extensions[0])));
        }

        byte[] data = File.ReadAllBytes(path);
        return m_Audio.LoadClip(Path.GetFileNameWithoutExtension(path), data, Path.GetExtension(path))
            ?? throw new AssetLoadException($"'{content.Describe(path)}' cannot be decoded as a sound.");
    }
}
