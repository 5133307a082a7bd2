using Helvane.Settings;

namespace Varnel.Interactions;

/// <summary>What a bomb kind's blast does to the grid.</summary>
public static class BombSettingsExtensions
{
    /// <summary>The explosion of <paramref name="settings"/>; the material written into empty cells is its explosion material (0 when unset).</summary>
    public static ExplosionData GetExplosionData(this BombSettings settings) => new()
    {
        Radius = settings.ExplosionRadius,
        InternalRadius = settings.ExplosionInternalRadius,
        InternalTreshold = settings.InternalBrushTreshold,
        EdgeTreshold = settings.EdgeBrushTreshold,
        InternalTemperature = settings.InternalBrushTemperature,
        EdgeTemperature = settings.EdgeBrushTemperature,
        ExpMaterial = (byte)(settings.ExplosionMaterial.GetSettings()?.MaterialId ?? 0),
        ExpMatTreshold = settings.ExplosionMatTreshold,
        ExpMatTemperature = settings.ExplosionMatTemperature,
        ExpMatLife = settings.ExplosionMatLife,
    };
}
