namespace Varnel.Interactions;

/// <summary>What a material turns into inside an explosion's inner zone and its outer ring.</summary>
public struct MaterialExplosionSettings
{
    public byte InternalMaterial;

    public byte EdgeMaterial;
}
