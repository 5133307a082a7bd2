using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Helvane.User.DataModules;

/// <summary>
/// The user data file's root object: the envelopes of the common, save-slot and tools modules, persisted in that
/// order.
/// </summary>
public sealed class UserDataManager : DataManager, IJsonOnDeserialized
{
    [JsonInclude]
    private CommonUserDataLoader m_CommonUserDataLoader = new();

    [JsonInclude]
    private SaveSlotsUserDataLoader m_SaveSlotsUserDataLoader = new();

    [JsonInclude]
    private ToolsUserDataLoader m_ToolsUserDataLoader = new();

    /// <summary>Sets the loader list to the three envelopes, in file order.</summary>
    public override void Initialize() =>
        Loaders = [m_CommonUserDataLoader, m_SaveSlotsUserDataLoader, m_ToolsUserDataLoader];

    /// <summary>
    /// Reads the envelopes from the user data file's bytes, noting in <paramref name="problems"/> everything the file
    /// holds that is dropped: members that are not one of the three envelopes (a changed letter or letter case
    /// included), repeated members, and envelope fields that are not a version number or a packed text. No bytes,
    /// or only white space, give a fresh manager.
    /// </summary>
    /// <exception cref="JsonException">The file is not one JSON object.</exception>
    public static UserDataManager Read(byte[]? utf8, ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var manager = new UserDataManager();
        string text = utf8 is null ? string.Empty : Encoding.UTF8.GetString(utf8);
        if (string.IsNullOrWhiteSpace(text))
        {
            return manager;
        }

        using JsonDocument document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The file does not hold a JSON object.");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty member in document.RootElement.EnumerateObject())
        {
            DataModuleLoader? loader = manager.Envelope(member.Name);
            if (loader is null)
            {
                problems.Add($"The file holds an unknown member \"{member.Name}\"; it is dropped.");
                continue;
            }

            if (!seen.Add(member.Name))
            {
                problems.Add($"The file holds \"{member.Name}\" more than once; its later fields replace the earlier ones.");
            }

            loader.ReadEnvelope(member.Value, problems);
        }

        return manager;
    }

    /// <summary>An explicit null envelope reads as one that was never saved.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        m_CommonUserDataLoader ??= new CommonUserDataLoader();
        m_SaveSlotsUserDataLoader ??= new SaveSlotsUserDataLoader();
        m_ToolsUserDataLoader ??= new ToolsUserDataLoader();
    }

    // Member names are matched exactly, as they are written.
    private DataModuleLoader? Envelope(string memberName) => memberName switch
    {
        nameof(m_CommonUserDataLoader) => m_CommonUserDataLoader,
        nameof(m_SaveSlotsUserDataLoader) => m_SaveSlotsUserDataLoader,
        nameof(m_ToolsUserDataLoader) => m_ToolsUserDataLoader,
        _ => null,
    };
}
