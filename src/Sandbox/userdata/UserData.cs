namespace Helvane.User.DataModules;

/// <summary>Typed access to the loaded user data modules for the rest of the game.</summary>
/// <remarks>The modules are live: edits are written by the next <see cref="User.Save"/>.</remarks>
public sealed class UserData
{
    public ToolsUserData ToolsData { get; private set; } = new();

    public SaveSlotsUserData SaveSlotsData { get; private set; } = new();

    public CommonUserData CommonData { get; private set; } = new();

    /// <summary>Takes the modules from <paramref name="provider"/> and fills the slot list up to the limit.</summary>
    /// <exception cref="DataModuleException">The provider lacks one of the three modules.</exception>
    public void Initialize(IDataModuleProvider provider, int saveSlotsLimit)
    {
        ArgumentNullException.ThrowIfNull(provider);
        CommonData = Require(provider.Get<CommonUserData>());
        SaveSlotsData = Require(provider.Get<SaveSlotsUserData>());
        ToolsData = Require(provider.Get<ToolsUserData>());
        SaveSlotsData.Initialize(saveSlotsLimit);
    }

    private static T Require<T>(T? module)
        where T : DataModule =>
        module ?? throw new DataModuleException("Missing data of type: " + typeof(T).FullName);
}
