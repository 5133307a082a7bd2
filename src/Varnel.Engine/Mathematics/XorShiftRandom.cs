using System.Text.Json.Serialization;

namespace Varnel.Engine.Mathematics;

/// <summary>
/// The engine's 32-bit xorshift generator (shifts 13, 17, 5). Every draw uses the state as it is and then advances it,
/// so a given starting state always yields the same sequence.
/// </summary>
/// <remarks>A value type: copy it and both copies continue the same sequence independently. Not thread-safe.</remarks>
public struct XorShiftRandom
{
    [JsonPropertyName("state")]
    public uint State;

    public XorShiftRandom(uint seed)
    {
        State = seed;
    }

    /// <summary>The current state, then advances.</summary>
    public uint NextState()
    {
        uint current = State;
        uint s = State;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        State = s;
        return current;
    }

    /// <summary>A value in [0, max): the upper 32 bits of the 64-bit product state × max.</summary>
    public int NextInt(int max) => (int)(((ulong)NextState() * (uint)max) >> 32);

    /// <summary>A value in [0, 1): the top 23 bits of the state as the mantissa of a float in [1, 2), minus 1.</summary>
    public float NextFloat() => BitConverter.Int32BitsToSingle(0x3F800000 | (int)(NextState() >> 9)) - 1f;
}
