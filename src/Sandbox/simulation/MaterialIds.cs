using System.Runtime.CompilerServices;

namespace Varnel.Simulation;

/// <summary>
/// The material ids with a fixed meaning. Ids are 8-bit: 0 is the empty cell, 1 to 253 are painted materials, 254 is
/// reserved and 255 is the unbreakable border ring.
/// </summary>
public static class MaterialIds
{
    /// <summary>The empty cell, and the eraser's material.</summary>
    public const byte Empty = 0;

    /// <summary>Reserved: no material may take it, and the steps treat it like the border.</summary>
    public const byte Reserved = 254;

    /// <summary>The unbreakable border ring around the grid.</summary>
    public const byte Border = 255;

    /// <summary>How many ids there are: tables indexed by material id have this many entries.</summary>
    public const int Count = 256;

    /// <summary>
    /// True for the ids no step may move, heat, age or replace (the reserved id and the border), so that the ring
    /// stays whole for the neighbour reads of every step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFixed(int id) => id >= Reserved;
}
