using Varnel.Framework.Core;

namespace Varnel.Commands;

/// <summary>
/// A category key: a name and its deterministic 32-bit hash, computed once. Keys compare by hash only, so two names
/// with the same hash address the same category.
/// </summary>
public readonly struct HashString : IEquatable<HashString>
{
    public HashString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        StringValue = value;
        Hash = Channel.ComputeHash(value);
    }

    /// <summary>The name the key was made from.</summary>
    public string StringValue { get; }

    /// <summary>The framework's string hash of <see cref="StringValue"/> (the same hash message channels use).</summary>
    public int Hash { get; }

    public static bool operator ==(HashString left, HashString right) => left.Equals(right);

    public static bool operator !=(HashString left, HashString right) => !left.Equals(right);

    public bool Equals(HashString other) => Hash == other.Hash;

    public override bool Equals(object? obj) => obj is HashString other && Equals(other);

    public override int GetHashCode() => Hash;

    public override string ToString() => StringValue ?? string.Empty;
}
