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

    /// <summary>The loaded module, null before <see cref="Load"/>.</summary>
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
    public DataModule Load()
    {
        if (V == 0)
        {
            V = 1;
            D = string.Empty;
        }

        DataModule module = GetDataModule(V) ?? throw new DataModuleException(FormattableString.Invariant($"Missing DataModule for version {V}"));
        if (V > 0 && !string.IsNullOrEmpty(D))
        {
            module = Overwrite(module, ZipHelper.Decompress(D));
        }

        (CurrentVersion, DataModule migrated) = Migrate(module, V);
        CurrentData = migrated;
        return migrated;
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

    private static DataModule Overwrite(DataModule defaults, string json)
    {
        // Members absent from the text keep the defaults of a freshly made module of the same type.
        object? read = JsonSerializer.Deserialize(json, defaults.GetType(), UserDataJson.Options);
        return read as DataModule ?? defaults;
    }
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
