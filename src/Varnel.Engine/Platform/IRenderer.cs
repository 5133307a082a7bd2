using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Platform;

/// <summary>
/// The drawing part of the seam: GPU textures, draw calls, fonts and text, scissors, render targets and the Kawase
/// blur pass, framed by <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
/// <remarks>
/// <para>Textures: row 0 of a <see cref="Texture2D"/> buffer is the bottom row of the image; source rectangles are in
/// texels measured the same way (y up from the bottom row). A renderer whose GPU stores rows top-down flips on draw.</para>
/// <para>Main thread only.</para>
/// </remarks>
public interface IRenderer
{
    // ---- Frame ----

    /// <summary>Starts drawing the frame and clears the screen to <paramref name="clearColor"/>.</summary>
    void BeginFrame(Rgba8 clearColor);

    /// <summary>Finishes the frame's drawing (an open render target or scissor is closed); the window presents it next.</summary>
    void EndFrame();

    // ---- Textures ----

    /// <summary>Creates an empty GPU texture of the given size and format (RGBA8 or RGB565).</summary>
    TextureHandle CreateTexture(int width, int height, TextureFormat format, bool pointFilter);

    /// <summary>Replaces the texture's pixels with <paramref name="pixels"/> (row 0 at the bottom, the texture's format).</summary>
    void UploadTexture(TextureHandle texture, ReadOnlySpan<byte> pixels);

    /// <summary>Point (nearest) or bilinear sampling when the texture is drawn scaled.</summary>
    void SetTextureFilter(TextureHandle texture, bool pointFilter);

    /// <summary>Frees a texture; an unknown handle is ignored.</summary>
    void DestroyTexture(TextureHandle texture);

    // ---- Drawing ----

    /// <summary>
    /// Draws the <paramref name="source"/> texels of a texture into <paramref name="destination"/>, rotated by
    /// <paramref name="rotationDegrees"/> about <paramref name="origin"/> (measured from the destination's bottom-left
    /// corner) and multiplied by <paramref name="tint"/>. A negative source width or height mirrors the image.
    /// </summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint);

    /// <summary>A filled rectangle.</summary>
    void DrawRectangle(Rect rectangle, Rgba8 color);

    /// <summary>A filled rectangle whose corners are rounded with a radius in pixels (clamped to half the short side).</summary>
    void DrawRoundedRectangle(Rect rectangle, float cornerRadius, Rgba8 color);

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> pixels wide, drawn inside it.</summary>
    void DrawRectangleLines(Rect rectangle, float thickness, Rgba8 color);

    /// <summary>
    /// Loads a TTF or OTF font file at a base pixel size with the glyphs of <paramref name="codepoints"/> (at least
    /// printable ASCII is always included). Returns <see cref="FontHandle.BuiltIn"/> and logs when it cannot load.
    /// </summary>
    FontHandle LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints);

    /// <summary>Frees a loaded font; the built-in font and unknown handles are ignored.</summary>
    void UnloadFont(FontHandle font);

    /// <summary>
    /// Draws text whose box has its top-left corner at <paramref name="topLeft"/> (y up, so lines go downward).
    /// '\n' starts a new line. <paramref name="size"/> is the line height in pixels.
    /// </summary>
    void DrawText(FontHandle font, string text, Vec2 topLeft, float size, float spacing, Rgba8 color);

    /// <summary>The width and height of the box <see cref="DrawText"/> would fill.</summary>
    Vec2 MeasureText(FontHandle font, string text, float size, float spacing);

    /// <summary>Limits later draws to <paramref name="area"/> until <see cref="EndScissor"/>. Scissors do not nest.</summary>
    void BeginScissor(Rect area);

    /// <summary>Lifts the scissor; nothing happens when none is set.</summary>
    void EndScissor();

    // ---- Render targets and the blur shader ----

    /// <summary>Creates an off-screen target of the given pixel size; bilinear sampling when drawn or blurred if asked.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, bool bilinear);

    /// <summary>Frees a render target (closing it first when it is being drawn into).</summary>
    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>Redirects draws into the target (cleared to <paramref name="clearColor"/>) until <see cref="EndRenderTarget"/>.</summary>
    void BeginRenderTarget(RenderTargetHandle target, Rgba8 clearColor);

    /// <summary>Sends draws to the screen again.</summary>
    void EndRenderTarget();

    /// <summary>Draws the <paramref name="source"/> pixels of a target (y up) into <paramref name="destination"/>.</summary>
    void DrawRenderTarget(RenderTargetHandle target, Rect source, Rect destination, Rgba8 tint);

    /// <summary>
    /// Copies everything drawn to the screen so far in this frame into <paramref name="destination"/>, scaled to its
    /// size. Call between <see cref="BeginFrame"/> and <see cref="EndFrame"/>, outside any render target.
    /// </summary>
    void CaptureScreen(RenderTargetHandle destination);

    /// <summary>
    /// One Kawase blur pass: fills <paramref name="destination"/> (scaled to its size) from <paramref name="source"/>
    /// where each pixel is the mean of four bilinear taps at (±(<paramref name="offset"/> + 0.5), ±(offset + 0.5))
    /// source texels, multiplied by <paramref name="tint"/>. Passes with rising offsets give a wide, cheap blur.
    /// </summary>
    void KawaseBlurPass(RenderTargetHandle source, RenderTargetHandle destination, float offset, Rgba8 tint);
}
