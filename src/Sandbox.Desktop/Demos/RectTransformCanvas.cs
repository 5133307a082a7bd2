/*
 * Adapts a UI rectangle and the platform backend to the interface CanvasSetup takes. It stores no
 * copies: each read goes to the live transform or backend, so later layout or window changes show
 * through.
 */
using Varnel.Engine.Platform;
using Varnel.Engine.UI;
using Varnel.Simulation;

namespace Varnel.Desktop.Demos;

/// <summary>The canvas view's rectangle as the canvas geometry needs it.</summary>
internal sealed class RectTransformCanvas(RectTransform transform, IPlatformBackend backend) : ICanvasRectangle
{
    public Vec2 Size => transform.Rect.Size;

    public Vec2 Pivot => transform.Pivot;

    public Vec3 WorldPosition => transform.Position;

    public Vec3 WorldScale => new(transform.LossyScale, 1f);

    public float ScreenHeight => backend.ScreenHeight;

    /// <summary>
    /// A camera argument that is not a Camera becomes null instead of throwing.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vec2 screenPoint, object? camera, out Vec2 localPoint) =>
        transform.ScreenPointToLocalPoint(screenPoint, camera as Camera, out localPoint);

    public bool ScreenPointToWorldPoint(Vec2 screenPoint, object? camera, out Vec3 worldPoint) =>
        transform.ScreenPointToWorldPoint(screenPoint, camera as Camera, out worldPoint);
}
