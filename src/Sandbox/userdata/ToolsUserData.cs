using System.Text.Json.Serialization;
using Varnel.Framework.Core;

namespace Helvane.User.DataModules;

/// <summary>The player's brush options.</summary>
public sealed class Options
{
    /// <summary>Brush radius as the player chose it; the canvas clamps it to the authored range.</summary>
    public int BrushSize { get; set; } = 3;

    /// <summary>Index into the authored brush intensity table.</summary>
    public int Intensity { get; set; } = 2;
}

/// <summary>The stock of one limited tool.</summary>
public sealed class ToolPoints
{
    /// <summary>The tool id: a material's id, or a bomb's id plus 1000.</summary>
    public int ToolId { get; set; }

    /// <summary>Points left.</summary>
    public int Count { get; set; }
}

/// <summary>Tool point stocks, the time of the next free top-up and the brush options.</summary>
/// <remarks>Edited in place on the main thread; spends are published on <see cref="ChannelId.TOOL_POINTS_CHANGED"/>.</remarks>
public sealed class ToolsUserData : DataModule, IJsonOnDeserialized
{
    public Options Options { get; set; } = new();

    /// <summary>One entry per limited tool, in creation order.</summary>
    public List<ToolPoints> ToolPoints { get; set; } = [];

    /// <summary>When the next free top-up is due; a new module holds the earliest date, so the first check tops up.</summary>
    public SerializableDateTime NextToolPointsAdd { get; set; }

    /// <summary>True when the tool has an entry with points left.</summary>
    public bool HasToolEnough(int settingsToolID) => GetPoints(settingsToolID) is { Count: > 0 };

    /// <summary>
    /// Spends one point of the tool and publishes its new count; a tool without an entry is left alone. Callers test
    /// <see cref="HasToolEnough"/> first.
    /// </summary>
    public void ToolPointDecrease(int settingsToolID)
    {
        ToolPoints? points = GetPoints(settingsToolID);
        if (points is null)
        {
            return;
        }

        points.Count--;
        Messages.Publish(ChannelId.TOOL_POINTS_CHANGED, settingsToolID, points.Count);
    }

    /// <summary>The tool's entry, or null when it has none.</summary>
    public ToolPoints? GetPoints(int settingsToolID)
    {
        foreach (ToolPoints points in ToolPoints)
        {
            if (points.ToolId == settingsToolID)
            {
                return points;
            }
        }

        return null;
    }

    /// <summary>Explicit nulls in a stored module read as the defaults, so the game never meets a missing record.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        Options ??= new Options();
        ToolPoints ??= [];
        ToolPoints.RemoveAll(points => points is null);
    }
}
