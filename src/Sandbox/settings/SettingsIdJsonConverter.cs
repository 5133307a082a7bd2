/*
 * Turns a JSON name into a reference and back without looking up the target, which is resolved
 * only when the reference is first read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Helvane.Settings;

/// <summary>Reads and writes a name reference as the target's name; null or "" mean "none".</summary>
public sealed class SettingsIdJsonConverter<TId> : JsonConverter<TId> where TId : SettingsIDBase, new()
{
    /// <summary>
    /// Without this the serializer would handle JSON null itself and leave the member null, never
    /// calling Read.
    /// </summary>
    public override bool HandleNull => true;

    public override TId Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string name = reader.TokenType switch
        {
            JsonTokenType.Null => string.Empty,
            JsonTokenType.String => reader.GetString() ?? string.Empty,
            _ => throw new JsonException($"A {typeof(TId).Name} must be the name of the asset it refers to, or null."),
        };
        return new TId { SettingsName = name };
    }

    /// <summary>
    /// A null reference and an empty name both come out as "", which Read turns back into "none".
    /// </summary>
    public override void Write(Utf8JsonWriter writer, TId value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value?.SettingsName ?? string.Empty);
}
