using Varnel.Animation;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Gui;

/// <summary>
/// The menus' authored motion, as the templates put it on their objects: entrances, pop-ins, fades, pulses, drifts
/// and orbits built from <see cref="TransformAnimatorUltimate"/> and <see cref="AlphaAnimator"/>. Every preset
/// runs on real time, so that a slowed or paused game never slows the menus.
/// </summary>
/// <remarks>
/// Only templates call these; once built, the motion runs by itself whenever its object is shown (enabling restarts
/// it), and no screen code drives it. Positions are in the parent's local space: an object centred on its parent's
/// centre has its resting place at its anchored position.
/// </remarks>
public static class MenuMotion
{
    /// <summary>Seconds a popup takes to open.</summary>
    public const float PopSeconds = 0.28f;

    /// <summary>Seconds one menu entry takes to slide in.</summary>
    public const float EntranceSeconds = 0.5f;

    /// <summary>
    /// An object that slides in once from <paramref name="offset"/> away to its place, after <paramref name="delay"/>;
    /// while it waits it already sits at the start, as the controller gives its start value during the delay.
    /// </summary>
    public static TransformAnimatorUltimate SlideIn(SceneObject target, Vec2 offset, float delay, float seconds = EntranceSeconds)
    {
        Vec2 rest = target.Transform.AnchoredPosition;
        TransformAnimatorUltimate animator = Animator(target, seconds, loops: 1, TimeControler.EaseFunctions.OutQuint);
        animator.GlobalTimeSettings.FirstDelay = delay;
        animator.Position = true;
        animator.PositionSettings.Shape = PositionSettings.Shapes.Position;
        animator.PositionSettings.StartPoint = rest + offset;
        animator.PositionSettings.EndPoint = rest;
        return animator;
    }

    /// <summary>A popup panel that grows from a little smaller to its size, with a slight overshoot, whenever it is shown.</summary>
    public static TransformAnimatorUltimate PopIn(SceneObject target)
    {
        TransformAnimatorUltimate animator = Animator(target, PopSeconds, loops: 1, TimeControler.EaseFunctions.OutElastic);
        animator.Scale = true;
        animator.ScaleSettings.ScaleRange = new Vec2(0.86f, 1f);
        return animator;
    }

    /// <summary>A graphic that fades from clear to <paramref name="alpha"/> whenever it is shown.</summary>
    public static AlphaAnimator FadeIn(Graphic graphic, float alpha, float seconds = PopSeconds)
    {
        AlphaAnimator fade = Fade(graphic.SceneObject, seconds, new Vec2(0f, alpha), TimeControler.EaseFunctions.Linear);
        fade.Target = graphic;
        return fade;
    }

    /// <summary>A whole subtree that fades from opaque to clear whenever its holder is shown.</summary>
    public static AlphaAnimator FadeOut(CanvasGroup group, float seconds)
    {
        AlphaAnimator fade = Fade(group.SceneObject, seconds, new Vec2(1f, 0f), TimeControler.EaseFunctions.InCubic);
        fade.Group = group;
        return fade;
    }

    /// <summary>An object that shrinks a little whenever it is shown (a popup on its way out).</summary>
    public static TransformAnimatorUltimate Shrink(SceneObject target, float seconds)
    {
        TransformAnimatorUltimate animator = Animator(target, seconds, loops: 1, TimeControler.EaseFunctions.InCubic);
        animator.Scale = true;
        animator.ScaleSettings.ScaleRange = new Vec2(1f, 0.9f);
        return animator;
    }

    /// <summary>The closing motion of a popup whose visible parts are <paramref name="parts"/>.</summary>
    public static PopupCloseMotion CloseEcho(SceneObject popup, params SceneObject[] parts) => new(popup, parts);

    /// <summary>A graphic whose opacity breathes between <paramref name="low"/> and <paramref name="high"/> without end.</summary>
    public static AlphaAnimator Breathe(Graphic graphic, float low, float high, float seconds)
    {
        AlphaAnimator fade = FadeIn(graphic, high, seconds);
        TimeControler timing = fade.GlobalTimeSettings;
        timing.Loops = -1;
        timing.EaseFunction = TimeControler.EaseFunctions.Sin;
        timing.TDimension.TRange = new Vec2(low, high);
        return fade;
    }

    /// <summary>An object that swells to <paramref name="scale"/> and back, over and over (the paused play button).</summary>
    public static TransformAnimatorUltimate Pulse(SceneObject target, float scale, float seconds)
    {
        TransformAnimatorUltimate animator = Animator(target, seconds, loops: -1, TimeControler.EaseFunctions.HalfSin);
        animator.Scale = true;
        animator.ScaleSettings.ScaleRange = new Vec2(1f, scale);
        return animator;
    }

