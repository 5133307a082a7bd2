namespace Varnel.Interactions;

/// <summary>
/// One explosion: an inner zone and an outer ring in which material turns into its explosion materials and is heated,
/// and empty cells that may receive <see cref="ExpMaterial"/>. Each threshold passes when the cell's noise byte is
/// strictly greater.
/// </summary>
public struct ExplosionData
{
    public int Radius;

    public int InternalRadius;

    public byte InternalTreshold;

    public byte EdgeTreshold;

    public float InternalTemperature;

    public float EdgeTemperature;

    /// <summary>Material written into empty cells.</summary>
    public byte ExpMaterial;

    public byte ExpMatTreshold;

    public float ExpMatTemperature;

    public float ExpMatLife;
}
