namespace Varnel.Simulation;

/// <summary>A snapshot that cannot be mapped onto cells at all; the grid was left unchanged.</summary>
public sealed class SnapshotRejectedException : Exception
{
    public SnapshotRejectedException(string message)
        : base(message)
    {
    }
}
