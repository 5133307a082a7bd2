using System.Text.Json;
using System.Text.Json.Serialization;

namespace Helvane.Settings;

/// <summary>A reference to an audio action by its identifier; -1 means none.</summary>
[JsonConverter(typeof(AudioIdJsonConverter<AudioActionSettingsId>))]
public sealed class AudioActionSettingsId : IAudioSettingsId
{
    /// <summary>The action's identifier, or -1.</summary>
    public int Id { get; set; } = -1;

    public int GetId() => Id;

    /// <summary>The settings the identifiers live in.</summary>
    public AudioSystemSettings? GetCollection() => SettingsManager.AudioSettings;

    /// <summary>The action, or null for none or an unknown identifier.</summary>
    public AudioActionSettings? GetSettings() => Id < 0 ? null : GetCollection()?.GetAction(Id);

    public override string ToString() => Id < 0 ? "(none)" : Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A reference to an audio clip by its identifier; -1 means none.</summary>
[JsonConverter(typeof(AudioIdJsonConverter<AudioClipSettingsId>))]
public sealed class AudioClipSettingsId : IAudioSettingsId
{
    public int Id { get; set; } = -1;

    public int GetId() => Id;

    public AudioSystemSettings? GetCollection() => SettingsManager.AudioSettings;

    public AudioClipSettings? GetSettings() => Id < 0 ? null : GetCollection()?.GetAudioCLip(Id);
}

/// <summary>A reference to a playlist by its identifier; -1 means none.</summary>
[JsonConverter(typeof(AudioIdJsonConverter<PlaylistSettingsId>))]
public sealed class PlaylistSettingsId : IAudioSettingsId
{
    public int Id { get; set; } = -1;

    public PlaylistSettings? GetSettings() => Id < 0 ? null : SettingsManager.AudioSettings?.GetPlaylist(Id);
}

/// <summary>An identifier reference into the audio settings.</summary>
public interface IAudioSettingsId
{
    int Id { get; set; }
}

/// <summary>Audio references are written as their identifier number; null means none.</summary>
public sealed class AudioIdJsonConverter<TId> : JsonConverter<TId> where TId : IAudioSettingsId, new()
{
    public override bool HandleNull => true;

    public override TId Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => new TId(),
            JsonTokenType.Number when reader.TryGetInt32(out int id) => new TId { Id = id },
            _ => throw new JsonException($"A {typeof(TId).Name} must be a whole number (-1 for none) or null."),
        };

    public override void Write(Utf8JsonWriter writer, TId value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value?.Id ?? -1);
}