    /// <summary>
    /// An object that sways along one axis round its place, <paramref name="range"/> below and half of it above,
    /// forth and back every <paramref name="seconds"/> without end, starting at a random point.
    /// </summary>
    public static TransformAnimatorUltimate Drift(SceneObject target, Vec2 range, float seconds, PositionSettings.MoveModes axes)
    {
        TransformAnimatorUltimate animator = Animator(target, seconds, loops: -1, TimeControler.EaseFunctions.Linear);
        animator.GlobalTimeSettings.Mode = TimeControler.PlayMode.RandomInTimeOnce;
        animator.GlobalTimeSettings.TDimension.YoyoEmulation = true;

        // The authored curve's flat ends make the sway slow down and turn round gently at both ends.
        animator.GlobalTimeSettings.CustomEase = true;
        animator.Position = true;
        animator.PositionSettings.Shape = PositionSettings.Shapes.Range;
        animator.PositionSettings.StartPosition = target.Transform.AnchoredPosition;
        animator.PositionSettings.Range = range;
        animator.PositionSettings.MoveMode = axes;
        return animator;
    }

    /// <summary>
    /// An object that circles round <paramref name="centre"/> with diameter <paramref name="diameter"/>, turning to face
    /// along its way, once every <paramref name="seconds"/> without end.
    /// </summary>
    public static TransformAnimatorUltimate Orbit(SceneObject target, Vec2 centre, Vec2 diameter, float seconds)
    {
        TransformAnimatorUltimate animator = Animator(target, seconds, loops: -1, TimeControler.EaseFunctions.Linear);
        animator.Position = true;
        animator.PositionSettings.Shape = PositionSettings.Shapes.Circle;
        animator.PositionSettings.StartPosition = centre;
        animator.PositionSettings.Range = diameter;
        animator.PositionSettings.RotationByDirection = true;
        animator.PositionSettings.RotationSetting.MinimalDistance = 0.5f;
        return animator;
    }

    /// <summary>An object that follows a polyline round and round, turning along it, starting at a random point.</summary>
    public static TransformAnimatorUltimate Wander(SceneObject target, Vec3[] path, float seconds)
    {
        TransformAnimatorUltimate animator = Animator(target, seconds, loops: -1, TimeControler.EaseFunctions.Linear);
        animator.GlobalTimeSettings.Mode = TimeControler.PlayMode.RandomInTimeOnce;
        animator.Position = true;
        animator.PositionSettings.Shape = PositionSettings.Shapes.Path;
        animator.PositionSettings.PathSettings.Path = path;
        animator.PositionSettings.RotationByDirection = true;
        animator.PositionSettings.RotationSetting.FlipScaleY = true;
        return animator;
    }

    /// <summary>A knob that slides once between two markers whenever it is enabled (a switch changing state).</summary>
    public static TransformAnimatorUltimate Slide(SceneObject knob, RectTransform from, RectTransform to, float seconds)
    {
        TransformAnimatorUltimate animator = Animator(knob, seconds, loops: 1, TimeControler.EaseFunctions.OutQuint);
        animator.Position = true;
        animator.PositionSettings.Shape = PositionSettings.Shapes.PositionByTransform;
        animator.PositionSettings.StartTransform = from;
        animator.PositionSettings.EndTransform = to;
        return animator;
    }

    /// <summary>One fade of <paramref name="seconds"/> over the opacity range <paramref name="range"/>, on real time.</summary>
    private static AlphaAnimator Fade(SceneObject target, float seconds, Vec2 range, TimeControler.EaseFunctions ease)
    {
        AlphaAnimator fade = target.AddComponent<AlphaAnimator>();
        fade.UnscaledTime = true;
        TimeControler timing = fade.GlobalTimeSettings;
        timing.Duration = seconds;
        timing.Loops = 1;
        timing.EaseFunction = ease;
        timing.TDimension.TRange = range;
        return fade;
    }

    private static TransformAnimatorUltimate Animator(SceneObject target, float seconds, int loops, TimeControler.EaseFunctions ease)
    {
        TransformAnimatorUltimate animator = target.AddComponent<TransformAnimatorUltimate>();
        animator.UnscaledTime = true;
        TimeControler timing = animator.GlobalTimeSettings;
        timing.Duration = seconds;
        timing.Loops = loops;
        timing.EaseFunction = ease;
        return animator;
    }
}
