using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Screens;
using Varnel.Services;

namespace Varnel.Play;

/// <summary>
/// A small dial on the play screen showing the virtual tilt reading (the dot) and the gravity it captured (the
/// pointer), so that a desktop player can see the keys tilt the "device".
/// </summary>
/// <remarks>Main thread only; updates every frame while the play screen shows.</remarks>
public sealed class GravityIndicator : GuiWidget, IFrameUpdate
{
    // Required collaborator: found once in OnInitialize, which fails naming it when it is missing.
    private GravityService m_GravityService = null!;

    /// <summary>The dot that follows the sensor reading.</summary>
    public SceneObject? ReadingDot { get; set; }

    /// <summary>The pointer that shows the gravity direction.</summary>
    public SceneObject? GravityPointer { get; set; }

    /// <summary>The dial's radius in its local units.</summary>
    public float Radius { get; set; } = 40f;

    public void OnFrameUpdate()
    {
        if (!IsInitialized)
        {
            return;
        }

        Vec3 reading = EngineHost.Current?.Device.GravitySensor.Reading ?? Vec3.Zero;
        if (ReadingDot != null)
        {
            ReadingDot.Transform.AnchoredPosition = new Vec2(reading.X, reading.Y) * Radius;
        }

        if (GravityPointer != null)
        {
            Vec3 gravity = m_GravityService.GetGravity();
            Vec2 direction = Vec2.Normalize(new Vec2(gravity.X, gravity.Y));
            GravityPointer.Transform.AnchoredPosition = direction * Radius * 0.6f;
        }
    }

    protected override void OnInitialize() =>
        m_GravityService = SceneContext!.SandboxGameContext.ComponentLocator.Require<GravityService>(this);
}
