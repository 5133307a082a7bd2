using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Desktop.Demos;

/// <summary>
/// A fixed scene that uses every drawing feature of the backend in places the end-to-end tests know: striped
/// background, an RGB565 canvas shown ten times enlarged with point filtering that the mouse paints white, TTF text
/// with accented letters, a particle fountain, and a button that opens a panel over a blurred copy of the screen.
/// Escape closes the panel again. The layout is fixed in window pixels measured from the top-left corner.
/// </summary>
public sealed class BackendCheckScene : IDemoScene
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
    public const int BlurPasses = 5;

    public static readonly Rect ButtonArea = new(380, 20, 200, 60);
    public static readonly Rect TextPlate = new(20, 280, 600, 60);
    public static readonly Rect AccentGlyphBox = new(20, 350, 70, 90);
    public static readonly Rect QuestionGlyphBox = new(110, 350, 70, 90);
    public static readonly Rect FountainArea = new(420, 300, 200, 170);
    public static readonly Rect PanelArea = new(160, 120, 320, 240);
    public static readonly Rgba8 StripeA = new(230, 60, 60);
    public static readonly Rgba8 StripeB = new(40, 40, 200);
    public static readonly Rgba8 ParticleColor = new(255, 220, 0);

    private const int ParticleCount = 64;
    private static readonly Rgba8 s_ButtonIdle = new(70, 70, 70);
    private static readonly Rgba8 s_ButtonHover = new(110, 110, 110);
    private static readonly Rgba8 s_Plate = new(20, 20, 20);

    private readonly IPlatformBackend m_Backend;
    private readonly Texture2D m_Canvas = new(CanvasWidth, CanvasHeight, TextureFormat.Rgb565) { Name = "backend-check canvas" };
    private readonly TextureHandle m_CanvasTexture;
    private readonly TextureHandle m_ParticleTexture;
    private readonly FontHandle m_Font;
    private readonly Vec2[] m_ParticleVelocity = new Vec2[ParticleCount];
    private RenderTargetHandle m_Capture;
    private RenderTargetHandle m_BlurA;
    private RenderTargetHandle m_BlurB;
    private RenderTargetHandle m_Blurred;
    private Int2? m_LastPaintTexel;
    private bool m_PanelShown;
    private bool m_BlurPending;
    private int m_Frame;

    public BackendCheckScene(IPlatformBackend backend)
    {
        m_Backend = backend;
        FillCheckerboard();
        m_CanvasTexture = backend.CreateTexture(CanvasWidth, CanvasHeight, TextureFormat.Rgb565, pointFilter: true);
        m_ParticleTexture = CreateParticleTexture(backend);
        string? fontPath = SystemFonts.FindSans();
        m_Font = fontPath is null ? FontHandle.BuiltIn : backend.LoadFont(fontPath, 64, []);
        Log.Info($"Backend check: font '{fontPath ?? "built-in"}', audio {(backend.IsAudioDeviceReady ? "ready" : "silent")}.");
        var random = new XorShiftRandom(0x5EED);
        for (int i = 0; i < ParticleCount; i++)
        {
            m_ParticleVelocity[i] = new Vec2((random.NextFloat() - 0.5f) * 160f, 180f + (random.NextFloat() * 80f));
        }
    }

    public void Update(float deltaSeconds)
    {
        m_Frame++;
        Vec2 pointer = ToTopDown(m_Backend.MousePosition);
        if (m_Backend.IsMouseButtonReleased(MouseButton.Left) && ButtonArea.Contains(pointer) && !m_PanelShown)
        {
            m_PanelShown = true;
            m_BlurPending = true;
        }

        if (m_Backend.IsKeyPressed(Key.Escape))
        {
            m_PanelShown = false;
        }

        PaintUnderPointer(pointer);
        m_Canvas.Apply();
        m_Backend.UploadTexture(m_CanvasTexture, m_Canvas.RawData);
    }

    public void Draw()
    {
        DrawStripes();
        var canvasArea = new Rect(CanvasLeft, CanvasTop, CanvasWidth * CanvasScale, CanvasHeight * CanvasScale);
        m_Backend.DrawTexture(m_CanvasTexture, new Rect(0, 0, CanvasWidth, CanvasHeight), Area(canvasArea), Vec2.Zero, 0, Rgba8White);
        DrawButton();
        DrawTextSamples();
        DrawFountain();
        if (m_BlurPending)
        {
            BlurScreen();
            m_BlurPending = false;
        }

        if (m_PanelShown)
        {
            DrawPanel();
        }
    }

    private static Rgba8 Rgba8White => new(255, 255, 255);

    private void DrawStripes()
    {
        int width = m_Backend.ScreenWidth;
        for (int x = 0, i = 0; x < width; x += StripeWidth, i++)
        {
            m_Backend.DrawRectangle(new Rect(x, 0, StripeWidth, m_Backend.ScreenHeight), i % 2 == 0 ? StripeA : StripeB);
        }
    }

    private void DrawButton()
    {
        bool hover = ButtonArea.Contains(ToTopDown(m_Backend.MousePosition));
        m_Backend.DrawRoundedRectangle(Area(ButtonArea), 12, hover ? s_ButtonHover : s_ButtonIdle);
        DrawCentredText("Blur", ButtonArea, 32);
    }

    private void DrawTextSamples()
    {
        m_Backend.DrawRectangle(Area(TextPlate), s_Plate);
        m_Backend.DrawText(m_Font, "Sandbox – Ünïcödé ąčęłńś ÀÉÎÕÜ", TopLeft(TextPlate.x + 10, TextPlate.y + 14), 32, 1, Rgba8White);
        m_Backend.DrawRectangle(Area(AccentGlyphBox), s_Plate);
        m_Backend.DrawRectangle(Area(QuestionGlyphBox), s_Plate);
        DrawCentredText("É", AccentGlyphBox, 72);
        DrawCentredText("?", QuestionGlyphBox, 72);
    }

    private void DrawCentredText(string text, Rect box, float size) => DrawCentredText(text, box, size, Rgba8White);

    private void DrawCentredText(string text, Rect box, float size, Rgba8 color)
    {
        Vec2 measured = m_Backend.MeasureText(m_Font, text, size, 1);
        m_Backend.DrawText(m_Font, text, TopLeft(box.x + ((box.width - measured.X) / 2), box.y + ((box.height - measured.Y) / 2)), size, 1, color);
    }

    /// <summary>A fountain whose particles follow a fixed path per frame number, so every run draws the same picture.</summary>
    private void DrawFountain()
    {
        var source = new Vec2(FountainArea.x + (FountainArea.width / 2), FountainArea.YMax - 10);
        for (int i = 0; i < ParticleCount; i++)
        {
            float t = ((m_Frame + (i * 7)) % 60) / 60f;
            Vec2 v = m_ParticleVelocity[i];
            var position = new Vec2(source.X + (v.X * t), source.Y - (v.Y * t) + (0.5f * 500f * t * t));
            var destination = Area(new Rect(position.X - 3, position.Y - 3, 6, 6));
            m_Backend.DrawTexture(m_ParticleTexture, new Rect(0, 0, 4, 4), destination, new Vec2(3, 3), m_Frame * 6 + (i * 20), ParticleColor);
        }
    }

    /// <summary>Copies the screen at half size and blurs it with passes of rising offset, as a screen's backdrop.</summary>
    private void BlurScreen()
    {
        int width = Math.Max(1, m_Backend.ScreenWidth / 2);
        int height = Math.Max(1, m_Backend.ScreenHeight / 2);
        ReleaseBlurTargets();
        m_Capture = m_Backend.CreateRenderTarget(width, height, bilinear: true);
        m_BlurA = m_Backend.CreateRenderTarget(width / 2, height / 2, bilinear: true);
        m_BlurB = m_Backend.CreateRenderTarget(width / 2, height / 2, bilinear: true);
        m_Backend.CaptureScreen(m_Capture);
        m_Backend.KawaseBlurPass(m_Capture, m_BlurA, 0, Rgba8White);
        RenderTargetHandle from = m_BlurA;
        RenderTargetHandle to = m_BlurB;
        for (int pass = 1; pass < BlurPasses; pass++)
        {
            m_Backend.KawaseBlurPass(from, to, pass, Rgba8White);
            (from, to) = (to, from);
        }

        m_Blurred = from;
    }

    private void DrawPanel()
    {
        var full = new Rect(0, 0, m_Backend.ScreenWidth, m_Backend.ScreenHeight);
        m_Backend.DrawRenderTarget(m_Blurred, new Rect(0, 0, Math.Max(1, m_Backend.ScreenWidth / 4), Math.Max(1, m_Backend.ScreenHeight / 4)), full, Rgba8White);
        m_Backend.DrawRoundedRectangle(Area(PanelArea), 16, new Rgba8(250, 250, 250, 200));
        DrawCentredText("Paused", PanelArea, 40, new Rgba8(30, 30, 30));
    }

    private void PaintUnderPointer(Vec2 pointer)
    {
        if (!m_Backend.IsMouseButtonDown(MouseButton.Left))
        {
            m_LastPaintTexel = null;
            return;
        }

        var texel = new Int2(
            (int)MathF.Floor((pointer.X - CanvasLeft) / CanvasScale),
            CanvasHeight - 1 - (int)MathF.Floor((pointer.Y - CanvasTop) / CanvasScale));
        Int2 from = m_LastPaintTexel ?? texel;
        PaintLine(from, texel);
        m_LastPaintTexel = texel;
    }

    private void PaintLine(Int2 from, Int2 to)
    {
        int steps = Math.Max(Math.Abs(to.x - from.x), Math.Abs(to.y - from.y));
        Span<ushort> pixels = m_Canvas.GetRawTextureData<ushort>();
        for (int s = 0; s <= steps; s++)
        {
            float f = steps == 0 ? 0 : (float)s / steps;
            int x = (int)MathF.Round(from.x + ((to.x - from.x) * f));
            int y = (int)MathF.Round(from.y + ((to.y - from.y) * f));
            if (x >= 0 && x < CanvasWidth && y >= 0 && y < CanvasHeight)
            {
                pixels[(y * CanvasWidth) + x] = CanvasPaint;
            }
        }
    }

    private void FillCheckerboard()
    {
        Span<ushort> pixels = m_Canvas.GetRawTextureData<ushort>();
        for (int y = 0; y < CanvasHeight; y++)
        {
            for (int x = 0; x < CanvasWidth; x++)
            {
                pixels[(y * CanvasWidth) + x] = ((x + y) & 1) == 0 ? CanvasRed : CanvasBlue;
            }
        }
    }

    private static TextureHandle CreateParticleTexture(IPlatformBackend backend)
    {
        TextureHandle texture = backend.CreateTexture(4, 4, TextureFormat.Rgba8, pointFilter: true);
        Span<byte> white = stackalloc byte[4 * 4 * 4];
        white.Fill(255);
        backend.UploadTexture(texture, white);
        return texture;
    }

    /// <summary>A rectangle given top-down (like a screenshot) as the backend's y-up rectangle.</summary>
    private Rect Area(Rect topDown) => new(topDown.x, m_Backend.ScreenHeight - topDown.y - topDown.height, topDown.width, topDown.height);

    private Vec2 TopLeft(float x, float yTopDown) => new(x, m_Backend.ScreenHeight - yTopDown);

    private Vec2 ToTopDown(Vec2 yUp) => new(yUp.X, m_Backend.ScreenHeight - yUp.Y);

    private void ReleaseBlurTargets()
    {
        m_Backend.DestroyRenderTarget(m_Capture);
        m_Backend.DestroyRenderTarget(m_BlurA);
        m_Backend.DestroyRenderTarget(m_BlurB);
    }

    public void Dispose()
    {
        ReleaseBlurTargets();
        m_Backend.DestroyTexture(m_CanvasTexture);
        m_Backend.DestroyTexture(m_ParticleTexture);
        m_Backend.UnloadFont(m_Font);
    }
}
