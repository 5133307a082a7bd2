namespace Varnel.Interactions;

/// <summary>The sample lattice of effect detection.</summary>
public struct FindEffectCandidateSetup
{
    public short Width;

    public short Height;

    /// <summary>Side of the square window read around a sample point.</summary>
    public int FetchSize;

    /// <summary>Offset of a window's first cell from its sample point, and the lattice's margin from the edges.</summary>
    public short SideSize;

    /// <summary>Spacing of the sample lattice in cells.</summary>
    public short IterationSpeed;
}
