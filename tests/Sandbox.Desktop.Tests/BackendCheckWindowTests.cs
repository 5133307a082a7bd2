using Varnel.Desktop.Demos;
using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The backend-check scene in a real window, driven by a script: a drag paints the RGB565 canvas, a click on the
/// button opens a panel over a blurred copy of the screen, Escape closes it. The screenshots' pixels are checked.
/// </summary>
public sealed class BackendCheckWindowTests : IClassFixture<BackendCheckWindowTests.Run>
{
    private static readonly Rgba8 s_Red = new(255, 0, 0);
    private static readonly Rgba8 s_Blue = new(0, 0, 255);
    private static readonly Rgba8 s_White = new(255, 255, 255);
    private const int StripeRow = 470;

    private readonly Run m_Run;

    public BackendCheckWindowTests(Run run) => m_Run = run;

    [WindowFact]
    public void The_run_exits_0_and_writes_every_screenshot_at_the_window_size()
    {
        Assert.True(m_Run.Result.ExitCode == 0, m_Run.Result.Error);
        foreach (PngImage image in (PngImage[])[m_Run.Dragged, m_Run.Blurred, m_Run.Closed])
        {
            Assert.Equal((640, 480), (image.Width, image.Height));
        }
    }

    [WindowFact]
    public void The_canvas_shows_exact_texel_colours_with_row_0_at_the_bottom()
    {
        PngImage shot = m_Run.Dragged;
        int right = BackendCheckScene.CanvasLeft + (BackendCheckScene.CanvasWidth * BackendCheckScene.CanvasScale);
        int bottom = BackendCheckScene.CanvasTop + (BackendCheckScene.CanvasHeight * BackendCheckScene.CanvasScale);
        for (int y = BackendCheckScene.CanvasTop; y < bottom; y++)
        {
            for (int x = BackendCheckScene.CanvasLeft; x < right; x++)
            {
                // Point filtering: no pixel mixes two texels, not even on a texel edge.
                Rgba8 c = shot[x, y];
                Assert.True(c == s_Red || c == s_Blue || c == s_White, $"pixel ({x}, {y}) is {c}");
            }
        }

        // Texel (0, 0) is red and sits at the bottom-left; the top row (23) starts with blue.
        Assert.Equal(s_Red, shot[25, bottom - 5]);
        Assert.Equal(s_Blue, shot[25, BackendCheckScene.CanvasTop + 5]);
    }

    [WindowFact]
    public void The_solid_mat_under_the_opaque_canvas_shows_in_every_pixel_around_it()
    {
        PngImage shot = m_Run.Dragged;
        Rect canvas = BackendCheckScene.CanvasArea;
        var ring = Cells(BackendCheckScene.MatArea).Where(p => !canvas.Contains(new Vec2(p.X + 0.5f, p.Y + 0.5f))).ToList();

        // The renderer draws the mat only around the canvas: a pixel it missed at the canvas edge would show the stripes.
        Assert.Equal((int)((BackendCheckScene.MatArea.Width * BackendCheckScene.MatArea.Height) - (canvas.Width * canvas.Height)), ring.Count);
        Assert.All(ring, p => Assert.Equal(BackendCheckScene.MatColor, shot[p.X, p.Y]));
    }

    [WindowFact]
    public void The_drag_paints_a_continuous_line_into_the_canvas()
    {
        PngImage shot = m_Run.Dragged;

        foreach ((int x, int y) in (ReadOnlySpan<(int, int)>)[(45, 45), (105, 65), (155, 105), (205, 155), (245, 195)])
        {
            Assert.Equal(s_White, shot[x, y]);
        }

        Assert.NotEqual(s_White, shot[305, 45]);
        Assert.NotEqual(s_White, shot[45, 205]);
    }

    [WindowFact]
    public void Text_is_drawn_from_the_ttf_font_with_accented_letters()
    {
        PngImage shot = m_Run.Dragged;
        Rect accent = BackendCheckScene.AccentGlyphBox;
        Rect question = BackendCheckScene.QuestionGlyphBox;
        int differing = 0;
        var greys = new HashSet<byte>();
        foreach ((int x, int y) in Cells(accent))
        {
            Rgba8 a = shot[x, y];
            greys.Add(a.G);
            if (a != shot[x - (int)accent.X + (int)question.X, y - (int)accent.Y + (int)question.Y])
            {
                differing++;
            }
        }

        // A missing glyph would draw as '?', the same picture as the box beside it.
        Assert.True(differing > 200, $"only {differing} pixels differ between 'É' and '?'");
        // Anti-aliased outlines give many grey levels; the built-in bitmap font gives two.
        Assert.True(greys.Count >= 8, $"only {greys.Count} grey levels in the glyph");
    }

    [WindowFact]
    public void Particles_are_drawn_in_the_fountain()
    {
        PngImage shot = m_Run.Dragged;
        Rect area = BackendCheckScene.FountainArea;
        Rgba8 expected = BackendCheckScene.ParticleColor;
        int hits = Cells(area).Count(p =>
        {
            Rgba8 c = shot[p.X, p.Y];
            return Math.Abs(c.R - expected.R) < 12 && Math.Abs(c.G - expected.G) < 12 && c.B < 40;
        });

        Assert.True(hits >= 100, $"only {hits} particle pixels");
    }

