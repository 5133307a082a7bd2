namespace Varnel.Simulation;

/// <summary>Told when the gravity direction changes; only x and y are used, and the vector is never zero.</summary>
public interface IGravityListener
{
    void GravityChange(Vec3 gravity);
}
