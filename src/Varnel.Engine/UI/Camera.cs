using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>
/// A view that shows canvases in screen space: world units map one to one onto pixels (y up). Switching a camera
/// off hides every canvas that names it and stops pointer events reaching them.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>World point seen at a screen point; the identity for screen-space views.</summary>
    public Vec2 ScreenToWorld(Vec2 screenPoint) => screenPoint;

    /// <summary>Screen point at which a world point appears.</summary>
    public Vec2 WorldToScreen(Vec3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
