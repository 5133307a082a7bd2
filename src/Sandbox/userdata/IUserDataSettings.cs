namespace Helvane.User.DataModules;

/// <summary>The authored values the user data needs; the game supplies them from its general settings.</summary>
public interface IUserDataSettings
{
    /// <summary>How many save slots the slot list holds at least.</summary>
    int SaveSlotsLimit { get; }
}
