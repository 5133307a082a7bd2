/*
 * Takes a 5 by 3 grid from zeroed creation through indexing to release, after which it reads as
 * empty and a second Dispose does nothing more.
 */
using Varnel.Engine.Collections;

namespace Varnel.Tests.Engine;

public class NativeBufferTests
{
    [Fact]
    public void Buffers_start_zeroed_address_cells_by_linear_index_and_fail_after_release()
    {
        var grid = new Grid2D<int>(5, 3);
        Assert.All(grid.AsSpan().ToArray(), value => Assert.Equal(0, value));
        grid[4, 2] = 7;
        // Cells run row by row: 2 * 5 + 4 = 14.
        Assert.Equal(7, grid[14]);
        Assert.Equal([0, 0, 0, 0, 7], grid.Row(2).ToArray());

        grid.Dispose();
        grid.Dispose();
        Assert.False(grid.IsCreated);
        Assert.Equal(0, grid.Length);
        Assert.True(grid.AsSpan().IsEmpty);
        Assert.Throws<ObjectDisposedException>(() => { unsafe { _ = grid.UnsafePointer; } });
    }
}
