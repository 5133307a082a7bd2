using System.Text.Json.Serialization;

namespace Varnel.Simulation;

/// <summary>The stored form of one <see cref="Particle"/>; the short field names are the save-file format.</summary>
public struct ParticleSave
{
    [JsonInclude]
    public byte Id;
    [JsonInclude]
    public byte C;
    [JsonInclude]
    public float M;
    [JsonInclude]
    public byte V;
    [JsonInclude]
    public byte D;
    [JsonInclude]
    public float T;
    [JsonInclude]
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
