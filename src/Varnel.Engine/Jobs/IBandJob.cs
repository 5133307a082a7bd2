namespace Varnel.Engine.Jobs;

/// <summary>
/// A job shared by the members of a <see cref="WorkerTeam"/>: every member runs <see cref="Execute"/> once with its
/// own band number, all at the same time, so members may wait for each other's progress.
/// </summary>
public interface IBandJob
{
    /// <param name="band">This member's band, 0 .. <paramref name="bands"/> − 1.</param>
    /// <param name="bands">How many members share the pass.</param>
    void Execute(int band, int bands);
}
