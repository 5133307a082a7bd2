using System.Text.Json;
using System.Text.Json.Serialization;

namespace Helvane.User.DataModules;

/// <summary>
/// A date and time persisted as its tick count (100 ns units since 0001-01-01 00:00) in a member named "_ticks".
/// No time zone is stored.
/// </summary>
[JsonConverter(typeof(SerializableDateTimeJsonConverter))]
public readonly struct SerializableDateTime : IEquatable<SerializableDateTime>
{
    public SerializableDateTime(DateTime value)
    {
        Ticks = value.Ticks;
    }

    private SerializableDateTime(long ticks)
    {
        Ticks = ticks;
    }

    /// <summary>The stored tick count; may lie outside the date range when read from a damaged file.</summary>
    public long Ticks { get; }

    /// <summary>
    /// The date and time of <see cref="Ticks"/>; a stored count outside the representable range reads as the nearest
    /// end of that range instead of failing.
    /// </summary>
    public DateTime Value => new(Math.Clamp(Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);

    public static SerializableDateTime FromTicks(long ticks) => new(ticks);

    public static implicit operator DateTime(SerializableDateTime value) => value.Value;

    public static implicit operator SerializableDateTime(DateTime value) => new(value);

    public static bool operator ==(SerializableDateTime left, SerializableDateTime right) => left.Equals(right);

    public static bool operator !=(SerializableDateTime left, SerializableDateTime right) => !left.Equals(right);

    public bool Equals(SerializableDateTime other) => Value.Equals(other.Value);

    public override bool Equals(object? obj) => obj is SerializableDateTime other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A time span persisted as its tick count in a member named "_ticks".</summary>
[JsonConverter(typeof(SerializableTimeSpanJsonConverter))]
public readonly struct SerializableTimeSpan : IEquatable<SerializableTimeSpan>
{
    public SerializableTimeSpan(TimeSpan value)
    {
        Ticks = value.Ticks;
    }

    /// <summary>The stored tick count.</summary>
    public long Ticks { get; }

    public TimeSpan Value => new(Ticks);

    public static SerializableTimeSpan FromTicks(long ticks) => new(new TimeSpan(ticks));

    public static implicit operator TimeSpan(SerializableTimeSpan value) => value.Value;

    public static implicit operator SerializableTimeSpan(TimeSpan value) => new(value);

    public static bool operator ==(SerializableTimeSpan left, SerializableTimeSpan right) => left.Equals(right);

    public static bool operator !=(SerializableTimeSpan left, SerializableTimeSpan right) => !left.Equals(right);

    public bool Equals(SerializableTimeSpan other) => Ticks == other.Ticks;

    public override bool Equals(object? obj) => obj is SerializableTimeSpan other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value.ToString();
}

/// <summary>
/// Reads and writes a tick count as {"_ticks":n}; other members are skipped (or refused when the options disallow
/// unknown members), a missing count reads as 0.
/// </summary>
internal abstract class TicksJsonConverter<T> : JsonConverter<T>
{
    private const string TicksName = "_ticks";

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected an object with \"{TicksName}\" for {typeof(T).Name}.");
        }

        long ticks = 0;
        bool seen = false;
        bool strict = options.UnmappedMemberHandling == JsonUnmappedMemberHandling.Disallow;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            bool isTicks = reader.ValueTextEquals(TicksName);
            reader.Read();
            if (isTicks && seen && strict)
            {
                throw new JsonException($"{typeof(T).Name} holds \"{TicksName}\" more than once.");
            }

            if (isTicks)
            {
                ticks = reader.GetInt64();
                seen = true;
            }
            else if (strict)
            {
                throw new JsonException($"{typeof(T).Name} has no member other than \"{TicksName}\".");
            }
            else
            {
                reader.Skip();
            }
        }

        return FromTicks(ticks);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber(TicksName, ToTicks(value));
        writer.WriteEndObject();
    }

    protected abstract T FromTicks(long ticks);

    protected abstract long ToTicks(T value);
}

internal sealed class SerializableDateTimeJsonConverter : TicksJsonConverter<SerializableDateTime>
{
    protected override SerializableDateTime FromTicks(long ticks) => SerializableDateTime.FromTicks(ticks);

    protected override long ToTicks(SerializableDateTime value) => value.Ticks;
}

internal sealed class SerializableTimeSpanJsonConverter : TicksJsonConverter<SerializableTimeSpan>
{
    protected override SerializableTimeSpan FromTicks(long ticks) => SerializableTimeSpan.FromTicks(ticks);

    protected override long ToTicks(SerializableTimeSpan value) => value.Ticks;
}
