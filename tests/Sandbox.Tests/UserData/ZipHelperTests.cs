/*
 * Checks that ZipHelper restores the text it packs, agrees with IndependentCodec in both
 * directions, and throws a fitting exception for damaged input.
 */
using Helvane.User.DataModules;

namespace Varnel.Tests.UserData;

public class ZipHelperTests
{
    public static TheoryData<string> Texts => new()
    {
        string.Empty,
        "{\"RateUsDialogRated\":0}",
        "Grüße, ✓ and 𝄞 outside the basic plane",
        "lone \ud800 surrogate",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Packed_text_round_trips_and_matches_an_independent_decoder(string text)
    {
        string packed = ZipHelper.Compress(text);

        Assert.Equal(text, ZipHelper.Decompress(packed));
        // A lone surrogate has no valid UTF-8 form, so only ZipHelper's own round trip is required
        // of it.
        if (!text.Contains('\ud800'))
        {
            Assert.Equal(text, IndependentCodec.Unpack(packed));
            Assert.Equal(text, ZipHelper.Decompress(IndependentCodec.Pack(text)));
        }
    }

    public static TheoryData<string, Type> Corrupt => new()
    {
        { "not base64 at all!", typeof(FormatException) },
        { Convert.ToBase64String("plain bytes, no gzip"u8.ToArray()), typeof(InvalidDataException) },
        { TruncatedPack(), typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_packed_text_is_reported(string packed, Type expected)
    {
        Exception error = Assert.ThrowsAny<Exception>(() => ZipHelper.Decompress(packed));
        // Accepts subclasses of the expected exception as well.
        Assert.IsAssignableFrom(expected, error);
    }

    private static string TruncatedPack()
    {
        // Gzip ends in eight bytes of checksum and length; cutting five leaves the compressed body
        // whole but its trailer incomplete.
        byte[] packed = Convert.FromBase64String(IndependentCodec.Pack("{\"SessionCounter\":12345678}"));
        return Convert.ToBase64String(packed.AsSpan(0, packed.Length - 5));
    }
}
