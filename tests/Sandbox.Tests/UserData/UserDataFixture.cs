using System.IO.Compression;
using System.Text;
using Helvane.User.DataModules;

namespace Varnel.Tests.UserData;

/// <summary>A private data directory per test, removed afterwards.</summary>
internal sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory()
    {
        Root = Path.Combine(Path.GetTempPath(), "sandbox-userdata-" + Guid.NewGuid().ToString("N"));
        Storage = new LocalStorage(Root);
    }

    public string Root { get; }

    public LocalStorage Storage { get; }

    public string UserFile => Path.Combine(Root, "LocalStorage", "SandboxUserDataModules.dat");

    public User NewUser(int slots = 6) => new(Storage, new TestLimits { SaveSlotsLimit = slots });

    public User NewUser(TestLimits limits, TimeProvider clock) => new(Storage, limits, clock);

    public User StartedUser(int slots = 6)
    {
        User user = NewUser(slots);
        user.OnStart();
        return user;
    }

    public void WriteUserFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, text);
    }

    /// <summary>Full paths of the files an unusable user data file was moved to.</summary>
    public string[] AsideFiles() =>
        Directory.Exists(Storage.RootPath) ? [.. Directory.GetFileSystemEntries(Storage.RootPath, "SandboxUserDataModules.unreadable-*").Order(StringComparer.Ordinal)] : [];

    public string[] StoredFiles() =>
        Directory.Exists(Storage.RootPath) ? [.. Directory.GetFiles(Storage.RootPath).Select(Path.GetFileName).Order()!] : [];

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

}

/// <summary>Authored limits for the user data, set per test.</summary>
internal sealed class TestLimits : IUserDataSettings
{
    public int SaveSlotsLimit { get; init; } = 6;

    public Varnel.Engine.Mathematics.Int2 BrushSizeRange { get; init; } = new(1, 8);

    public int IntensityCount { get; init; } = 6;

    public TimeSpan ToolPointsAddInterval { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>Tool caps by tool id; other tools are unknown to the settings.</summary>
    public Dictionary<int, int> Caps { get; init; } = [];

    public int? ToolPointCap(int toolId) => Caps.TryGetValue(toolId, out int cap) ? cap : null;
}

/// <summary>A clock that stands still until a test moves it; local time is UTC so that results do not depend on the machine.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; private set; } = start;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => Now;

    public override long GetTimestamp() => Now.UtcTicks;

    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>The packed-module format written out by hand, independent of the code under test.</summary>
internal static class IndependentCodec
{
    public static string Pack(string json)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionMode.Compress))
        {
            gzip.Write(Encoding.Unicode.GetBytes(json));
        }

        return Convert.ToBase64String(buffer.ToArray());
    }

    public static string Unpack(string packed)
    {
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(packed)), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        gzip.CopyTo(raw);
        return Encoding.Unicode.GetString(raw.ToArray());
    }
}
