/*
 * Converts asset references, colours and byte arrays between JSON and engine values for
 * System.Text.Json. The serializer calls Read with the reader on the value's first token and
 * expects it to be left on the last one, so the object and array loops stop on the closing token
 * without stepping past it. The converters keep no state between calls. Colours are read in two
 * forms but written only as hex, so an authored object becomes a string when saved and its
 * channels are reduced to eight bits.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Assets;

/// <summary>An asset reference is written as its address; null or "" mean no asset.</summary>
public sealed class AssetReferenceJsonConverter : JsonConverter<AssetReference>
{
    /// <summary>
    /// Without this the serializer would handle null itself: Read would never see the Null token,
    /// and the property would become null instead of AssetReference.None.
    /// </summary>
    public override bool HandleNull => true;

    public override AssetReference Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => AssetReference.None,
            JsonTokenType.String => new AssetReference(reader.GetString() ?? string.Empty),
            _ => throw new JsonException("An asset reference must be an address string."),
        };

    /// <summary>
    /// HandleNull also sends null values here, hence the null check; a null reference therefore
    /// reads back as None.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, AssetReference value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value?.Address ?? string.Empty);
}

/// <summary>
/// A colour is written as "#RRGGBB" or "#RRGGBBAA" (what authors copy from a paint program), or as an object with
/// the channels r, g, b and a from 0 to 1.
/// </summary>
public sealed class RgbaFJsonConverter : JsonConverter<RgbaF>
{
    public override RgbaF Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return ParseHex(reader.GetString() ?? string.Empty);
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A colour must be \"#RRGGBB\", \"#RRGGBBAA\" or an object with r, g, b and a.");
        }

        // Channels left out keep these defaults, so {"r": 1} gives opaque red. Numbers are stored
        // unclamped, and a repeated channel keeps its last value.
        var colour = new RgbaF(0f, 0f, 0f, 1f);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // The reader stands on a property name here; the next Read moves it to that channel's
            // number.
            string channel = reader.GetString() ?? string.Empty;
            reader.Read();
            float value = reader.GetSingle();
            switch (channel)
            {
                case "r": colour.R = value; break;
                case "g": colour.G = value; break;
                case "b": colour.B = value; break;
                case "a": colour.A = value; break;
                default: throw new JsonException($"A colour has no channel '{channel}'; use r, g, b and a.");
            }
        }

        return colour;
    }

    public override void Write(Utf8JsonWriter writer, RgbaF value, JsonSerializerOptions options)
    {
        Rgba8 bytes = value.ToRgba8();
        // Full alpha can be dropped because ParseHex puts it back for six digits.
        string text = bytes.A == 255 ? $"#{bytes.R:X2}{bytes.G:X2}{bytes.B:X2}" : $"#{bytes.R:X2}{bytes.G:X2}{bytes.B:X2}{bytes.A:X2}";
        writer.WriteStringValue(text);
    }

    private static RgbaF ParseHex(string text)
    {
        string digits = text.StartsWith('#') ? text[1..] : text;
        // The length is checked separately because TryParse would also accept shorter numbers;
        // eight hex digits exactly fill a uint.
        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint packed))
        {
            throw new JsonException($"'{text}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\".");
        }

        if (digits.Length == 6)
        {
            // Moves six digits into the RRGGBBAA layout with opaque alpha: FF8000 becomes
            // FF8000FF.
            packed = (packed << 8) | 0xFF;
        }

        return new RgbaF(Channel(packed >> 24), Channel(packed >> 16), Channel(packed >> 8), Channel(packed));
    }

    /// <summary>
    /// The mask discards the higher channels left by the shift, so 0xFF80 yields 0x80, or 128 /
    /// 255, about 0.502.
    /// </summary>
    private static float Channel(uint value) => (value & 0xFF) / 255f;
}

/// <summary>Byte arrays are written as arrays of numbers rather than Base64, so that authored tables stay readable.</summary>
public sealed class ByteArrayJsonConverter : JsonConverter<byte[]>
{
    public override byte[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("A byte table must be an array of numbers from 0 to 255.");
        }

        var values = new List<byte>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Numbers such as 256, -1 or 1.5 make this return false.
            if (!reader.TryGetByte(out byte value))
            {
                throw new JsonException("A byte table may only hold whole numbers from 0 to 255.");
            }

            values.Add(value);
        }

        return [.. values];
    }

    public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (byte entry in value)
        {
            writer.WriteNumberValue(entry);
        }

        writer.WriteEndArray();
    }
}
