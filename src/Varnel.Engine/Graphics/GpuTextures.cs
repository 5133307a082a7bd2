using Varnel.Engine.Assets;
using Varnel.Engine.Platform;

namespace Varnel.Engine.Graphics;

/// <summary>
/// Keeps one backend texture per <see cref="Texture2D"/> and uploads the CPU pixels whenever the texture's
/// <see cref="Texture2D.Revision"/> moved on since the last upload, just before it is drawn.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Release"/> frees a texture's GPU copy, <see cref="ReleaseUnused"/> those not drawn
/// since <see cref="BeginWatching"/> (and with them the cache's hold on their textures); all are freed on dispose.
/// </remarks>
public sealed class GpuTextures : IDisposable, IUnusedResourceReleaser
{
    private readonly IRenderer m_Renderer;
    private readonly Dictionary<Texture2D, Entry> m_Entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Creates the cache over a renderer.</summary>
    public GpuTextures(IRenderer renderer)
    {
        m_Renderer = renderer;
    }

    /// <summary>Textures with a GPU copy.</summary>
    public int Count => m_Entries.Count;

    /// <summary>The backend texture for <paramref name="texture"/>, created or refreshed as needed.</summary>
    /// <exception cref="ObjectDisposedException">The texture was disposed: whatever still draws it holds a stale reference.</exception>
    public TextureHandle Get(Texture2D texture)
    {
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        if (!m_Entries.TryGetValue(texture, out Entry? entry))
        {
            entry = new Entry(m_Renderer.CreateTexture(texture.Width, texture.Height, texture.Format, texture.PointFilter), texture.PointFilter);
            m_Entries[texture] = entry;
        }

        entry.Drawn = true;
        if (entry.Revision != texture.Revision)
        {
            // The backend reads the texture's own pixel memory, where the render jobs wrote it: no copy on the way.
            m_Renderer.UploadTexture(entry.Handle, texture.RawData);
            entry.Revision = texture.Revision;
        }

        if (entry.PointFilter != texture.PointFilter)
        {
            m_Renderer.SetTextureFilter(entry.Handle, texture.PointFilter);
            entry.PointFilter = texture.PointFilter;
        }

        return entry.Handle;
    }

    /// <summary>Frees the GPU copy of a texture; the next draw uploads it again.</summary>
    public void Release(Texture2D texture)
    {
        if (m_Entries.Remove(texture, out Entry? entry))
        {
            m_Renderer.DestroyTexture(entry.Handle);
        }
    }

    /// <inheritdoc />
    public void BeginWatching()
    {
        foreach (Entry entry in m_Entries.Values)
        {
            entry.Drawn = false;
        }
    }

    /// <inheritdoc />
    public int ReleaseUnused()
    {
        Texture2D[] unused = [.. m_Entries.Where(pair => !pair.Value.Drawn).Select(pair => pair.Key)];
        foreach (Texture2D texture in unused)
        {
            Release(texture);
        }

        return unused.Length;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (Entry entry in m_Entries.Values)
        {
            m_Renderer.DestroyTexture(entry.Handle);
        }

        m_Entries.Clear();
    }

    private sealed class Entry(TextureHandle handle, bool pointFilter)
    {
        public TextureHandle Handle { get; } = handle;

        // A new GPU texture holds no pixels yet, so the first Get always uploads.
        public int Revision { get; set; } = -1;

        public bool PointFilter { get; set; } = pointFilter;

        // Drawn since the last BeginWatching; a new copy counts as drawn.
        public bool Drawn { get; set; } = true;
    }
}
