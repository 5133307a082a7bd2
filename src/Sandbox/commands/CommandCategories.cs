namespace Varnel.Commands;

/// <summary>The moments of the game at which commands are considered; a category's key is the hash of the value's name.</summary>
public enum CommandCategories
{
    /// <summary>The main menu was entered; no command uses it.</summary>
    EnterToMainScreen = 0,

    /// <summary>The player picked a material in the material menu.</summary>
    MaterialChange = 1,
}
