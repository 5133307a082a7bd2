/*
 * Loads fonts, and records, draws and measures text. DrawText only records a command with its font
 * already resolved; DrawTextNow later flips the position and hands the text to raylib. Drawing and
 * both measuring methods encode through one shared buffer, so an encoded string lasts only until
 * the next EncodeUtf8 call.
 */
using System.Text;
using Raylib_cs;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.RaylibBackend;

public sealed partial class RaylibRenderer
{
    private readonly HandleTable<Font> m_Fonts = new();
    private byte[] m_TextBuffer = new byte[256];

    public FontHandle LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            Log.Error($"Font file '{path}' was not found; the built-in font is used.");
            return FontHandle.BuiltIn;
        }

        int[] glyphs = FontCodepoints.WithDefaults(codepoints);
        Font font = Raylib.LoadFontEx(path, Math.Clamp(baseSize, 4, 512), glyphs, glyphs.Length);
        // Raylib returns its built-in font when a file cannot be read, and that font is valid, so
        // its texture id is compared as well.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"Font file '{path}' could not be read as a TTF or OTF font; the built-in font is used.");
            return FontHandle.BuiltIn;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontHandle(m_Fonts.Add(font));
    }

    public void UnloadFont(FontHandle font)
    {
        // Recorded texts hold a copy of the Font, whose glyph data is about to be freed.
        DrawRecorded();
        if (m_Fonts.Remove(font.Id, out Font loaded))
        {
            Raylib.UnloadFont(loaded);
        }
    }

    public void DrawText(FontHandle font, string text, Vec2 topLeft, float size, float spacing, Rgba8 color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        // The area holds only the top-left corner; ReachOf measures the text when it needs its
        // extent.
        ref Command c = ref Record(CommandKind.Text, new Rect(topLeft.X, topLeft.Y, 0, 0), color);
        c.Font = FontOf(font);
        c.Text = text;
        c.Size = size;
        c.Spacing = spacing;
        c.Best = DrawState.Blended;
    }

    private unsafe void DrawTextNow(Font font, string text, Vec2 topLeft, float size, float spacing, Rgba8 color)
    {
        // Pinned so that the garbage collector cannot move the buffer while raylib reads it.
        fixed (byte* utf8 = EncodeUtf8(text))
        {
            // On a surface 100 high, a top edge at y 90 becomes 10 from the top.
            var position = new Vec2(topLeft.X, m_SurfaceHeight - topLeft.Y);
            UseState(DrawState.Blended);
            Raylib.DrawTextEx(font, (sbyte*)utf8, position, size, spacing, ToColor(color));
        }
    }

    public unsafe Vec2 MeasureText(FontHandle font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vec2.Zero;
        }

        fixed (byte* utf8 = EncodeUtf8(text))
        {
            return Raylib.MeasureTextEx(FontOf(font), (sbyte*)utf8, size, spacing);
        }
    }

    /// <summary>The size raylib gives a recorded text, with its own font and spacing.</summary>
    private unsafe Vec2 MeasureRecordedText(in Command c)
    {
        // Text is not null here because DrawText records no empty or null string.
        fixed (byte* utf8 = EncodeUtf8(c.Text!))
        {
            return Raylib.MeasureTextEx(c.Font, (sbyte*)utf8, c.Size, c.Spacing);
        }
    }

    /// <summary>
    /// An unknown or unloaded handle falls back to raylib's built-in font.
    /// </summary>
    private Font FontOf(FontHandle font) => m_Fonts.TryGet(font.Id, out Font loaded) ? loaded : Raylib.GetFontDefault();

    /// <summary>Encodes into one reused, null-terminated buffer so that drawing text allocates nothing per frame.</summary>
    private byte[] EncodeUtf8(string text)
    {
        // Worst case plus the terminator: 84 characters need (84 + 1) × 3 + 1 = 256 bytes and just
        // fit the first buffer; 100 need 304, so it doubles to 512.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (m_TextBuffer.Length < needed)
        {
            m_TextBuffer = new byte[Math.Max(needed, m_TextBuffer.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(text, m_TextBuffer);
        // The buffer may hold the tail of a longer, earlier text; raylib stops at this zero.
        m_TextBuffer[length] = 0;
        return m_TextBuffer;
    }

    private void ReleaseFonts()
    {
        foreach (Font font in m_Fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        // Handles still held elsewhere then resolve to the built-in font, not to freed data.
        m_Fonts.Clear();
    }
}
