namespace Varnel.Simulation;

/// <summary>The runtime record of one material id, built from its settings when the engine starts.</summary>
public struct ParticleSettings
{
    /// <summary>Cells per second added to a particle's movement budget; negative rises against gravity.</summary>
    public short Speed;

    /// <summary>Index of the material's angle pair in the rotation table: +angle at Degree, −angle at Degree + 1.</summary>
    public byte Degree;

    /// <summary>Density rank: a particle only moves into a cell of strictly smaller weight.</summary>
    public byte Weight;

    public float Life;

    /// <summary>Life lost per second; 0 or less never ages.</summary>
    public float LifeDecrease;

    /// <summary>Particles emitted per 5 seconds; 0 = no emission.</summary>
    public byte ParticleEmittionCount;

    public byte ParticleEmittionId;

    public bool ColorByLife;

    /// <summary>Straight moves after which a sideways move is forced; 0 = never.</summary>
    public byte DispersionMove;

    public byte EffectId;
}
