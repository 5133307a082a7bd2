namespace Varnel.Simulation;

/// <summary>One phase-change slot of a material: above <see cref="MaxTemperature"/> the particle turns into <see cref="MaterialId"/>.</summary>
public struct TemperatureChange
{
    public float MaxTemperature;

    public byte MaterialId;

    /// <summary>The particle takes <see cref="MaterialTemperature"/>.</summary>
    public bool ResetTemperature;

    /// <summary>The target material's own temperature.</summary>
    public float MaterialTemperature;

    /// <summary>The slot is in use.</summary>
    public bool Valid;

    /// <summary>0, or D: changing particles whose new colour index is a multiple of D vanish.</summary>
    public byte MaterialDissolving;
}
