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

    /// <summary>
    /// Brush values are clamped to the nearest end of the authored range, stocks to 0 up to the largest the tool can
    /// be given (a second entry of one tool is dropped), and the next free top-up to no later than one interval from
    /// now, so that a damaged or edited file cannot stop top-ups for ever.
    /// </summary>
    public override void Validate(StoredValueCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        IUserDataSettings limits = check.Settings;
        Options.BrushSize = check.Clamp("ToolsUserData.Options.BrushSize", Options.BrushSize, limits.BrushSizeRange.X, limits.BrushSizeRange.Y);
        Options.Intensity = check.Clamp("ToolsUserData.Options.Intensity", Options.Intensity, 0, limits.IntensityCount - 1);
        ValidateToolPoints(check);

        // Ticks, so that a count beyond the calendar is caught as well as a date too far ahead.
        long latest = Math.Min(check.Now.Ticks, DateTime.MaxValue.Ticks - limits.ToolPointsAddInterval.Ticks) + limits.ToolPointsAddInterval.Ticks;
        long ticks = check.Clamp("ToolsUserData.NextToolPointsAdd ticks", NextToolPointsAdd.Ticks, DateTime.MinValue.Ticks, latest);
        NextToolPointsAdd = SerializableDateTime.FromTicks(ticks);
    }

    private void ValidateToolPoints(StoredValueCheck check)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < ToolPoints.Count; i++)
        {
            ToolPoints points = ToolPoints[i];
            if (!seen.Add(points.ToolId))
            {
                check.Report(FormattableString.Invariant($"ToolsUserData.ToolPoints holds tool {points.ToolId} more than once; the later entry is dropped."));
                ToolPoints.RemoveAt(i--);
                continue;
            }

            int cap = check.Settings.ToolPointCap(points.ToolId) ?? int.MaxValue;
            points.Count = check.Clamp(FormattableString.Invariant($"ToolsUserData.ToolPoints[tool {points.ToolId}].Count"), points.Count, 0, cap);
        }
    }

    /// <summary>Explicit nulls in a stored module read as the defaults, so the game never meets a missing record.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (Options is null)
        {
            Options = new Options();
            NoteReadDefault("ToolsUserData.Options is null; the default brush options are used.");
        }

        if (ToolPoints is null)
        {
            ToolPoints = [];
            NoteReadDefault("ToolsUserData.ToolPoints is null; the list starts empty.");
        }

        if (ToolPoints.RemoveAll(points => points is null) > 0)
        {
            NoteReadDefault("ToolsUserData.ToolPoints holds null entries; they are dropped.");
        }
    }
}
