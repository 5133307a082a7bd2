namespace Varnel.Desktop.Demos;

/// <summary>Finds a TTF font the desktop already has, for the demo scenes' text.</summary>
public static class SystemFonts
{
    private static readonly string[] s_Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    /// <summary>The first sans-serif font found, or null when there is none (the built-in font is then used).</summary>
    public static string? FindSans()
    {
        foreach (string path in s_Candidates)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
