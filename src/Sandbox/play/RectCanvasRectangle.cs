using Varnel.Engine.Runtime;
using Varnel.Engine.UI;
using Varnel.Simulation;

namespace Varnel.Play;

/// <summary>The canvas image's rectangle transform as the canvas geometry reads it.</summary>
/// <remarks>Main thread only; every value is read live, so a resized window is seen at the next measurement.</remarks>
public sealed class RectCanvasRectangle(RectTransform transform, Func<float>? screenHeight = null) : ICanvasRectangle
{
    private readonly Func<float> m_ScreenHeight = screenHeight ?? (static () => EngineHost.Current?.Backend.Window.ScreenHeight ?? CanvasSetup.ReferenceScreenHeight);

    public Vec2 Size => transform.Rect.Size;

    public Vec2 Pivot => transform.Pivot;

    public Vec3 WorldPosition => transform.Position;

    public Vec3 WorldScale => new(transform.LossyScale, 1f);

    public float ScreenHeight => m_ScreenHeight();

    public bool ScreenPointToLocalPoint(Vec2 screenPoint, object? camera, out Vec2 localPoint) =>
        transform.ScreenPointToLocalPoint(screenPoint, camera as Camera, out localPoint);

    public bool ScreenPointToWorldPoint(Vec2 screenPoint, object? camera, out Vec3 worldPoint) =>
        transform.ScreenPointToWorldPoint(screenPoint, camera as Camera, out worldPoint);
}
