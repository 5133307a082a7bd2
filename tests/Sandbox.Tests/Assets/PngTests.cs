/*
 * Checks the PNG decoder and encoder against each other and against files made elsewhere. The
 * hand-made files pin the decoder down on its own, including its row order; the round trips then
 * use that decoder to judge the encoder. A last group feeds in damaged or unsupported data and
 * expects an exception that names the reason. Pixel lists run from the bottom row up throughout,
 * as Texture2D stores them.
 */
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Tests.Assets;

public class PngTests
{
    // Hand-made files, written by an independent encoder. Each lists its pixels bottom row first, as Texture2D stores them.
    public static TheoryData<string, string, int, int, Rgba8[]> HandMadeFiles => new()
    {
        {
            "RGB, Sub and Paeth filters",
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAFUlEQVR4nGP8z8DA+J+BhZHhP5AFAB0rBASFmh0FAAAAAElFTkSuQmCC",
            2, 2, [new(0, 0, 255), new(255, 255, 255), new(255, 0, 0), new(0, 255, 0)]
        },
        {
            "RGBA, Up and Average filters",
            "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAI0lEQVR4nGPiEpH7r2Fk0+AWEMXAfDhKuaFz+xnX65fO/QYAai4KyoEhXS4AAAAASUVORK5CYII=",
            3, 2, [new(200, 100, 50, 255), new(1, 2, 3, 4), new(250, 251, 252, 253), new(10, 20, 30, 255), new(40, 50, 60, 128), new(70, 80, 90, 0)]
        },
        {
            "1-bit palette with transparency",
            "iVBORw0KGgoAAAANSUhEUgAAAAMAAAABAQMAAAAhLob3AAAABlBMVEUAAAD/gAAgfBVpAAAAAXRSTlMAQObYZgAAAApJREFUeJxjWAAAAKIAodyNscwAAAAASUVORK5CYII=",
            3, 1, [new(255, 128, 0, 255), new(0, 0, 0, 0), new(255, 128, 0, 255)]
        },
        {
            "grey with alpha",
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAQAAABeK7cBAAAADUlEQVR4nGNI+X/CCAAGVAJeh0GkEAAAAABJRU5ErkJggg==",
            2, 1, [new(100, 100, 100, 255), new(200, 200, 200, 50)]
        },
        {
            "16-bit grey keeps the high byte",
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAACEAAAAADsejW4AAAADklEQVR4nGMQMmH4zwAAAy4BRr702CgAAAAASUVORK5CYII=",
            1, 2, [new(0xFF, 0xFF, 0xFF, 255), new(0x12, 0x12, 0x12, 255)]
        },
    };

    /// <summary>
    /// Every source format, whether palette, grey or 16-bit, must come out as Rgba8. The kind text
    /// serves only as the failure message, to tell which file went wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandMadeFiles))]
    public void Hand_made_files_decode_to_their_pixels_with_the_top_row_last(string kind, string base64, int width, int height, Rgba8[] expected)
    {
        Texture2D texture = Png.Decode(Convert.FromBase64String(base64));

        Assert.Equal((width, height, TextureFormat.Rgba8), (texture.Width, texture.Height, texture.Format));
        Assert.True(expected.SequenceEqual(texture.GetPixelsRgba8()), kind);
    }

    [Fact]
    public void Encoding_and_decoding_returns_the_same_pixels_for_both_texture_formats()
    {
        // The fixed seed gives the same pixels on every run, so a failure can be repeated.
        var random = new XorShiftRandom(12345);
        var rgba = new Texture2D(7, 5, TextureFormat.Rgba8);
        // The span is the texture's own storage, so writing to it fills the picture, alpha
        // included: 7 x 5 pixels of 4 bytes make 140 random bytes.
        Span<byte> bytes = rgba.RawData;
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)random.NextInt(256);
        }

        // Two bytes per pixel here, so 3 x 4 pixels are 12 packed values.
        var rgb565 = new Texture2D(3, 4, TextureFormat.Rgb565);
        Span<ushort> packed = rgb565.GetRawTextureData<ushort>();
        for (int i = 0; i < packed.Length; i++)
        {
            packed[i] = (ushort)random.NextInt(65536);
        }

        foreach (Texture2D original in new[] { rgba, rgb565 })
        {
            Texture2D decoded = Png.Decode(Png.Encode(original));
            Assert.Equal((original.Width, original.Height), (decoded.Width, decoded.Height));
            // Decoding gives an Rgba8 texture even for the Rgb565 original, so both sides are
            // compared as Rgba8 pixels and not as raw data.
            Assert.Equal(original.GetPixelsRgba8(), decoded.GetPixelsRgba8());
        }
    }

    /// <summary>
    /// Index 0 is the bottom pixel and index 1 the top one. The file's rows are not inspected
    /// directly: the hand-made files already fix the decoder's row order, so an encoder writing
    /// rows the other way round would return these two pixels swapped.
    /// </summary>
    [Fact]
    public void The_encoder_writes_the_bottom_row_of_a_texture_last()
    {
        var texture = new Texture2D(1, 2, TextureFormat.Rgba8);
        texture.GetRawTextureData<Rgba8>()[0] = new Rgba8(1, 2, 3);
        texture.GetRawTextureData<Rgba8>()[1] = new Rgba8(9, 8, 7);

        byte[] file = Png.Encode(texture);
        Texture2D again = Png.Decode(file);

        Assert.Equal(new Rgba8(1, 2, 3), again.GetPixelsRgba8()[0]);
        Assert.Equal(new Rgba8(9, 8, 7), again.GetPixelsRgba8()[1]);
    }

    public static TheoryData<string, string> BrokenFiles
    {
        get
        {
            // A sound file from the encoder is the base for two of the damaged ones, so each
            // differs from a readable file in one respect only.
            byte[] valid = Png.Encode(new Texture2D(2, 2, TextureFormat.Rgba8));
            byte[] badCrc = (byte[])valid.Clone();
            // A PNG starts with an 8-byte signature, then the header chunk: 4 bytes of length, 4
            // of type and 13 of data. That puts the first byte of its checksum at 8 + 4 + 4 + 13 =
            // 29. Flipping all its bits guarantees a mismatch while the header data stays intact.
            badCrc[29] ^= 0xFF;
            // Cutting 20 bytes takes away the 12-byte end chunk and 8 bytes before it, so the data
            // stops in the middle of a chunk.
            return new()
            {
                { "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAAAAAFNeavDAAAACklEQVR4nGNgAAAAAgABSK+kcQAAAABJRU5ErkJggg==", "interlaced" },
                { Convert.ToBase64String(badCrc), "checksum" },
                { Convert.ToBase64String(valid[..^20]), "end of the file" },
                { Convert.ToBase64String("GIF89a not a png"u8.ToArray()), "signature" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_or_unsupported_files_are_refused_with_a_reason(string base64, string reason)
    {
        // Assert.Throws accepts this exact exception type only, so an index or format error
        // escaping from the decoder would fail the test.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => Png.Decode(Convert.FromBase64String(base64)));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
