using System.Text.Json;
using Varnel.Engine.Diagnostics;

namespace Varnel.Engine.Storage;

/// <summary>
/// A small persistent key-value store of integers and strings in one JSON file of the data directory. Every change is
/// written at once, atomically: to a temporary file beside it, then moved over the old file, so a crash mid-write
/// never leaves a half-written store.
/// </summary>
/// <remarks>
/// Thread-safe. A file that cannot be read is kept aside as "*.corrupt" (never deleted), reported, and the store starts
/// empty, so the player's other data is untouched and nothing is silently lost.
/// </remarks>
public sealed class PreferenceStore
{
    private readonly object m_Lock = new();
    private readonly string m_Path;
    private readonly Dictionary<string, int> m_Ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store kept in <paramref name="filePath"/>.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        m_Path = filePath;
        Load();
    }

    /// <summary>The store in its usual place: "Preferences.json" in the data directory.</summary>
    public static PreferenceStore InDataDirectory(string dataDirectory) => new(Path.Combine(dataDirectory, "Preferences.json"));

    /// <summary>The file the store is kept in.</summary>
    public string FilePath => m_Path;

    /// <summary>The integer under a key, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_Lock)
        {
            return m_Ints.TryGetValue(key, out int value) ? value : defaultValue;
        }
    }

    /// <summary>The string under a key, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (m_Lock)
        {
            return m_Strings.TryGetValue(key, out string? value) ? value : defaultValue;
        }
    }

    /// <summary>Whether a value of either kind is stored under the key.</summary>
    public bool HasKey(string key)
    {
        lock (m_Lock)
        {
            return m_Ints.ContainsKey(key) || m_Strings.ContainsKey(key);
        }
    }

    /// <summary>Stores an integer (replacing a string under the same key) and saves.</summary>
    public void SetInt(string key, int value) => Change(() =>
    {
        m_Strings.Remove(key);
        m_Ints[key] = value;
    });

    /// <summary>Stores a string (replacing an integer under the same key) and saves.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Change(() =>
        {
            m_Ints.Remove(key);
            m_Strings[key] = value;
        });
    }

    /// <summary>Removes a key and saves.</summary>
    public void DeleteKey(string key) => Change(() =>
    {
        m_Ints.Remove(key);
        m_Strings.Remove(key);
    });

    /// <summary>Removes every key and saves.</summary>
    public void DeleteAll() => Change(() =>
    {
        m_Ints.Clear();
        m_Strings.Clear();
    });

    private void Change(Action change)
    {
        lock (m_Lock)
        {
            change();
            Save();
        }
    }

    private void Save()
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(m_Path));
        string temporary = m_Path + ".tmp";
        try
        {
            if (directory != null)
            {
                Directory.CreateDirectory(directory);
            }

            // Serialised under the lock, so the live maps can be written without copying them.
            var document = new StoredPreferences { Ints = m_Ints, Strings = m_Strings };
            File.WriteAllText(temporary, JsonSerializer.Serialize(document, PreferenceJson.Default.StoredPreferences));
            File.Move(temporary, m_Path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {m_Path}: {exception.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(m_Path))
        {
            return;
        }

        try
        {
            StoredPreferences? stored = JsonSerializer.Deserialize(File.ReadAllText(m_Path), PreferenceJson.Default.StoredPreferences);
            foreach ((string key, int value) in stored?.Ints ?? [])
            {
                m_Ints[key] = value;
            }

            foreach ((string key, string value) in stored?.Strings ?? [])
            {
                m_Strings[key] = value;
            }
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = m_Path + ".corrupt";
            Log.Error($"Preferences file {m_Path} could not be read ({exception.Message}); it was kept as {aside} and defaults are used");
            TryMoveAside(aside);
        }
    }

    private void TryMoveAside(string aside)
    {
        try
        {
            File.Move(m_Path, aside, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The unreadable preferences file could not be moved aside: {exception.Message}");
        }
    }
}

/// <summary>The file layout of the preference store.</summary>
internal sealed class StoredPreferences
{
    public Dictionary<string, int> Ints { get; set; } = [];

    public Dictionary<string, string> Strings { get; set; } = [];
}

[System.Text.Json.Serialization.JsonSerializable(typeof(StoredPreferences))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferenceJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
