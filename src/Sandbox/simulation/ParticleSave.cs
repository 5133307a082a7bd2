namespace Varnel.Simulation;

/// <summary>The stored form of one <see cref="Particle"/>; the short field names are the save-file format.</summary>
public struct ParticleSave
{
    public byte Id;
    public byte C;
    public float M;
    public byte V;
    public byte D;
    public float T;
    public float L;

    public ParticleSave(Particle particle)
    {
        Id = particle.MaterialId;
        C = particle.ColorId;
        M = particle.Move;
        V = particle.VelocityDegree;
        D = particle.MoveDistance;
        T = particle.Temperature;
        L = particle.Life;
    }
}
