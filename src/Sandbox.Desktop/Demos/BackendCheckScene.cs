using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Particles;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Desktop.Demos;

/// <summary>
/// A fixed scene built from the engine's own UI that exercises every drawing feature of the backend in places the
/// end-to-end tests know: a striped background, an RGB565 canvas shown ten times enlarged with point filtering that
/// the mouse paints white, on a solid mat a little larger than it (which the renderer draws only around the opaque
/// canvas), TTF text with accented letters, a particle fountain, and a button that opens a panel over a
/// blurred copy of the screen. Escape closes the panel. Areas are window pixels from the top-left corner, y down.
/// </summary>
public sealed class BackendCheckScene : Component, IFrameUpdate
{
    public const int CanvasWidth = 32;
    public const int CanvasHeight = 24;
    public const int CanvasScale = 10;
    public const int CanvasLeft = 20;
    public const int CanvasTop = 20;
    public const int StripeWidth = 8;
    public const ushort CanvasRed = 0xF800;
    public const ushort CanvasBlue = 0x001F;
    public const ushort CanvasPaint = 0xFFFF;

    public static readonly Rect CanvasArea = new(CanvasLeft, CanvasTop, CanvasWidth * CanvasScale, CanvasHeight * CanvasScale);
    public const int MatBorder = 6;
    public static readonly Rect MatArea = new(CanvasLeft - MatBorder, CanvasTop - MatBorder, CanvasArea.Width + (2 * MatBorder), CanvasArea.Height + (2 * MatBorder));
    public static readonly Rgba8 MatColor = new(20, 120, 90);
    public static readonly Rect ButtonArea = new(380, 20, 200, 60);
    public static readonly Rect TextPlate = new(20, 280, 600, 60);
    public static readonly Rect AccentGlyphBox = new(20, 350, 70, 90);
    public static readonly Rect QuestionGlyphBox = new(110, 350, 70, 90);
    public static readonly Rect FountainArea = new(420, 300, 200, 170);
    public static readonly Rect PanelArea = new(160, 120, 320, 240);
    public static readonly Rect MaskArea = new(200, 350, 100, 90);
    public static readonly Rgba8 MaskedColor = new(0, 255, 0);

    /// <summary>Where the needle turns (top-down pixels), its length and its counter-clockwise angle in degrees.</summary>
    public static readonly Vec2 NeedlePivot = new(400, 200);
    public const float NeedleLength = 150;
    public const float NeedleDegrees = 30;
    public static readonly Rgba8 StripeA = new(230, 60, 60);
    public static readonly Rgba8 StripeB = new(40, 40, 200);
    public static readonly Rgba8 ParticleColor = new(255, 220, 0);

    private static readonly Rgba8 s_White = new(255, 255, 255);
    private static readonly Rgba8 s_Plate = new(20, 20, 20);

    private EngineHost? m_Host;
    private SceneObject? m_Panel;
    private bool m_Opening;

    /// <summary>Builds the scene into the host's active scene.</summary>
    public static BackendCheckScene Build(EngineHost host)
    {
        Canvas canvas = DemoUi.CreateCanvas("Backend check");
        BackendCheckScene scene = canvas.SceneObject.AddComponent<BackendCheckScene>();
        scene.m_Host = host;
        SceneObject root = canvas.SceneObject;
        DemoUi.Fill(root, "Stripes").AddComponent<StripesGraphic>();
        DemoUi.AddImage(DemoUi.Box(root, "Canvas mat", MatArea), MatColor).RaycastTarget = false;
        PaintCanvas.Create(DemoUi.Box(root, "Canvas", CanvasArea), host.Input);
        BuildButton(root, scene);
        BuildTextSamples(root);
        BuildFountain(root);
        BuildMask(root);
        BuildNeedle(root);
        scene.m_Panel = BuildPanel(root);
        _ = host.Ui.Fonts.Default;
        Log.Info($"Backend check: font '{host.Ui.Fonts.LoadedPath ?? "built-in"}', audio {(host.Backend.Audio.IsReady ? "ready" : "silent")}.");
        return scene;
    }