    [WindowFact]
    public void The_button_opens_a_panel_over_a_blurred_copy_and_escape_closes_it()
    {
        Assert.True(StripeContrast(m_Run.Dragged) > 150, "the stripes are sharp before the click");

        PngImage blurred = m_Run.Blurred;
        Assert.True(StripeContrast(blurred) < 40, $"stripe contrast {StripeContrast(blurred)} after the blur");
        double meanRed = Enumerable.Range(0, 300).Average(x => blurred[x, StripeRow].R);
        // The blur keeps the stripes' average colour: it is the picture, not a flat fill.
        Assert.InRange(meanRed, 100, 170);
        // The copy is the right way up: the dark text plate is still below the bright canvas.
        Rgba8 plate = blurred[60, 310];
        Rgba8 canvas = blurred[60, 170];
        Assert.True(plate.R + plate.G + plate.B < 200, $"the blurred plate is {plate}");
        Assert.True(canvas.R + canvas.G + canvas.B > 230, $"the blurred canvas is {canvas}");
        Rect panel = BackendCheckScene.PanelArea;
        Rgba8 inside = blurred[(int)panel.X + 20, (int)panel.Y + 20];
        Assert.True(inside.R > 180 && inside.G > 180 && inside.B > 180, $"panel pixel {inside}");

        Assert.True(StripeContrast(m_Run.Closed) > 150, "Escape closed the panel");
    }

    private static IEnumerable<(int X, int Y)> Cells(Rect area)
    {
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                yield return (x, y);
            }
        }
    }

    [WindowFact]
    public void A_mask_clips_its_child_to_its_own_rectangle()
    {
        PngImage shot = m_Run.Dragged;
        Rect mask = BackendCheckScene.MaskArea;
        Rgba8 green = BackendCheckScene.MaskedColor;

        Assert.All(Cells(mask), p => Assert.Equal(green, shot[p.X, p.Y]));
        int middleX = (int)mask.Center.X;
        int middleY = (int)mask.Center.Y;
        foreach ((int x, int y) in (ReadOnlySpan<(int, int)>)[((int)mask.X - 1, middleY), ((int)mask.XMax, middleY), (middleX, (int)mask.Y - 1), (middleX, (int)mask.YMax)])
        {
            Assert.NotEqual(green, shot[x, y]);
        }
    }

    [WindowFact]
    public void A_rotated_image_turns_counter_clockwise_about_its_pivot()
    {
        PngImage shot = m_Run.Dragged;
        Vec2 pivot = BackendCheckScene.NeedlePivot;
        float angle = BackendCheckScene.NeedleDegrees * MathF.PI / 180f;
        float along = BackendCheckScene.NeedleLength * 0.7f;

        // Counter-clockwise on screen: the far end is above the pivot (smaller y in the picture), not below it.
        Assert.Equal(s_White, shot[(int)(pivot.X + (along * MathF.Cos(angle))), (int)(pivot.Y - (along * MathF.Sin(angle)))]);
        Assert.NotEqual(s_White, shot[(int)(pivot.X + (along * MathF.Cos(angle))), (int)(pivot.Y + (along * MathF.Sin(angle)))]);
        Assert.NotEqual(s_White, shot[(int)(pivot.X + along), (int)pivot.Y]);
    }

    /// <summary>The largest red step between neighbouring pixels along a row of the check scene's background stripes.</summary>
    internal static int StripeContrast(PngImage shot)
    {
        int max = 0;
        for (int x = 1; x < 300; x++)
        {
            max = Math.Max(max, Math.Abs(shot[x, StripeRow].R - shot[x - 1, StripeRow].R));
        }

        return max;
    }

    /// <summary>One run of the scene shared by the tests of this class.</summary>
    public sealed class Run : IDisposable
    {
        private const string Script = """
            # drag across the canvas
            5 move 45 45
            6 down
            7 move 100 60
            8 move 150 100
            9 move 250 200
            10 up
            # click the button
            12 move 450 50
            13 down
            14 up
            22 key Escape
            """;

        private readonly TempFolder m_Folder = new();
        private readonly Lazy<(GameRun Result, PngImage[] Shots)> m_Outcome;

        public Run() => m_Outcome = new Lazy<(GameRun, PngImage[])>(Execute);

        public GameRun Result => m_Outcome.Value.Result;

        public PngImage Dragged => m_Outcome.Value.Shots[0];

        public PngImage Blurred => m_Outcome.Value.Shots[1];

        public PngImage Closed => m_Outcome.Value.Shots[2];

        private (GameRun, PngImage[]) Execute()
        {
            string script = m_Folder.File("script.txt");
            File.WriteAllText(script, Script);
            GameRun result = GameProcess.RunInWindow(
                "--demo", "backend-check", "--window", "640x480", "--data-dir", m_Folder.File("data"), "--script", script,
                "--screenshot", "11:" + m_Folder.File("dragged.png"), "--screenshot", "20:" + m_Folder.File("blurred.png"),
                "--screenshot", "25:" + m_Folder.File("closed.png"), "--quit-after", "26");
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
            return (result, [PngImage.Load(m_Folder.File("dragged.png")), PngImage.Load(m_Folder.File("blurred.png")), PngImage.Load(m_Folder.File("closed.png"))]);
        }

        public void Dispose() => m_Folder.Dispose();
    }
}
