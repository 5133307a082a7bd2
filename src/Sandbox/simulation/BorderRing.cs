using Varnel.Engine.Collections;

namespace Varnel.Simulation;

/// <summary>The ring of unbreakable cells around the grid that keeps every neighbour read of the interior inside it.</summary>
public static class BorderRing
{
    /// <summary>Rows 0 and h − 1, then columns 0 and w − 1.</summary>
    public static void Write(Grid2D<Particle> grid, Particle unbreakable)
    {
        int w = grid.Width;
        int h = grid.Height;
        for (int x = 0; x < w; x++)
        {
            grid[x, 0] = unbreakable;
            grid[x, h - 1] = unbreakable;
        }

        for (int y = 0; y < h; y++)
        {
            grid[0, y] = unbreakable;
            grid[w - 1, y] = unbreakable;
        }
    }
}
