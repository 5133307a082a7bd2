using Varnel.Engine.RaylibBackend;

namespace Varnel.Desktop.Tests;

public class PointerMathTests
{
    public static TheoryData<float, float, float, float> Pointers => new()
    {
        // Window pixel (y down) → centre of the same pixel, y up, in a 480-pixel-high window.
        { 0, 0, 0.5f, 479.5f },
        { 639, 479, 639.5f, 0.5f },
        { 100, 60, 100.5f, 419.5f },
        { 100.7f, 60.9f, 100.5f, 419.5f },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void A_pointer_maps_to_the_centre_of_its_own_pixel(float x, float y, float expectedX, float expectedY)
    {
        Assert.Equal(new Vec2(expectedX, expectedY), PointerMath.PixelCentreYUp(new Vec2(x, y), 480));
    }
}
