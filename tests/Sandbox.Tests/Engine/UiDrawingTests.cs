/*
 * Lays out UI objects on a canvas, runs a frame and inspects the list of draws the headless
 * renderer recorded for it. The order of that list is the drawing order, so a later entry lies on
 * top of an earlier one. Canvas and Engine come from the CanvasTest base class. A change to a
 * component shows up only after another RunFrame, which is why some tests run a second frame
 * before asserting again.
 */
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

public sealed class UiDrawingTests : CanvasTest
{
    /// <summary>
    /// Filters the last frame's draws anew each time it is enumerated, so a test that needs a
    /// stable list copies it into an array.
    /// </summary>
    private IEnumerable<HeadlessDraw> Quads => Engine.Backend.Renderer.LastFrameDraws.Where(d => d.Kind == HeadlessDrawKind.Texture);

    [Fact]
    public void Later_siblings_and_higher_canvases_draw_on_top_and_canvas_groups_fade_their_subtree()
    {
        Image back = AddImage(Canvas.SceneObject, "Back", 0, 0, 100, 100);
        SceneObject panel = EngineTestHost.Box(Canvas.SceneObject, "Panel", 0, 0, 100, 100);
        panel.AddComponent(new CanvasGroup { Alpha = 0.5f });
        Image faded = AddImage(panel, "Faded", 10, 10, 20, 20);
        Canvas overlay = Engine.CreateCanvas(sortOrder: 1, name: "Overlay");
        AddImage(overlay.SceneObject, "Top", 0, 0, 50, 50);
        back.Color = new RgbaF(1, 0, 0, 1);

        Engine.Host.RunFrame();
        HeadlessDraw[] quads = [.. Quads];

        // Back, Faded and Top give one quad each; the panel has only a CanvasGroup and draws
        // nothing itself.
        Assert.Equal(3, quads.Length);
        Assert.Equal(new Rgba8(255, 0, 0, 255), quads[0].Color);
        // Half of 255 is 127.5, which rounds up to 128. The alpha comes from the group on the
        // parent, as the image sets none.
        Assert.Equal(128, quads[1].Color.A);
        Assert.Equal(new Rect(10, 10, 20, 20), quads[1].Rect);
        Assert.Equal(new Rect(0, 0, 50, 50), quads[2].Rect);

        // Switching off the overlay's camera removes Top and deactivating the object removes
        // Faded, so Back alone is left.
        overlay.Camera!.Enabled = false;
        faded.SceneObject.SetActive(false);
        Engine.Host.RunFrame();
        Assert.Single(Quads);
    }

