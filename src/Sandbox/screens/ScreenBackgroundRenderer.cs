using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Screens;

/// <summary>
/// A screen's blurred background: the frame as it looked before the screen covered it, captured once by the engine's
/// blur pass, tinted, and drawn behind the screen's content by the "~DynamicBackground" image.
/// </summary>
/// <remarks>Main thread only. The blur pass keeps one target per screen class; closing the screen releases it.</remarks>
public sealed class ScreenBackgroundRenderer
{
    /// <summary>The name of the image object that shows the blurred frame.</summary>
    public const string BackgroundName = "~DynamicBackground";

    /// <summary>Whether the screen shows a blurred background.</summary>
    public bool EnableRenderBackground { get; set; }

    /// <summary>The tint of the captured frame.</summary>
    public RgbaF Color { get; set; } = RgbaF.White;

    /// <summary>The background image object, once <see cref="Init"/> made it.</summary>
    public SceneObject? Background { get; private set; }

    public Image? Image { get; private set; }

    public RectTransform? ScreenTransform { get; private set; }

    /// <summary>Makes the background image as the screen's first child, stretched over it.</summary>
    public void Init(RectTransform screenTransform)
    {
        ScreenTransform = screenTransform;
        if (!EnableRenderBackground || Background != null)
        {
            return;
        }

        var background = new SceneObject(BackgroundName, screenTransform.SceneObject);
        background.Transform.StretchToParent();
        background.SetAsFirstSibling();
        background.AddComponent<CanvasGroup>().BlocksRaycasts = true;
        Image image = background.AddComponent<Image>();
        image.ShowsBlurredBackground = true;
        image.Enabled = true;
        Background = background;
        Image = image;
    }

    /// <summary>Captures the next frame into the target of <paramref name="screenClass"/>; nothing when disabled.</summary>
    public Task RenderBackground(Type screenClass) => EnableRenderBackground ? RenderImage(screenClass) : Task.CompletedTask;

    /// <summary>Captures exactly the next rendered frame, blurred and tinted, then binds it as the UI's background.</summary>
    public async Task RenderImage(Type screenClass)
    {
        BlurPass? blur = EngineHost.Current?.Blur;
        if (blur == null)
        {
            return;
        }

        blur.SetTarget(screenClass);
        await blur.RenderBlur(Color);
        blur.SetGlobalTexture(screenClass);
    }

    /// <summary>Shows the target of <paramref name="screenClass"/> again, when it still has one.</summary>
    public void Rebind(Type screenClass)
    {
        BlurPass? blur = EngineHost.Current?.Blur;
        if (EnableRenderBackground && blur != null && blur.TryGetTarget(screenClass, out _))
        {
            blur.SetGlobalTexture(screenClass);
        }
    }

    /// <summary>Releases the target of <paramref name="screenClass"/>.</summary>
    public void CleanUp(Type screenClass)
    {
        if (EnableRenderBackground)
        {
            EngineHost.Current?.Blur.ReleaseTarget(screenClass);
        }
    }
}
