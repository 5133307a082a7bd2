/*
 * Checks who owns a texture's pixel memory and how long the views on it stay valid. A texture
 * lends typed buffers over its own block, so a write through one is seen by each other reader.
 * Disposing the texture detaches the buffers it lent, while disposing a buffer leaves the texture
 * and its pixels intact.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Tests.Engine;

/// <summary>A texture's pixels live in one native block that jobs write through a lent buffer and the upload reads.</summary>
public sealed class TexturePixelTests
{
    [Fact]
    public unsafe void The_lent_buffer_is_the_textures_own_pixel_memory_and_is_the_same_object_every_time()
    {
        using var texture = new Texture2D(3, 2, TextureFormat.Rgb565);
        NativeBuffer<short> pixels = texture.GetPixelBuffer<short>();

        Assert.Same(pixels, texture.GetPixelBuffer<short>());
        // 3 by 2 pixels at two bytes each give six shorts, one for each pixel.
        Assert.Equal(6, pixels.Length);
        Assert.All(pixels.ToArray(), value => Assert.Equal(0, value));
        Assert.True(pixels.UnsafePointer == Unsafe.AsPointer(ref MemoryMarshal.GetReference(texture.RawData)));

        // Pure red in RGB565 written through the buffer is what every other view of the texture reads.
        pixels[4] = unchecked((short)0xF800);
        // Read as ushort because 0xF800 is above short.MaxValue; as a short the same bits are
        // -2048. Index 4 is the second pixel of the second row.
        Assert.Equal(0xF800, texture.GetRawTextureData<ushort>()[4]);
        Assert.Equal(new Rgba8(255, 0, 0, 255), texture.GetPixelsRgba8()[4]);

        // Two bytes a pixel are not a whole number of four-byte elements.
        using var single = new Texture2D(1, 1, TextureFormat.Rgb565);
        Assert.Throws<ArgumentException>(() => single.GetPixelBuffer<Rgba8>());
    }

    [Fact]
    public unsafe void Disposing_frees_the_pixels_once_detaches_every_lent_buffer_and_refuses_pixel_access_and_drawing()
    {
        var texture = new Texture2D(4, 4, TextureFormat.Rgba8);
        NativeBuffer<Rgba8> pixels = texture.GetPixelBuffer<Rgba8>();
        // A second view with another element type over the same 64 bytes, to show that disposal
        // detaches both and not just the latest.
        NativeBuffer<int> words = texture.GetPixelBuffer<int>();
        using var textures = new GpuTextures(new HeadlessRenderer());
        // The texture is fetched once while alive, so the refusal at the end also covers a texture
        // that GpuTextures has already seen.
        textures.Get(texture);

        texture.Dispose();
        // The second call must do nothing, since freeing a native block twice would corrupt
        // memory.
        texture.Dispose();

        Assert.True(texture.IsDisposed);
        // The size stays readable after disposal; only access to the pixels throws.
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.False(pixels.IsCreated);
        Assert.False(words.IsCreated);
        Assert.Equal(0, pixels.Length);
        Assert.Throws<ObjectDisposedException>(() => { _ = pixels.UnsafePointer; });
        Assert.Throws<ObjectDisposedException>(() => { _ = texture.RawData; });
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixelBuffer<Rgba8>());
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixelsRgba8());
        Assert.Throws<ObjectDisposedException>(() => textures.Get(texture));
    }

    [Fact]
    public void Releasing_a_lent_buffer_detaches_only_that_view_and_the_texture_lends_a_fresh_one()
    {
        using var texture = new Texture2D(2, 2, TextureFormat.Rgb565);
        NativeBuffer<short> first = texture.GetPixelBuffer<short>();
        first[3] = 77;

        first.Dispose();
        NativeBuffer<short> second = texture.GetPixelBuffer<short>();

        Assert.False(first.IsCreated);
        Assert.NotSame(first, second);
        Assert.False(texture.IsDisposed);
        // The 77 written through the first buffer survives because the memory belongs to the
        // texture, not to the view.
        Assert.Equal(77, second[3]);
        Assert.Equal(77, texture.GetRawTextureData<short>()[3]);
    }
}
