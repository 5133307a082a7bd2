namespace Varnel.Framework.Core;

/// <summary>
/// A named message address. Channels are identified by a deterministic hash of their name, so two channel objects
/// made anywhere with the same name address the same subscribers.
/// </summary>
public abstract class Channel : IEquatable<Channel>
{
    private const uint HashSeed = 0x15051505;
    private const uint HashMultiplier = 1566083941;

    private readonly int m_Hash;

    protected Channel(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_Hash = ComputeHash(name);
    }

    /// <summary>The channel's hash, the key it is stored under in <see cref="Messages"/>.</summary>
    public int Hash => m_Hash;

    /// <summary>
    /// The framework's string hash over UTF-16 code units, taken two at a time into two accumulators. It does not
    /// depend on the platform or the run (unlike <see cref="string.GetHashCode()"/>).
    /// </summary>
    public static int ComputeHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint h1 = HashSeed;
        uint h2 = HashSeed;
        for (int i = 0; i < text.Length; i += 2)
        {
            h1 = ((h1 << 5) + h1) ^ text[i];
            if (i == text.Length - 1)
            {
                break;
            }

            h2 = ((h2 << 5) + h2) ^ text[i + 1];
        }

        return unchecked((int)(h1 + (h2 * HashMultiplier)));
    }

    public bool Equals(Channel? other) => other is not null && other.m_Hash == m_Hash;

    public override bool Equals(object? obj) => obj is Channel other && Equals(other);

    public override int GetHashCode() => m_Hash;
}

/// <summary>A channel whose messages carry no payload.</summary>
public sealed class MessageChannel(string channelName) : Channel(channelName)
{
    private readonly string m_ChannelName = channelName;

    public override string ToString() => m_ChannelName;
}

/// <summary>A channel whose messages carry one payload value.</summary>
public sealed class MessageChannel<T>(string channelName) : Channel(channelName)
{
    private readonly string m_ChannelName = channelName;

    public override string ToString() => m_ChannelName;
}

/// <summary>A channel whose messages carry two payload values.</summary>
public sealed class MessageChannel<T, U>(string channelName) : Channel(channelName)
{
    private readonly string m_ChannelName = channelName;

    public override string ToString() => m_ChannelName;
}
