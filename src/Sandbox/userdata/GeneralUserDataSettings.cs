using Helvane.Settings;

namespace Helvane.User.DataModules;

/// <summary>The user data's authored values, read live from the game's general settings.</summary>
public sealed class GeneralUserDataSettings(GeneralSettings general) : IUserDataSettings
{
    private readonly GeneralSettings m_General = general ?? throw new ArgumentNullException(nameof(general));

    public int SaveSlotsLimit => m_General.SaveSlotsLimit;
}
