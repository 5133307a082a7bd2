namespace Varnel.Simulation;

/// <summary>
/// The on-screen rectangle that shows the canvas, as the canvas geometry needs it. The UI's rectangle transform
/// provides it; local coordinates are measured from the pivot with y growing upward.
/// </summary>
public interface ICanvasRectangle
{
    /// <summary>Width and height of the local rectangle.</summary>
    Vec2 Size { get; }

    /// <summary>Pivot as fractions of width and height.</summary>
    Vec2 Pivot { get; }

    Vec3 WorldPosition { get; }

    Vec3 WorldScale { get; }

    /// <summary>Height of the screen in pixels.</summary>
    float ScreenHeight { get; }

    /// <summary>Converts a screen point into the rectangle's local plane as seen by <paramref name="camera"/>.</summary>
    bool ScreenPointToLocalPoint(Vec2 screenPoint, object? camera, out Vec2 localPoint);

    /// <summary>Converts a screen point into the world point where its ray meets the rectangle's plane.</summary>
    bool ScreenPointToWorldPoint(Vec2 screenPoint, object? camera, out Vec3 worldPoint);
}
