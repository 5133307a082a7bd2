using Varnel.Engine.Mathematics;
using Varnel.Engine.UI;

namespace Varnel.Animation;

/// <summary>
/// A value animator that writes its value as an opacity: of a graphic, or of a canvas group (a whole subtree at
/// once). It fades in, fades out or breathes, as the controller's range, loops and ease say.
/// </summary>
/// <remarks>Main thread only. While the value rests nothing is written, so a finished fade costs nothing.</remarks>
public sealed class AlphaAnimator : TimeAnimatorEngine
{
    /// <summary>The graphic faded; the graphic on this object when neither target is set.</summary>
    public Graphic? Target { get; set; }

    /// <summary>A canvas group faded instead of a graphic.</summary>
    public CanvasGroup? Group { get; set; }

    protected override void UpdateProgress(float progressValue, bool turnOff)
    {
        if (!turnOff || GlobalTimeSettings.IsCompleted())
        {
            Apply(progressValue);
        }
    }

    /// <summary>Shows the start of the fade at once, so the first frame drawn after enabling is already right.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        Apply(GlobalTimeSettings.GetT(0f));
    }

    private void Apply(float value)
    {
        float alpha = Math.Clamp(value, 0f, 1f);
        if (Group != null)
        {
            Group.Alpha = alpha;
            return;
        }

        Graphic? graphic = Target ??= GetComponent<Graphic>();
        if (graphic == null)
        {
            return;
        }

        RgbaF color = graphic.Color;
        if (color.A != alpha)
        {
            graphic.Color = new RgbaF(color.R, color.G, color.B, alpha);
        }
    }
}
