/*
 * Answers the user data's limit queries by asking the settings objects again on each call, keeping
 * no copy of a value.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Services;

namespace Helvane.User.DataModules;

/// <summary>The user data's authored values, read live from the game's general settings and tool collections.</summary>
public sealed class GeneralUserDataSettings(GeneralSettings general, MaterialSettingsCollection? materials = null, BombSettingsCollection? bombs = null)
    : IUserDataSettings
{
    private readonly GeneralSettings m_General = general ?? throw new ArgumentNullException(nameof(general));

    public int SaveSlotsLimit => m_General.SaveSlotsLimit;

    public Int2 BrushSizeRange => m_General.BrushSizeRange;

    /// <summary>
    /// A table of 6 entries allows stored indexes 0 to 5.
    /// </summary>
    public int IntensityCount => m_General.IntensityTable.Length;

    public TimeSpan ToolPointsAddInterval => m_General.ToolPointsAddTimeSpan;

    public int? ToolPointCap(int toolId)
    {
        // Materials come first, so a material wins if a bomb shares its id.
        IEnumerable<IToolSettings> tools = [.. ToolCatalog.Materials(materials), .. ToolCatalog.Bombs(bombs)];
        foreach (IToolSettings tool in tools)
        {
            if (tool.ToolID == toolId)
            {
                // Initial stock may exceed the top-up cap: MaxCount 10 with InitCount 25 gives 25.
                return Math.Max(tool.PointSettings.MaxCount, tool.PointSettings.InitCount);
            }
        }

        return null;
    }
}
