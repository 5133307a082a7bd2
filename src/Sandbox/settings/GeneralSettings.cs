using Varnel.Engine.Assets;
using Varnel.Engine.Mathematics;

namespace Helvane.Settings;

/// <summary>Game-wide switches and limits: advertising, the store link, the thermal palette, brush and tool-point tuning.</summary>
public sealed class GeneralSettings : SettingsAsset, IValidatedSettings
{
    /// <summary>The most save slots the game offers; the slot screen builds one button per slot.</summary>
    public const int MaxSaveSlotsLimit = 100;

    /// <summary>The largest brush size the content may offer.</summary>
    public const int MaxBrushSize = 64;

    /// <summary>The longest interval between free top-ups the content may set.</summary>
    public static readonly TimeSpan MaxToolPointsAddTimeSpan = TimeSpan.FromDays(30);

    public bool AdsEnabled { get; set; }

    public bool InterstitialsEnabled { get; set; }

    public bool BannerEnabled { get; set; }

    public bool RewardedVideoEnabled { get; set; }

    /// <summary>The product id appended to <see cref="StoreUrlBase"/>.</summary>
    public string PackageName { get; set; } = string.Empty;

    /// <summary>The store's product-page address, ending in the query key "id=".</summary>
    public string StoreUrlBase { get; set; } = "https://store.varnel.games/apps/details?id=";

    /// <summary>A texture strip of thermal-view colours, coldest on the left.</summary>
    public AssetReference ThermalPalette { get; set; } = AssetReference.None;

    /// <summary>Brush intensity steps, one per intensity level.</summary>
    public byte[] IntensityTable { get; set; } = [0, 50, 100, 150, 200, 250];

    /// <summary>Smallest (x) and largest (y) brush size.</summary>
    public Int2 BrushSizeRange { get; set; } = new(1, 8);

    /// <summary>The effect shown under the finger while painting.</summary>
    public EffectSettingsID TouchEffect { get; set; } = new();

    /// <summary>Interval between free tool-point top-ups.</summary>
    public TimeSpan ToolPointsAddTimeSpan { get; set; } = TimeSpan.Zero;

    public int SaveSlotsLimit { get; set; } = 6;

    /// <summary>The store link: <see cref="StoreUrlBase"/> followed directly by <see cref="PackageName"/>.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string StoreUrl => StoreUrlBase + PackageName;

    /// <summary>
    /// The intensity table needs a step, the brush range runs upward from 1 to at most <see cref="MaxBrushSize"/>, the
    /// top-up interval lies between zero and <see cref="MaxToolPointsAddTimeSpan"/>, and there are 1 to
    /// <see cref="MaxSaveSlotsLimit"/> save slots.
    /// </summary>
    public bool Validate(SettingsCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (IntensityTable.Length == 0)
        {
            IntensityTable = new GeneralSettings().IntensityTable;
            check.Warn(nameof(IntensityTable), "is empty, but the brush needs at least one intensity step; the default table is used.");
        }

        Int2 range = BrushSizeRange;
        if (range.X > range.Y)
        {
            check.Warn(nameof(BrushSizeRange), FormattableString.Invariant($"is ({range.X}, {range.Y}), smallest above largest; ({range.Y}, {range.X}) is used."));
            range = new Int2(range.Y, range.X);
        }

        int smallest = check.Clamp(nameof(BrushSizeRange) + ".x", range.X, 1, MaxBrushSize);
        BrushSizeRange = new Int2(smallest, check.Clamp(nameof(BrushSizeRange) + ".y", range.Y, smallest, MaxBrushSize));
        ToolPointsAddTimeSpan = check.Clamp(nameof(ToolPointsAddTimeSpan), ToolPointsAddTimeSpan, TimeSpan.Zero, MaxToolPointsAddTimeSpan);
        SaveSlotsLimit = check.Clamp(nameof(SaveSlotsLimit), SaveSlotsLimit, 1, MaxSaveSlotsLimit);
        return true;
    }
}
