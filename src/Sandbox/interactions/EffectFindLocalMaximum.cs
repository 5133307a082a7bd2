using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;

namespace Varnel.Interactions;

/// <summary>
/// Samples the effect grid on a coarse lattice and, for each 13 × 13 window where one effect id fills more than 20
/// cells, packs a candidate with the dominant id (lower id on ties) into the next slot. Slots past the last one found
/// keep what they held; every slot keeps its spawn lock.
/// </summary>
public unsafe struct EffectFindLocalMaximum : IJob
{
    /// <summary>Cells of one effect id a window needs to produce a candidate.</summary>
    public const int MinimumCount = 21;

    public FindEffectCandidateSetup Setup;
    public NativeBuffer<EffectCandidate> EffectCandidates;
    public Grid2D<byte> EffectGrid;

    public readonly void Execute()
    {
        ushort* histogram = stackalloc ushort[256];
        new Span<ushort>(histogram, 256).Clear();
        byte* grid = EffectGrid.UnsafePointer;
        EffectCandidate* slots = EffectCandidates.UnsafePointer;
        int capacity = EffectCandidates.Length;
        int width = EffectGrid.Width;
        FindEffectCandidateSetup setup = Setup;
        int slot = 0;

        for (int y = setup.SideSize; y < setup.Height - setup.SideSize; y += setup.IterationSpeed)
        {
            for (int x = setup.SideSize; x < setup.Width - setup.SideSize; x += setup.IterationSpeed)
            {
                CountWindow(grid, width, x - setup.SideSize, y - setup.SideSize, setup.FetchSize, histogram);
                int best = 0;
                for (int id = 0; id < 256; id++)
                {
                    int count = histogram[id];
                    histogram[id] = 0;
                    if (count >= MinimumCount && count > best && slot < capacity)
                    {
                        best = count;
                        slots[slot].EffectId = (byte)id;
                        slots[slot].Xpos = (short)x;
                        slots[slot].Ypos = (short)y;
                    }
                }

                if (best > 0)
                {
                    slot++;
                }
            }
        }
    }

    private static void CountWindow(byte* grid, int width, int left, int bottom, int size, ushort* histogram)
    {
        for (int y = bottom; y < bottom + size; y++)
        {
            byte* row = grid + (y * width);
            for (int x = left; x < left + size; x++)
            {
                byte id = row[x];
                if (id != 0)
                {
                    histogram[id]++;
                }
            }
        }
    }
}
