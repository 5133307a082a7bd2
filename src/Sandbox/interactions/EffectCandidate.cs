namespace Varnel.Interactions;

/// <summary>A place where an effect may spawn, and the slot's spawn lock.</summary>
public struct EffectCandidate
{
    /// <summary>0 = empty slot.</summary>
    public byte EffectId;

    public short Xpos;

    public short Ypos;

    /// <summary>Seconds of lock left; the slot may spawn only at 0 or below.</summary>
    public float Time;
}
