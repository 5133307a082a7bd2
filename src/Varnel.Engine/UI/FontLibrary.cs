using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.UI;

/// <summary>
/// Finds and loads the UI's font: the first TrueType font found among common system paths, with the glyphs of every
/// shipped language; the backend's built-in font when none loads.
/// </summary>
/// <remarks>Main thread only. The font loads on first use, so that codepoints can be added before then.</remarks>
public sealed class FontLibrary
{
    /// <summary>Pixel size glyphs are rasterised at; text is scaled from it.</summary>
    public const int BaseSize = 64;

    private static readonly string[] s_CandidatePaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-R.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private readonly IRenderer m_Renderer;
    private readonly SortedSet<int> m_Codepoints = [];
    private FontHandle m_Default;
    private bool m_Loaded;

    /// <summary>Creates the library; the font itself loads on first use.</summary>
    public FontLibrary(IRenderer renderer)
    {
        m_Renderer = renderer;

        // Printable ASCII, Latin-1 and Latin Extended-A cover the European languages without any language file.
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0x17F);
        m_Codepoints.Add(0x2026);
        m_Codepoints.Add(0x2022);
    }

    /// <summary>The file the font was loaded from; null with the built-in font (or before loading).</summary>
    public string? LoadedPath { get; private set; }

    /// <summary>The UI font, loaded on first use.</summary>
    public FontHandle Default
    {
        get
        {
            if (!m_Loaded)
            {
                Load();
            }

            return m_Default;
        }
    }

    /// <summary>Adds the characters of <paramref name="text"/> to the glyphs loaded; call before the first draw.</summary>
    public void AddCodepoints(string text)
    {
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int codepoint = char.ConvertToUtf32(text, i);
            if (codepoint >= 0x20 && m_Codepoints.Add(codepoint) && m_Loaded)
            {
                Log.Warning($"Character U+{codepoint:X4} was added after the font loaded and may draw as '?'");
            }
        }
    }

    /// <summary>The first candidate font file that exists, or null.</summary>
    public static string? FindSystemFont() => Array.Find(s_CandidatePaths, File.Exists);

    private void AddRange(int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            m_Codepoints.Add(c);
        }
    }

    private void Load()
    {
        m_Loaded = true;
        string? path = FindSystemFont();
        if (path == null)
        {
            Log.Warning("No TrueType font found on this system; text uses the built-in font");
            return;
        }

        int[] codepoints = [.. m_Codepoints];
        m_Default = m_Renderer.LoadFont(path, BaseSize, codepoints);
        LoadedPath = m_Default == FontHandle.BuiltIn ? null : path;
    }
}
