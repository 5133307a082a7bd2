using System.Runtime.CompilerServices;

namespace Varnel.Simulation;

/// <summary>The table of a cell's eight neighbours as linear index offsets, which the temperature and life passes use.</summary>
internal static unsafe class NeighbourTable
{
    /// <summary>
    /// True when <paramref name="offsets"/> holds the eight neighbours of a grid <paramref name="width"/> cells wide in
    /// the standard order: the row below left to right, the left and right neighbours, the row above left to right.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStandard(short* offsets, int width) =>
        offsets[0] == -width - 1 && offsets[1] == -width && offsets[2] == -width + 1 && offsets[3] == -1
        && offsets[4] == 1 && offsets[5] == width - 1 && offsets[6] == width && offsets[7] == width + 1;
}
