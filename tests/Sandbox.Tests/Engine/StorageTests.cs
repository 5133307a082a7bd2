/*
 * Covers preferences, translated terms and rolling log files, working against real files. Each
 * test gets its own directory name under the temporary path, with a Guid in it so that runs do not
 * collide, and Dispose removes the directory afterwards. A restart is imitated by opening a second
 * store over the same path.
 */
using Varnel.Engine.Localization;
using Varnel.Engine.Storage;

namespace Varnel.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    private readonly string m_Directory = Path.Combine(Path.GetTempPath(), "engine-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the directory is missing, so a test that never wrote
        // anything must skip it.
        if (Directory.Exists(m_Directory))
        {
            Directory.Delete(m_Directory, recursive: true);
        }
    }

    [Fact]
    public void Preferences_survive_a_restart_and_leave_no_temporary_file()
    {
        var store = PreferenceStore.InDataDirectory(m_Directory);
        store.SetInt("_l_x_jmHioSn", 1);
        store.SetString("Name", "Sandbox");
        store.SetInt("Gone", 5);
        store.DeleteKey("Gone");

        // The first store is neither closed nor told to save, so its changes have to be on disk by
        // now.
        var reopened = PreferenceStore.InDataDirectory(m_Directory);

        Assert.Equal(1, reopened.GetInt("_l_x_jmHioSn"));
        Assert.Equal("Sandbox", reopened.GetString("Name"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Equal(-1, reopened.GetInt("Missing", -1));
        Assert.Equal(["Preferences.json"], Directory.GetFiles(m_Directory).Select(Path.GetFileName));
    }

    [Fact]
    public void An_unreadable_preferences_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(m_Directory);
        string path = Path.Combine(m_Directory, "Preferences.json");
        File.WriteAllText(path, "{ not json");
        using var logs = new LogCapture();

        var store = new PreferenceStore(path);
        // This write puts a new file in place of the unreadable one, so the old text survives only
        // in the .corrupt copy.
        store.SetInt("Fresh", 2);

        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
        Assert.Equal(2, new PreferenceStore(path).GetInt("Fresh"));
        Assert.Contains(logs.Errors, e => e.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Terms_come_from_the_current_language_then_the_default_then_the_term_itself()
    {
        var preferences = PreferenceStore.InDataDirectory(m_Directory);
        var localizer = new Localizer(preferences: preferences);
        Assert.True(localizer.AddLanguage("en", """{ "LanguageName": "English", "Play": "Play", "Quit": "Quit" }"""));
        Assert.True(localizer.AddLanguage("de", """{ "LanguageName": "Deutsch", "Play": "Spielen" }"""));
        // An array is valid JSON but holds no named terms, so it is refused and adds no language.
        Assert.False(localizer.AddLanguage("xx", "[1, 2]"));

        Assert.Equal(["English", "Deutsch"], localizer.Languages);
        Assert.True(localizer.SetLanguage("Deutsch"));
        // The refusal leaves Deutsch selected, as the lookups below show.
        Assert.False(localizer.SetLanguage("Klingon"));

        Assert.Equal("Spielen", localizer.GetText("Play"));
        // The German table has no Quit, so the English one answers; Nope is in neither and comes
        // back unchanged.
        Assert.Equal("Quit", localizer.GetText("Quit"));
        Assert.Equal("Nope", localizer.GetText("Nope"));
        // Languages are chosen by display name but remembered by code.
        Assert.Equal("de", preferences.GetString(Localizer.PreferenceKey));
    }

    [Fact]
    public void The_shipped_language_files_load_and_the_remembered_language_is_chosen_at_start()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "Localization");
        var preferences = PreferenceStore.InDataDirectory(m_Directory);
        var localizer = new Localizer(preferences: preferences);

        localizer.LoadDirectory(folder);

        // The directory is new and holds no stored choice, so this is the language used without
        // one.
        Assert.Equal("English", localizer.CurrentLanguage);
        Assert.Equal("Sand", localizer.GetText("Material_Sand"));
    }

    [Fact]
    public void The_log_file_rolls_over_at_its_size_and_keeps_the_newest_files()
    {
        // Forty lines of over 300 bytes come to more than 12,000, enough for several rollovers.
        // Two kept files plus the current one should remain.
        using var sink = new Varnel.Engine.Diagnostics.RollingFileLogSink(m_Directory, "game", maxBytes: 2048, keptFiles: 2);
        string line = new('x', 300);
        for (int i = 0; i < 40; i++)
        {
            sink.Write(Varnel.Engine.Diagnostics.LogLevel.Warning, $"{i:D2} {line}");
        }

        // Closes the log before its files are read; the using declaration disposes it a second
        // time at the end.
        sink.Dispose();
        string[] files = [.. Directory.GetFiles(m_Directory).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

        Assert.Equal(["game.1.log", "game.2.log", "game.log"], files);
        // A file may pass the limit by its last line, so 400 bytes are allowed for one line and
        // its prefix.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(m_Directory, f)).Length, 1, 2048 + 400));
        // The newest line may be in either file, depending on whether a rollover followed it.
        Assert.Contains("39 ", File.ReadAllText(Path.Combine(m_Directory, "game.log")) + File.ReadAllText(Path.Combine(m_Directory, "game.1.log")));
        Assert.Contains("[Warning]", File.ReadAllText(Path.Combine(m_Directory, "game.2.log")));
    }
}