    /// <summary>
    /// A quarter of the 200 by 100 box at (100, 100) is 50 wide or 25 high. Origin 0 keeps the low
    /// edge; origin 1 keeps the high edge, so the start moves to 100 + 200 - 50 = 250 or 100 + 100
    /// - 25 = 175.
    /// </summary>
    public static TheoryData<FillMethod, int, Rect> FillCases => new()
    {
        { FillMethod.Horizontal, 0, new Rect(100, 100, 50, 100) },
        { FillMethod.Horizontal, 1, new Rect(250, 100, 50, 100) },
        { FillMethod.Vertical, 0, new Rect(100, 100, 200, 25) },
        { FillMethod.Vertical, 1, new Rect(100, 175, 200, 25) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_filled_image_shows_the_part_of_its_picture_given_by_the_fill_amount(FillMethod method, int origin, Rect expected)
    {
        var texture = new Varnel.Engine.Graphics.Texture2D(8, 4, Varnel.Engine.Graphics.TextureFormat.Rgba8);
        Image image = AddImage(Canvas.SceneObject, "Bar", 100, 100, 200, 100);
        image.Texture = texture;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;

        Engine.Host.RunFrame();
        HeadlessDraw quad = Quads.Single();

        Assert.Equal(expected, quad.Rect);
        // The source is cut along with the quad, so the picture is cropped and not squeezed: a
        // quarter of 8 texels is 2, while a vertical fill keeps the full width.
        Assert.Equal(method == FillMethod.Horizontal ? 2f : 8f, quad.Source.Width);
        Assert.Equal(1, Engine.Backend.Renderer.DescribeTexture(new TextureHandle(quad.Id))!.Value.Uploads);
    }

    [Fact]
    public void A_hue_shift_turns_the_colour_and_text_wraps_at_word_boundaries_inside_its_rectangle()
    {
        Image swatch = AddImage(Canvas.SceneObject, "Swatch", 0, 0, 10, 10);
        swatch.Color = new RgbaF(1, 0, 0, 1);
        // A third of the colour circle is 120 degrees, which takes red to green.
        swatch.HueShift = 1f / 3f;
        SceneObject labelBox = EngineTestHost.Box(Canvas.SceneObject, "Label", 0, 100, 150, 200);
        TextDisplay label = labelBox.AddComponent(new TextDisplay { Text = "one two three four", FontSize = 20, Spacing = 0 });

        Engine.Host.RunFrame();

        Assert.Equal(new Rgba8(0, 255, 0, 255), Quads.Single().Color);
        Assert.Equal(["one two three", "four"], label.Lines);
        HeadlessDraw[] texts = [.. Engine.Backend.Renderer.LastFrameDraws.Where(d => d.Kind == HeadlessDrawKind.Text)];
        Assert.Equal(2, texts.Length);
        // Y grows upwards, so the first line of text has the larger Y.
        Assert.True(texts[0].Rect.Y > texts[1].Rect.Y);
        // The box starts at X 0 and is 150 wide, so a line fits when its left edge is at most 150
        // minus its own width.
        Assert.All(texts, t => Assert.InRange(t.Rect.X, 0f, 150f - t.Rect.Width));

        // A line break starts a paragraph of its own; a paragraph that fits stays whole.
        label.Text = "fits\none two three four\n";
        Engine.Host.RunFrame();
        // The line break at the end of the text opens one more paragraph, which yields an empty
        // last line.
        Assert.Equal(["fits", "one two three", "four", ""], label.Lines);
    }

    [Fact]
    public void Nested_masks_clip_to_the_overlap_and_restore_the_outer_clip()
    {
        SceneObject outer = EngineTestHost.Box(Canvas.SceneObject, "Outer", 0, 0, 200, 200);
        outer.AddComponent<RectMask>();
        // Inner covers 100 to 300 on both axes and Outer 0 to 200, so they overlap in the 100 by
        // 100 square at (100, 100).
        SceneObject inner = EngineTestHost.Box(outer, "Inner", 100, 100, 200, 200);
        inner.AddComponent<RectMask>();
        AddImage(inner, "Deep", 0, 0, 10, 10);
        // Drawn after the inner mask has closed, so it needs the outer clip back.
        AddImage(outer, "After", 0, 0, 10, 10);

        Engine.Host.RunFrame();
        HeadlessDraw[] clips = [.. Engine.Backend.Renderer.LastFrameDraws.Where(d => d.Kind is HeadlessDrawKind.ScissorBegin or HeadlessDrawKind.ScissorEnd)];

        // Scissors do not nest here: the inner Begin replaces the outer clip, and after its End
        // the outer rectangle has to be set by a new Begin. That gives three Begins but two Ends.
        Assert.Equal(
            [HeadlessDrawKind.ScissorBegin, HeadlessDrawKind.ScissorBegin, HeadlessDrawKind.ScissorEnd, HeadlessDrawKind.ScissorBegin, HeadlessDrawKind.ScissorEnd],
            clips.Select(c => c.Kind));
        Assert.Equal(new Rect(100, 100, 100, 100), clips[1].Rect);
        Assert.Equal(new Rect(0, 0, 200, 200), clips[3].Rect);
    }

    /// <summary>
    /// Returns the component rather than its object, so a test can set the image up before running
    /// the frame.
    /// </summary>
    private static Image AddImage(SceneObject parent, string name, float x, float y, float width, float height) =>
        EngineTestHost.Box(parent, name, x, y, width, height).AddComponent(new Image());
}
