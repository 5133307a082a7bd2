/*
 * Pins the generator's exact output and state for one seed.
 */
using Varnel.Engine.Mathematics;

namespace Varnel.Tests.Engine;

public class XorShiftRandomTests
{
    [Fact]
    public void First_draw_from_the_engine_seed_is_the_upper_word_of_the_product()
    {
        var random = new XorShiftRandom(0x0A3B14D3);
        // A draw scales the state before advancing it: the seed times 16 stays below 2^32, so the
        // upper word is 0.
        Assert.Equal(0, random.NextInt(16));
        uint s = 0x0A3B14D3;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        Assert.Equal(s, random.State);
        Assert.Equal((int)(((ulong)s * 1000u) >> 32), random.NextInt(1000));
    }
}
