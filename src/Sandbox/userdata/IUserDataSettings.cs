using Varnel.Engine.Mathematics;

namespace Helvane.User.DataModules;

/// <summary>
/// The authored values the user data needs, also the limits a stored value is brought into when it is read; the game
/// supplies them from its settings. The defaults are those of empty general settings.
/// </summary>
public interface IUserDataSettings
{
    /// <summary>How many save slots the slot list holds at least.</summary>
    int SaveSlotsLimit { get; }

    /// <summary>Smallest (x) and largest (y) brush size.</summary>
    Int2 BrushSizeRange => new(1, 8);

    /// <summary>Number of brush intensity steps; a stored intensity is an index below it.</summary>
    int IntensityCount => 6;

    /// <summary>Interval between free tool-point top-ups; a stored next top-up lies at most this far ahead.</summary>
    TimeSpan ToolPointsAddInterval => TimeSpan.Zero;

    /// <summary>
    /// The largest stock the game can give the tool (its top-up cap, or its initial stock when that is larger), or
    /// null for a tool the settings do not know.
    /// </summary>
    int? ToolPointCap(int toolId) => null;
}
