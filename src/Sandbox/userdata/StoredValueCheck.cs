namespace Helvane.User.DataModules;

/// <summary>
/// Brings values read from the user data file into their valid range and notes every change in one sentence that
/// names the module and the field, so that the loader can keep the original file and say what it changed.
/// </summary>
/// <remarks>One per load of the user data; main thread only.</remarks>
public sealed class StoredValueCheck
{
    private readonly ICollection<string> m_Problems;

    /// <param name="settings">The authored limits (brush range, intensity steps, top-up interval, tool caps).</param>
    /// <param name="now">The local date and time the load happens at.</param>
    /// <param name="problems">Receives one sentence per value that had to change.</param>
    public StoredValueCheck(IUserDataSettings settings, DateTime now, ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(problems);
        Settings = settings;
        Now = now;
        m_Problems = problems;
    }

    /// <summary>The authored limits.</summary>
    public IUserDataSettings Settings { get; }

    /// <summary>The local date and time of the load.</summary>
    public DateTime Now { get; }

    /// <summary>Whether any value had to change.</summary>
    public bool Changed { get; private set; }

    /// <summary><paramref name="value"/> clamped to <paramref name="min"/>..<paramref name="max"/>; a change is noted under <paramref name="field"/>.</summary>
    public int Clamp(string field, int value, int min, int max) => (int)Clamp(field, (long)value, min, max);

    /// <summary><paramref name="value"/> clamped to <paramref name="min"/>..<paramref name="max"/>; a change is noted under <paramref name="field"/>.</summary>
    public long Clamp(string field, long value, long min, long max)
    {
        long clamped = Math.Clamp(value, min, Math.Max(min, max));
        if (clamped != value)
        {
            Report(FormattableString.Invariant($"{field} {value} is outside {min} to {Math.Max(min, max)}; {clamped} is used."));
        }

        return clamped;
    }

    /// <summary>Notes a change that is not a clamp, such as a dropped entry.</summary>
    public void Report(string sentence)
    {
        Changed = true;
        m_Problems.Add(sentence);
    }
}

/// <summary>Counters the game raises: they stop at the largest value instead of wrapping to a negative one.</summary>
public static class StoredCounter
{
    /// <summary><paramref name="value"/> + 1, or <paramref name="value"/> when it is already the largest int.</summary>
    public static int Increment(int value) => value == int.MaxValue ? value : value + 1;
}
