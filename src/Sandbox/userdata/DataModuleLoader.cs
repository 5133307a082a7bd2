using System.Text.Json;
using System.Text.Json.Serialization;

namespace Helvane.User.DataModules;

/// <summary>
/// The persisted envelope of one module kind: the stored version <see cref="V"/> and the packed module text
/// <see cref="D"/>. Loading unpacks the module and migrates it up to the newest version the loader knows.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class DataModuleLoader
{
    /// <summary>The stored module version; 0 means never saved.</summary>
    public int V { get; set; }

    /// <summary>The packed module text (see <see cref="ZipHelper"/>); empty when none is stored.</summary>
    public string D { get; set; } = string.Empty;

    /// <summary>The loaded module, null before <see cref="Load()"/>.</summary>
    [JsonIgnore]
    public DataModule? CurrentData { get; private set; }

    /// <summary>The loaded module's version after migration.</summary>
    [JsonIgnore]
    public int CurrentVersion { get; private set; }

    /// <summary>Reads the module from the envelope, migrated to the newest version.</summary>
    /// <exception cref="DataModuleException">The stored version is unsupported, or a newer version lacks a migration.</exception>
    /// <exception cref="FormatException">The packed text is not Base64.</exception>
    /// <exception cref="InvalidDataException">The packed text does not unpack.</exception>
    /// <exception cref="JsonException">The unpacked text is not the module's JSON.</exception>
    public DataModule Load() => Load(problems: null);

    /// <summary>
    /// Reads the module as <see cref="Load()"/> does, but never fails: whatever the envelope held that cannot be used
    /// (an unreadable or unsupported module, data without a version, a version without data, unknown members) is
    /// noted in <paramref name="problems"/>, and a module that cannot be read comes back in its defaults.
    /// </summary>
    public DataModule LoadOrDefaults(ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        string name = GetType().Name;
        if (V == 0 && !string.IsNullOrEmpty(D))
        {
            problems.Add($"{name} holds data without a valid version, so it counts as never saved and starts in its defaults.");
        }
        else if (V != 0 && string.IsNullOrWhiteSpace(D))
        {
            problems.Add($"{name} has version {V} but no data, so it starts in its defaults.");
        }

        try
        {
            return Load(problems);
        }
        catch (Exception exception)
        {
            // Whatever the stored text makes the reader throw, the game starts; the file is kept aside by the caller.
            problems.Add($"{name} could not be read ({exception.Message}), so it starts in its defaults.");
            V = 0;
            D = string.Empty;
            return Load(problems: null);
        }
    }

    /// <summary>
    /// Fills <see cref="V"/> and <see cref="D"/> from a stored envelope object; anything else it holds, and a field of
    /// the wrong kind, is dropped and noted in <paramref name="problems"/>.
    /// </summary>
    public void ReadEnvelope(JsonElement envelope, ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        string name = GetType().Name;
        if (envelope.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{name} is {envelope.ValueKind} instead of an object with a version and data; it is dropped.");
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty field in envelope.EnumerateObject())
        {
            if (!seen.Add(field.Name))
            {
                problems.Add($"{name} holds \"{field.Name}\" more than once; the last one is read.");
            }

            if (field.NameEquals(nameof(V)) && field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out int version))
            {
                V = version;
            }
            else if (field.NameEquals(nameof(D)) && field.Value.ValueKind == JsonValueKind.String)
            {
                D = field.Value.GetString()!;
            }
            else
            {
                problems.Add($"{name} holds \"{field.Name}\": {Shorten(field.Value.GetRawText())}, which is not a version number \"V\" or packed data \"D\"; it is dropped.");
            }
        }
    }

    /// <summary>Refreshes the envelope from the loaded module; an envelope that was never loaded stays as it is.</summary>
    public void Save()
    {
        if (CurrentData is not { } data)
        {
            return;
        }

        V = CurrentVersion;
        D = ZipHelper.Compress(JsonSerializer.Serialize(data, data.GetType(), UserDataJson.Options));
    }

    /// <summary>Runs every migration from <paramref name="version"/> on; returns the final version and module.</summary>
    /// <exception cref="DataModuleException">A newer module version does not implement <see cref="IDataMigration"/>.</exception>
    public (int Version, DataModule Data) Migrate(DataModule oldData, int version)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        for (DataModule? next = GetDataModule(version + 1); next is not null; next = GetDataModule(version + 1))
        {
            if (next is not IDataMigration migration)
            {
                throw new DataModuleException(
                    "DataModule is missing migration! Every 2nd+ DataModule has to have it! " + next.GetType().FullName);
            }

            migration.MigrateData(oldData);
            oldData = next;
            version++;
        }

        return (version, oldData);
    }

    /// <summary>A new module in its defaults for a supported version; null for any other version.</summary>
    protected abstract DataModule? GetDataModule(int version);

    private DataModule Load(ICollection<string>? problems)
    {
        if (V == 0)
        {
            V = 1;
            D = string.Empty;
        }

        DataModule module = GetDataModule(V) ?? throw new DataModuleException(FormattableString.Invariant($"Missing DataModule for version {V}"));
        if (V > 0 && !string.IsNullOrEmpty(D))
        {
            module = Overwrite(module, ZipHelper.Decompress(D), problems);
        }

        (CurrentVersion, DataModule migrated) = Migrate(module, V);
        CurrentData = migrated;
        return migrated;
    }

    /// <summary>
    /// The module read from <paramref name="json"/>; members absent from the text keep the defaults of a freshly made
    /// module. With <paramref name="problems"/> given, members the module does not have are dropped and noted.
    /// </summary>
    private DataModule Overwrite(DataModule defaults, string json, ICollection<string>? problems)
    {
        Type type = defaults.GetType();
        if (problems is null)
        {
            return Deserialize(json, type, UserDataJson.Options);
        }

        DataModule read;
        try
        {
            read = Deserialize(json, type, UserDataJson.Strict);
        }
        catch (JsonException strictError)
        {
            // Read again leniently: when only unknown or repeated members stood in the way, the rest is kept.
            read = Deserialize(json, type, UserDataJson.Options);
            problems.Add($"{GetType().Name} holds something the module does not have, or has twice ({strictError.Message}); it is dropped.");
        }

        foreach (string note in read.TakeReadNotes())
        {
            problems.Add(note);
        }

        return read;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static DataModule Deserialize(string json, Type type, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize(json, type, options) as DataModule
        ?? throw new JsonException($"The module text is null instead of a {type.Name}.");
}

/// <summary>Loads <see cref="CommonUserData"/>; version 1 only.</summary>
public sealed class CommonUserDataLoader : DataModuleLoader
{
    protected override DataModule? GetDataModule(int version) => version == 1 ? new CommonUserData() : null;
}

/// <summary>Loads <see cref="SaveSlotsUserData"/>; version 1 only.</summary>
public sealed class SaveSlotsUserDataLoader : DataModuleLoader
{
    protected override DataModule? GetDataModule(int version) => version == 1 ? new SaveSlotsUserData() : null;
}

/// <summary>Loads <see cref="ToolsUserData"/>; version 1 only.</summary>
public sealed class ToolsUserDataLoader : DataModuleLoader
{
    protected override DataModule? GetDataModule(int version) => version == 1 ? new ToolsUserData() : null;
}
