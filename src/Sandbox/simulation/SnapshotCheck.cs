using Helvane.Settings;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// Strict checks of a snapshot that comes from outside the running game (a save file): the game itself only ever
/// writes whole snapshots of a canvas it made, so anything else means the file is damaged or was not written by it.
/// </summary>
/// <remarks>Pure functions; any thread.</remarks>
public static class SnapshotCheck
{
    /// <summary>The smallest side of a canvas the game makes (a border ring around at least one cell).</summary>
    public const int MinSide = 3;

    /// <summary>The most cells a stored creation may hold: 2048 × 2048, far above what any window gives.</summary>
    public const int MaxCells = 1 << 22;

    /// <summary>Which material ids the table knows, indexed by id.</summary>
    public static bool[] KnownMaterials(MaterialSettingsCollection? materials)
    {
        var known = new bool[256];
        if (materials != null)
        {
            foreach (int id in materials.GetIds())
            {
                if (id is >= 0 and < 256)
                {
                    known[id] = true;
                }
            }
        }

        return known;
    }

    /// <summary>
    /// Null when the snapshot is whole: a size within the engine's limits, one particle and one emission timer per
    /// cell, finite numbers and known materials only. Otherwise one plain sentence that says what is wrong.
    /// </summary>
    /// <param name="save">The snapshot as read.</param>
    /// <param name="knownMaterials">The material ids in the table, indexed by id (see <see cref="KnownMaterials"/>).</param>
    public static string? FindProblem(ParticleGridSave? save, ReadOnlySpan<bool> knownMaterials)
    {
        if (save is null)
        {
            return "The file holds no creation.";
        }

        Int2 size = save.CanvasSize;
        if (size.X < MinSide || size.Y < MinSide || size.X > SimulationEngine.MaxSide || size.Y > SimulationEngine.MaxSide
            || (long)size.X * size.Y > MaxCells)
        {
            return $"The canvas size {size.X} x {size.Y} is outside what the game can hold.";
        }

        int cells = size.X * size.Y;
        if (save.Particles is not { } particles || particles.Length != cells)
        {
            return $"The file holds {save.Particles?.Length ?? 0} particles for a canvas of {cells} cells.";
        }

        if (save.EmitionGrid is not { } timers || timers.Length != cells)
        {
            return $"The file holds {save.EmitionGrid?.Length ?? 0} emission timers for a canvas of {cells} cells.";
        }

        return FindBadCell(particles, timers, knownMaterials);
    }

    private static string? FindBadCell(ParticleSave[] particles, float[] timers, ReadOnlySpan<bool> knownMaterials)
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ParticleSave p = particles[i];
            if (!knownMaterials[p.Id])
            {
                return $"Cell {i} holds material {p.Id}, which the game does not know.";
            }

            if (!float.IsFinite(p.M) || !float.IsFinite(p.T) || !float.IsFinite(p.L) || !float.IsFinite(timers[i]))
            {
                return $"Cell {i} holds a number that is not finite.";
            }
        }

        return null;
    }
}