    public void OnFrameUpdate()
    {
        if (m_Host!.Input.GetKeyDown(Key.Escape))
        {
            m_Panel!.SetActive(false);
        }
    }

    /// <summary>Captures the next frame into this scene's blur target, then shows the panel over it.</summary>
    private async Task OpenPanel()
    {
        if (m_Opening || m_Panel!.ActiveSelf)
        {
            return;
        }

        m_Opening = true;
        try
        {
            BlurPass blur = m_Host!.Blur;
            blur.Passes = 5;
            blur.SetTarget(this);
            await blur.RenderBlur(RgbaF.White);
            blur.SetGlobalTexture(this);
            m_Panel.SetActive(true);
        }
        finally
        {
            m_Opening = false;
        }
    }

    private static void BuildButton(SceneObject root, BackendCheckScene scene)
    {
        SceneObject box = DemoUi.Box(root, "Blur button", ButtonArea);
        Image image = DemoUi.AddImage(box, new Rgba8(70, 70, 70));
        Button button = box.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() => _ = scene.OpenPanel());
        DemoUi.AddText(box, "Blur", 32, s_White);
    }

    private static void BuildTextSamples(SceneObject root)
    {
        SceneObject plate = DemoUi.Box(root, "Text plate", TextPlate);
        DemoUi.AddImage(plate, s_Plate);
        DemoUi.AddText(plate, "Sandbox – Ünïcödé ąčęłńś ÀÉÎÕÜ", 32, s_White).Alignment = TextAlignment.MiddleLeft;
        foreach ((Rect area, string glyph) in (ReadOnlySpan<(Rect, string)>)[(AccentGlyphBox, "É"), (QuestionGlyphBox, "?")])
        {
            SceneObject box = DemoUi.Box(root, "Glyph " + glyph, area);
            DemoUi.AddImage(box, s_Plate);
            DemoUi.AddText(box, glyph, 72, s_White);
        }
    }

    private static void BuildFountain(SceneObject root)
    {
        var at = new Rect(FountainArea.X + (FountainArea.Width / 2), FountainArea.YMax - 10, 1, 1);
        ParticleSystem fountain = DemoUi.Box(root, "Fountain", at).AddComponent<ParticleSystem>();
        fountain.SetRandomSeed(0x5EED);
        fountain.StartColor = DemoUi.ToRgbaF(ParticleColor);
        fountain.StartSize = new FloatRange(5, 8);
        fountain.StartSpeed = new FloatRange(250, 330);
        fountain.StartLifetime = 0.6f;
        fountain.GravityModifier = 0.6f;
        fountain.RateOverTime = 150;
        fountain.Bursts.Add(new ParticleBurst(0, 40));
        fountain.Play();
    }

    /// <summary>A green image larger than its masked parent on every side: only the parent's rectangle shows it.</summary>
    private static void BuildMask(SceneObject root)
    {
        SceneObject mask = DemoUi.Box(root, "Mask", MaskArea);
        mask.AddComponent<RectMask>();
        DemoUi.AddImage(DemoUi.Box(mask, "Overflow", new Rect(-50, -30, MaskArea.Width + 100, MaskArea.Height + 60)), MaskedColor);
    }

    /// <summary>A white bar turned about its left end: its right end must rise, as angles turn counter-clockwise.</summary>
    private static void BuildNeedle(SceneObject root)
    {
        SceneObject needle = DemoUi.Box(root, "Needle", new Rect(0, 0, NeedleLength, 8));
        needle.Transform.Pivot = new Vec2(0, 0.5f);
        needle.Transform.AnchoredPosition = new Vec2(NeedlePivot.X, -NeedlePivot.Y);
        needle.Transform.LocalRotation = NeedleDegrees;
        DemoUi.AddImage(needle, s_White);
    }

    private static SceneObject BuildPanel(SceneObject root)
    {
        SceneObject panel = DemoUi.Fill(root, "Panel");
        DemoUi.AddImage(DemoUi.Fill(panel, "Blurred background"), s_White).ShowsBlurredBackground = true;
        SceneObject card = DemoUi.Box(panel, "Card", PanelArea);
        DemoUi.AddImage(card, new Rgba8(250, 250, 250, 200));
        DemoUi.AddText(card, "Paused", 40, new Rgba8(30, 30, 30));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Vertical stripes over the whole rectangle: sharp edges that show whether a blur happened.</summary>
    private sealed class StripesGraphic : Graphic
    {
        public override void Draw(UiDrawContext context)
        {
            Rect area = Transform.WorldRect;
            for (float x = area.X, i = 0; x < area.XMax; x += StripeWidth, i++)
            {
                context.Renderer.DrawRectangle(new Rect(x, area.Y, StripeWidth, area.Height), i % 2 == 0 ? StripeA : StripeB);
            }
        }
    }

    /// <summary>An RGB565 checkerboard shown through an image; holding the left button over it paints white texels.</summary>
    private sealed class PaintCanvas : Component, IFrameUpdate, IPointerDownHandler
    {
        private readonly Texture2D m_Texture = new(CanvasWidth, CanvasHeight, TextureFormat.Rgb565) { Name = "Backend check canvas", PointFilter = true };
        private Input? m_Input;
        private Int2? m_LastTexel;
        private bool m_Painting;

        public static void Create(SceneObject target, Input input)
        {
            PaintCanvas canvas = target.AddComponent<PaintCanvas>();
            canvas.m_Input = input;
            canvas.FillCheckerboard();
            target.AddComponent<Image>().Texture = canvas.m_Texture;
        }

        public void OnPointerDown(PointerEventData eventData) => m_Painting = eventData.Button == MouseButton.Left;

        public void OnFrameUpdate()
        {
            m_Painting &= m_Input!.GetMouseButton(MouseButton.Left);
            if (!m_Painting)
            {
                m_LastTexel = null;
            }
            else
            {
                Int2 texel = TexelUnder(m_Input.MousePosition);
                PaintLine(m_LastTexel ?? texel, texel);
                m_LastTexel = texel;
            }

            // Uploaded every frame, painted or not, as the game's canvas is.
            m_Texture.Apply();
        }

        /// <summary>The texel under a screen point; the texture's row 0 is its bottom row, like the y-up screen.</summary>
        private Int2 TexelUnder(Vec2 screen)
        {
            Rect area = Transform.WorldRect;
            return new Int2(
                (int)MathF.Floor((screen.X - area.X) / area.Width * CanvasWidth),
                (int)MathF.Floor((screen.Y - area.Y) / area.Height * CanvasHeight));
        }

        private void PaintLine(Int2 from, Int2 to)
        {
            int steps = Math.Max(Math.Abs(to.X - from.X), Math.Abs(to.Y - from.Y));
            Span<ushort> pixels = m_Texture.GetRawTextureData<ushort>();
            for (int s = 0; s <= steps; s++)
            {
                float f = steps == 0 ? 0 : (float)s / steps;
                int x = (int)MathF.Round(from.X + ((to.X - from.X) * f));
                int y = (int)MathF.Round(from.Y + ((to.Y - from.Y) * f));
                if (x >= 0 && x < CanvasWidth && y >= 0 && y < CanvasHeight)
                {
                    pixels[(y * CanvasWidth) + x] = CanvasPaint;
                }
            }
        }

        private void FillCheckerboard()
        {
            Span<ushort> pixels = m_Texture.GetRawTextureData<ushort>();
            for (int y = 0; y < CanvasHeight; y++)
            {
                for (int x = 0; x < CanvasWidth; x++)
                {
                    pixels[(y * CanvasWidth) + x] = ((x + y) & 1) == 0 ? CanvasRed : CanvasBlue;
                }
            }
        }
    }
}
