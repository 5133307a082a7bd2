using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>Snapshots of the whole grid for the save slots.</summary>
public sealed partial class SimulationEngine
{
    public ParticleGridSave Save() => ParticleGridSave.From(Grid.AsSpan(), EmitGrid.AsSpan(), m_SizeCanvas, thermal: false);

    /// <summary>
    /// Writes a snapshot into the current grid: what fits is restored (a larger snapshot is cropped, a smaller one fills
    /// the lower-left corner), unbreakable cells in it are skipped, and the border is rewritten. Play state, mode and
    /// movement order stay as they are. Inconsistent parts are dropped with a warning.
    /// </summary>
    /// <exception cref="SnapshotRejectedException">The snapshot's width cannot map its particles onto cells; nothing changed.</exception>
    public void Load(ParticleGridSave particles)
    {
        Engine.Collections.Grid2D<Particle> grid = Grid;
        Engine.Collections.Grid2D<float> emitGrid = EmitGrid;
        ParticleSave[] entries = particles.Particles ?? [];
        int sw = particles.CanvasSize.X;
        int sh = particles.CanvasSize.Y;
        if (entries.Length > 0 && sw <= 0)
        {
            throw new SnapshotRejectedException($"The snapshot's canvas width is {sw}, so its {entries.Length} cells cannot be placed; nothing was loaded.");
        }

        int usable = UsableEntries(entries.Length, sw, sh);
        float[]? timers = particles.EmitionGrid is { } stored && stored.Length == entries.Length ? stored : null;
        if (timers is null && entries.Length > 0)
        {
            Log.Warning($"The snapshot's emission timers ({particles.EmitionGrid?.Length ?? 0}) do not match its {entries.Length} cells; the current timers are kept.");
        }

        int w = m_SizeCanvas.X;
        int h = m_SizeCanvas.Y;
        for (int i = 0; i < usable; i++)
        {
            ParticleSave e = entries[i];
            int x = i % sw;
            int y = i / sw;
            if (e.Id == m_UnbreakableParticle.MaterialId || x >= w || y >= h)
            {
                continue;
            }

            grid[x, y] = new Particle(e);
            if (timers is not null)
            {
                emitGrid[x, y] = timers[i];
            }
        }

        BorderRing.Write(grid, m_UnbreakableParticle);
        m_EditVersion++;
    }

    /// <summary>Entries past width × height of a snapshot that claims a height belong to no row of it and are dropped.</summary>
    private static int UsableEntries(int count, int sw, int sh)
    {
        if (count == 0)
        {
            return 0;
        }

        long claimed = (long)sw * Math.Max(sh, 0);
        if (sh <= 0 || claimed >= count)
        {
            if (claimed > count)
            {
                Log.Warning($"The snapshot claims {sw} × {sh} cells but holds {count}; the missing cells keep their current contents.");
            }

            return count;
        }

        Log.Warning($"The snapshot holds {count} cells but claims {sw} × {sh}; the {count - claimed} extra cells were dropped.");
        return (int)claimed;
    }
}
