using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.UI;

namespace Varnel.Gui;

/// <summary>A filled rectangle with rounded corners over the object's rectangle: the game's panels, buttons and tracks.</summary>
/// <remarks>Drawn axis-aligned in world space (the screens do not rotate their panels).</remarks>
public sealed class RoundedBox : Graphic
{
    /// <summary>Corner radius in canvas units; at most half the shorter side.</summary>
    public float CornerRadius { get; set; } = 24f;

    public override void Draw(UiDrawContext context)
    {
        RgbaF color = EffectiveColor(context);
        if (color.A <= 0f)
        {
            return;
        }

        Rect world = Transform.WorldRect;
        if (world.Width <= 0f || world.Height <= 0f)
        {
            return;
        }

        float scale = Math.Abs(Transform.LossyScale.Y);
        float radius = Math.Min(CornerRadius * scale, Math.Min(world.Width, world.Height) / 2f);
        context.Renderer.DrawRoundedRectangle(world, radius, color.ToRgba8());
    }
}
