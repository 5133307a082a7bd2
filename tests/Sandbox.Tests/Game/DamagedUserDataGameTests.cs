/*
 * Writes a user data file with values at the int limit, and a leftover temporary save beside it,
 * before any game exists, because the boot is what reads them. It then boots the real game on that
 * directory and checks both the data read back and the files left on disk.
 */
using Varnel.Screens;
using Varnel.Tests.UserData;

namespace Varnel.Tests.Game;

/// <summary>The whole game on a damaged user data file, as a player meets it: it starts, counts, saves and loses nothing.</summary>
public sealed class DamagedUserDataGameTests
{
    [Fact]
    public void A_damaged_file_with_a_counter_at_its_limit_starts_the_game_saturates_and_is_kept_aside_byte_for_byte()
    {
        string directory = Path.Combine(Path.GetTempPath(), "sandbox-damaged-" + Guid.NewGuid().ToString("N"));
        string storage = Path.Combine(directory, "LocalStorage");
        Directory.CreateDirectory(storage);
        string common = IndependentCodec.Pack("{\"SessionCounter\":2147483647,\"GyroEnabled\":false}");
        string tools = IndependentCodec.Pack("{\"Options\":{\"BrushSize\":2147483647,\"Intensity\":2147483647}}");
        // Kept as a string because the file set aside is compared with this exact text at the end.
        string content = $"{{\"m_CommonUserDataLoader\":{{\"V\":1,\"D\":\"{common}\"}},\"m_ToolsUserDataLoadr\":{{\"V\":1,\"D\":\"{tools}\"}}}}";
        File.WriteAllText(Path.Combine(storage, "SandboxUserDataModules.dat"), content);
        File.WriteAllText(Path.Combine(storage, "SandboxUserDataModules.dat." + new string('0', 32) + ".tmp"), "half a save");
        try
        {
            // A harness given a directory does not delete it. It is disposed when the try block
            // ends, so the game has stopped before the finally block removes the files.
            using var game = new GameHarness(dataDirectory: directory);
            game.Boot();

            Assert.Equal([typeof(MainMenuScreen)], game.Stack);
            Helvane.User.DataModules.UserData saved = game.ReadSavedUserData();
            // The stored counter was already 2147483647; a plain increment would have wrapped to
            // -2147483648.
            Assert.Equal(int.MaxValue, saved.CommonData.SessionCounter);
            Assert.False(saved.CommonData.GyroEnabled);
            Assert.Equal(3, saved.ToolsData.Options.BrushSize);
            // Ordinal order puts ".dat" before ".unreadable-", which fixes the two indexes. The
            // count of 2 also proves that the ".tmp" file is gone.
            string[] files = [.. Directory.GetFiles(storage).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
            Assert.Equal(2, files.Length);
            Assert.Equal("SandboxUserDataModules.dat", files[0]);
            Assert.StartsWith("SandboxUserDataModules.unreadable-", files[1], StringComparison.Ordinal);
            Assert.Equal(content, File.ReadAllText(Path.Combine(storage, files[1])));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
