namespace Helvane.Settings;

/// <summary>One phase change of a material: above <see cref="MaxTemperature"/> a particle turns into <see cref="MaterialID"/>.</summary>
public sealed class TemperatureSetup
{
    public float MaxTemperature { get; set; }

    /// <summary>The material the particle turns into; it may be the material itself, which pins it in a range.</summary>
    public MaterialSettingsID MaterialID { get; set; } = new();

    /// <summary>The particle takes the target material's own temperature.</summary>
    public bool ResetTemperature { get; set; }

    /// <summary>0, or D so that changing particles whose new colour index is a multiple of D vanish instead.</summary>
    public byte MaterialDissolving { get; set; }
}
