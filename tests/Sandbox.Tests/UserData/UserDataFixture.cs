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

    public User NewUser(int slots = 6) => new(Storage, new FixedSettings(slots));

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

    public string[] StoredFiles() =>
        Directory.Exists(Storage.RootPath) ? [.. Directory.GetFiles(Storage.RootPath).Select(Path.GetFileName).Order()!] : [];

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    private sealed record FixedSettings(int SaveSlotsLimit) : IUserDataSettings;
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
