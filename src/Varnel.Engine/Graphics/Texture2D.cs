using System.Runtime.InteropServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Graphics;

/// <summary>
/// A texture with a CPU-side pixel buffer. Row 0 is the bottom row (y up), as the canvas lays out its cells.
/// Writes to the buffer reach the screen when the texture is uploaded; <see cref="Revision"/> counts the requests so that
/// a backend uploads only changed textures.
/// </summary>
/// <remarks>
/// Main thread only, except that a worker job may write the pixel buffer while the main thread waits for it. The pixels
/// live in native memory that neither moves nor is copied: worker jobs write it through <see cref="GetPixelBuffer{T}"/>
/// and the upload reads the same bytes. <see cref="Dispose"/> frees it at once (a texture that is never disposed frees
/// it when collected, so a span of its pixels is good only while the texture is still referenced); afterwards every
/// pixel access throws.
/// </remarks>
public sealed unsafe class Texture2D : IDisposable
{
    private readonly int m_ByteLength;
    private byte* m_Pixels;

    // Views lent to worker jobs, at most one per element type; detached when the pixels are freed.
    private List<IDisposable>? m_Views;

    public Texture2D(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        m_ByteLength = checked(width * height * BytesPerPixel(format));
        m_Pixels = (byte*)NativeMemory.AllocZeroed((nuint)m_ByteLength);
        // The collector does not see native memory; telling it keeps undisposed textures from piling up unseen.
        GC.AddMemoryPressure(m_ByteLength);
    }

    ~Texture2D()
    {
        FreePixels();
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    /// <summary>Nearest-neighbour sampling when drawn scaled; true by default, as the canvas needs crisp cells.</summary>
    public bool PointFilter { get; set; } = true;

    /// <summary>Increases with every <see cref="Apply"/>.</summary>
    public int Revision { get; private set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>True once <see cref="Dispose"/> freed the pixels.</summary>
    public bool IsDisposed => m_Pixels == null;

    /// <summary>
    /// The raw pixel bytes in the texture's own format. The span points into native memory: keep the texture itself
    /// referenced while using it.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The texture was disposed.</exception>
    public Span<byte> RawData => new(Pixels, m_ByteLength);

    /// <summary>The pixel buffer viewed as elements of <typeparamref name="T"/> (short for RGB565, <see cref="Rgba8"/> for RGBA8).</summary>
    /// <exception cref="ObjectDisposedException">The texture was disposed.</exception>
    public Span<T> GetRawTextureData<T>() where T : unmanaged => MemoryMarshal.Cast<byte, T>(RawData);

    /// <summary>
    /// The pixel memory itself as a buffer of <typeparamref name="T"/>, for worker jobs that draw straight into the
    /// texture; the same object on every call for the same type, so asking each frame allocates nothing. The buffer
    /// is detached (length 0, access throws) when the texture is disposed; releasing it detaches only that view.
    /// </summary>
    /// <exception cref="ArgumentException">The pixel bytes are not a whole number of <typeparamref name="T"/>.</exception>
    /// <exception cref="ObjectDisposedException">The texture was disposed.</exception>
    public NativeBuffer<T> GetPixelBuffer<T>() where T : unmanaged
    {
        byte* pixels = Pixels;
        m_Views ??= [];
        foreach (IDisposable view in m_Views)
        {
            if (view is NativeBuffer<T> { IsCreated: true } same)
            {
                return same;
            }
        }

        if (m_ByteLength % sizeof(T) != 0)
        {
            throw new ArgumentException($"{m_ByteLength} pixel bytes are not a whole number of {typeof(T).Name}", nameof(T));
        }

        m_Views.RemoveAll(static view => view is NativeBuffer<T>);
        var buffer = new NativeBuffer<T>((T*)pixels, m_ByteLength / sizeof(T), this);
        m_Views.Add(buffer);
        return buffer;
    }

    /// <summary>Every pixel as 8-bit RGBA, converting from RGB565 when needed.</summary>
    public Rgba8[] GetPixelsRgba8()
    {
        Rgba8[] result;
        if (Format == TextureFormat.Rgba8)
        {
            result = GetRawTextureData<Rgba8>().ToArray();
        }
        else
        {
            Span<ushort> source = GetRawTextureData<ushort>();
            result = new Rgba8[source.Length];
            for (int i = 0; i < source.Length; i++)
            {
                result[i] = Rgb565ToRgba8(source[i]);
            }
        }

        // A span does not keep the texture alive, and the finaliser would free the memory under it.
        GC.KeepAlive(this);
        return result;
    }

    /// <summary>Marks the pixel buffer as changed so that it is uploaded before the next draw.</summary>
    public void Apply() => Revision++;

    public static Rgba8 Rgb565ToRgba8(ushort pixel)
    {
        int r = (pixel >> 11) & 0x1F;
        int g = (pixel >> 5) & 0x3F;
        int b = pixel & 0x1F;
        return new Rgba8((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)), 255);
    }

    /// <summary>Frees the pixels now and detaches every buffer lent out; the texture's size and format stay readable.</summary>
    public void Dispose()
    {
        FreePixels();
        GC.SuppressFinalize(this);
    }

    private byte* Pixels
    {
        get
        {
            ObjectDisposedException.ThrowIf(m_Pixels == null, this);
            return m_Pixels;
        }
    }

    private void FreePixels()
    {
        if (m_Pixels == null)
        {
            return;
        }

        // When finalised no view can be reached any more (each keeps its texture reachable); detaching them is harmless.
        if (m_Views != null)
        {
            foreach (IDisposable view in m_Views)
            {
                view.Dispose();
            }

            m_Views.Clear();
        }

        NativeMemory.Free(m_Pixels);
        m_Pixels = null;
        GC.RemoveMemoryPressure(m_ByteLength);
    }

    private static int BytesPerPixel(TextureFormat format) => format == TextureFormat.Rgba8 ? 4 : 2;
}
