namespace Helvane.Settings;

/// <summary>The tool-point economy of one material or bomb: whether it costs points and how stocks are topped up.</summary>
public sealed class ToolPointSettings
{
    /// <summary>The tool costs nothing and has no stock.</summary>
    public bool Unlimited { get; set; }

    /// <summary>Cap of a top-up.</summary>
    public int MaxCount { get; set; } = 10000;

    /// <summary>Stock when the tool's entry is first created.</summary>
    public int InitCount { get; set; } = 1000;

    /// <summary>Points added by a free top-up.</summary>
    public int FreeAddCount { get; set; } = 1000;

    /// <summary>Points added by an advertisement top-up.</summary>
    public int AdsAddCount { get; set; } = 1000;
}
