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

    /// <summary>An explicit null envelope reads as one that was never saved.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        m_CommonUserDataLoader ??= new CommonUserDataLoader();
        m_SaveSlotsUserDataLoader ??= new SaveSlotsUserDataLoader();
        m_ToolsUserDataLoader ??= new ToolsUserDataLoader();
    }
}
