/*
 * Checks the file store under the data directory: the text form of values, pictures kept as PNG,
 * the ids it accepts and where its folder lies. The tests work in a temporary data directory and
 * often go around the storage, reading or planting the file directly through GetFilePathFromId, so
 * that the format on disk is checked apart from the round trip. The platform's default directory
 * is tested through passed-in lookups, without touching the disk.
 */
using System.Text.Json;
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Tests.UserData;

public class LocalStorageTests
{
    private sealed class Record
    {
        public string Name { get; set; } = string.Empty;

        public double Value { get; set; }
    }

    [Fact]
    public void Values_are_stored_as_plain_text_or_compact_json_and_read_back()
    {
        using var data = new TempDataDirectory();
        LocalStorage storage = data.Storage;
        storage.Save("Number", 42);
        storage.Save("Flag", true);
        storage.Save("Ratio", 0.5);
        storage.Save("Record", new Record { Name = "a+b", Value = 1.25 });

        Assert.Equal("42", File.ReadAllText(storage.GetFilePathFromId("Number")));
        Assert.Equal("0.5", File.ReadAllText(storage.GetFilePathFromId("Ratio")));
        // The plus sign must stay as it is; the default encoder of System.Text.Json would write it
        // as an escape sequence.
        Assert.Equal("{\"Name\":\"a+b\",\"Value\":1.25}", File.ReadAllText(storage.GetFilePathFromId("Record")));
        Assert.Equal(42, storage.Load<int>("Number"));
        Assert.True(storage.Load<bool>("Flag"));
        Assert.Equal(0.5, storage.Load<double>("Ratio"));
        Assert.Equal(1.25, storage.Load<Record>("Record")!.Value);
        Assert.Equal(["Flag.dat", "Number.dat", "Ratio.dat", "Record.dat"], data.StoredFiles());
    }

    [Fact]
    public void Absent_and_empty_files_read_as_nothing_without_creating_the_folder()
    {
        using var data = new TempDataDirectory();
        Assert.Null(data.Storage.Load<Record>("Missing"));
        // For a value type, nothing means the default, so an absent number cannot be told from a
        // stored 0.
        Assert.Equal(0, data.Storage.Load<int>("Missing"));
        Assert.False(Directory.Exists(data.Storage.RootPath));

        // Reading has not created the folder, so it must be made here before a file can be planted
        // in it.
        data.Storage.CheckDataPath();
        File.WriteAllText(data.Storage.GetFilePathFromId("Empty"), " \n");
        Assert.Null(data.Storage.Load<Record>("Empty"));
    }

    [Fact]
    public void A_replaced_file_is_whole_and_no_temporary_file_remains()
    {
        using var data = new TempDataDirectory();
        data.Storage.Save("Record", new Record { Name = new string('x', 10_000) });
        // The second text is far shorter than the first. Overwriting in place without cutting the
        // file would leave the tail of the 10,000 characters behind and break the JSON.
        data.Storage.Save("Record", new Record { Name = "short" });

        Assert.Equal("short", data.Storage.Load<Record>("Record")!.Name);
        Assert.Equal(["Record.dat"], data.StoredFiles());
    }

    [Fact]
    public void Unreadable_text_is_reported_rather_than_guessed()
    {
        using var data = new TempDataDirectory();
        // SaveBytes stores the bytes as given, which lets the test plant text that Save would not
        // produce: JSON that stops after a key, and a word where a number belongs.
        data.Storage.SaveBytes("Bad", "{\"Name\":"u8);
        data.Storage.SaveBytes("BadNumber", "forty"u8);

        Assert.Throws<JsonException>(() => data.Storage.Load<Record>("Bad"));
        Assert.Throws<FormatException>(() => data.Storage.Load<int>("BadNumber"));
    }

    [Fact]
    public void A_texture_is_stored_as_png_and_read_back_at_its_size()
    {
        using var data = new TempDataDirectory();
        var texture = new Texture2D(3, 2, TextureFormat.Rgba8);
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Each of the six pixels gets its own colour, red running 0, 40 up to 200 and green
            // 255 down to 250, so swapped rows, columns or channels would show.
            pixels[i] = new Rgba8((byte)(i * 40), (byte)(255 - i), 7, 255);
        }

        data.Storage.SaveTexture("Slot3_Texture", texture);
        Texture2D read = data.Storage.LoadTexture("Slot3_Texture");

        // The file holds a real PNG, recognised by its signature, although its name ends in .dat
        // like the others.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(data.Storage.GetFilePathFromId("Slot3_Texture"))[..4]);
        Assert.Equal((3, 2), (read.Width, read.Height));
        Assert.Equal(texture.GetPixelsRgba8(), read.GetPixelsRgba8());
        Assert.Equal(1, read.Revision);
    }

    [Fact]
    public void A_missing_or_unreadable_picture_reads_as_a_small_placeholder()
    {
        using var data = new TempDataDirectory();
        data.Storage.SaveBytes("Broken", "not a png"u8);
        // The capture has to be open before the pictures are loaded, since the warning is logged
        // during the load.
        using var log = new LogCapture();

        Texture2D missing = data.Storage.LoadTexture("Missing");
        Texture2D broken = data.Storage.LoadTexture("Broken");

        Assert.Equal((2, 2), (missing.Width, missing.Height));
        Assert.Equal((2, 2), (broken.Width, broken.Height));
        Assert.Contains(log.Warnings, line => line.Contains(data.Storage.GetFilePathFromId("Broken"), StringComparison.Ordinal));
    }

    /// <summary>
    /// The backslash is refused on Linux too, where it is a legal character in a file name, so an
    /// id is valid on one platform exactly when it is valid on the other.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../Escape")]
    [InlineData("sub/file")]
    [InlineData("sub\\file")]
    [InlineData("..")]
    [InlineData("nul\0char")]
    public void Ids_that_are_not_plain_file_names_are_refused(string dataId)
    {
        using var data = new TempDataDirectory();
        Assert.ThrowsAny<ArgumentException>(() => data.Storage.Save(dataId, 1));
        // The id is checked before the disk is touched: a refused save does not even create the
        // data directory.
        Assert.False(Directory.Exists(data.Root));
    }

    [Fact]
    public void The_folder_is_local_storage_under_the_data_directory()
    {
        using var data = new TempDataDirectory();
        Assert.Equal(
            Path.Combine(data.Root, "LocalStorage", "SandboxUserDataModules.dat"),
            data.Storage.GetFilePathFromId(User.USER_DATA_KEY));
    }

    /// <summary>
    /// XDG_DATA_HOME counts only on Linux and only when it is an absolute path. Unset or relative,
    /// it gives way to .local/share under the home directory.
    /// </summary>
    public static TheoryData<bool, string?, string> Defaults => new()
    {
        { true, "/xdg/data", "/xdg/data/Sandbox" },
        { true, null, "/home/player/.local/share/Sandbox" },
        { true, "relative/data", "/home/player/.local/share/Sandbox" },
        { false, "/xdg/data", "/local/app/data/Sandbox" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_default_data_directory_follows_the_platform(bool isLinux, string? xdgDataHome, string expected)
    {
        // The environment and the special folders are passed in as functions, so the Linux and the
        // other cases run the same on any machine.
        string result = DataDirectory.GetDefault(
            isLinux,
            name => name == "XDG_DATA_HOME" ? xdgDataHome : null,
            folder => folder == Environment.SpecialFolder.UserProfile ? "/home/player" : "/local/app/data");

        // Path joining uses the separator of the machine running the test, so backslashes are
        // evened out before comparing.
        Assert.Equal(expected, result.Replace('\\', '/'));
    }
}
