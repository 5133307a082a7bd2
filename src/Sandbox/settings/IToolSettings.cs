using Varnel.Engine.Assets;

namespace Helvane.Settings;

/// <summary>
/// The read-only face that material and bomb settings show to the tools, the material menu and the tool-point economy.
/// Tool ids share one space: a material's is its material id, a bomb's its bomb id plus 1000.
/// </summary>
public interface IToolSettings
{
    ToolType ToolType { get; }

    int ToolID { get; }

    /// <summary>Localisation term of the display name.</summary>
    string ToolName { get; }

    AssetReference ToolIcon { get; }

    /// <summary>An icon drawn over <see cref="ToolIcon"/>, or null when the tool has none.</summary>
    AssetReference? ToolIconOverlay { get; }

    bool IsComingSoon { get; }

    ToolPointSettings PointSettings { get; }
}
