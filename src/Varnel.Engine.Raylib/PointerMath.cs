namespace Varnel.Engine.RaylibBackend;

/// <summary>Conversions of pointer positions between window pixels (y down) and the engine's y-up plane.</summary>
public static class PointerMath
{
    /// <summary>The centre of the pixel that contains <paramref name="yDown"/>, in y-up coordinates of a window <paramref name="height"/> pixels high.</summary>
    public static Vec2 PixelCentreYUp(Vec2 yDown, int height) =>
        new(MathF.Floor(yDown.X) + 0.5f, height - MathF.Floor(yDown.Y) - 0.5f);
}
