using System.Text.Json.Serialization;
using Varnel.Engine.Assets;
using Varnel.Interactions;

namespace Helvane.Settings;

/// <summary>One kind of bomb: its pool, sounds, fall and the explosion it makes in the grid.</summary>
public sealed class BombSettings : SettingsAsset, IToolSettings, IValidatedSettings
{
    /// <summary>Tool ids of bombs start here, above every material id.</summary>
    public const int ToolIdOffset = 1000;

    /// <summary>The most bombs of one kind built into the pool at start; no more can fall at once anyway.</summary>
    public const int MaxPreCacheCount = 32;

    /// <summary>The largest explosion radius in cells.</summary>
    public const int MaxExplosionRadius = 256;

    /// <summary>The longest drop cool-down or blast, in seconds.</summary>
    public const float MaxTimeOut = 60f;

    /// <summary>The fastest a bomb may start or fall, in world units per second.</summary>
    public const float MaxSpeed = 10000f;

    /// <summary>The hottest or coldest an explosion may make a cell.</summary>
    public const float MaxTemperature = 100000f;

    /// <summary>Only enabled bombs are built into the pool and listed in the menu.</summary>
    public bool Enabled { get; set; }

    public bool ComingSoon { get; set; }

    public byte BombId { get; set; }

    /// <summary>Localisation term of the display name.</summary>
    public string NameId { get; set; } = string.Empty;

    public AssetReference Icon { get; set; } = AssetReference.None;

    /// <summary>Object template of the bomb, carrying its bomb component.</summary>
    public AssetReference Template { get; set; } = AssetReference.None;

    public int PreCacheCount { get; set; } = 1;

    /// <summary>Sound while the bomb falls.</summary>
    public AudioActionSettingsId DropSoundId { get; set; } = new();

    public AudioActionSettingsId ExplosionSoundId { get; set; } = new();

    /// <summary>Outer radius of the explosion in cells.</summary>
    public int ExplosionRadius { get; set; } = 20;

    public int ExplosionInternalRadius { get; set; } = 15;

    /// <summary>Seconds between two drops of the bomb tool.</summary>
    public float DropTimeOut { get; set; } = 1f;

    /// <summary>Seconds the blast is shown.</summary>
    public float ExplosionTimeOut { get; set; } = 1f;

    /// <summary>Speed at spawn in world units per second.</summary>
    public float InitSpeed { get; set; } = 10f;

    /// <summary>Speed above which gravity stops accelerating the bomb.</summary>
    public float MaxSpeedLimit { get; set; } = 35f;

    /// <summary>Noise level an occupied inner cell must exceed to turn into its inner explosion material.</summary>
    public byte InternalBrushTreshold { get; set; } = 100;

    public float InternalBrushTemperature { get; set; } = 1000f;

    /// <summary>Noise level an occupied outer-ring cell must exceed to turn into its edge explosion material.</summary>
    public byte EdgeBrushTreshold { get; set; } = 150;

    public float EdgeBrushTemperature { get; set; } = 600f;

    /// <summary>Material written into empty cells inside the radius.</summary>
    public MaterialSettingsID ExplosionMaterial { get; set; } = new();

    /// <summary>Noise level an empty cell must exceed to receive <see cref="ExplosionMaterial"/>.</summary>
    public byte ExplosionMatTreshold { get; set; } = 170;

    public float ExplosionMatTemperature { get; set; } = 1000f;

    public float ExplosionMatLife { get; set; } = 100f;

    public ToolPointSettings ToolPointSetting { get; set; } = new();

    [JsonIgnore]
    public ToolType ToolType => ToolType.Bomb;

    /// <summary>
    /// Counts, radii, times, speeds and temperatures are brought into what the pool, the explosion step and the
    /// blast timer can take, so that no bomb can make the game allocate or work without bound.
    /// </summary>
    public bool Validate(SettingsCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        PreCacheCount = check.Clamp(nameof(PreCacheCount), PreCacheCount, 0, MaxPreCacheCount);
        ExplosionRadius = check.Clamp(nameof(ExplosionRadius), ExplosionRadius, 0, MaxExplosionRadius);
        ExplosionInternalRadius = check.Clamp(nameof(ExplosionInternalRadius), ExplosionInternalRadius, 0, ExplosionRadius);
        DropTimeOut = check.Clamp(nameof(DropTimeOut), DropTimeOut, 0f, MaxTimeOut, 1f);
        ExplosionTimeOut = check.Clamp(nameof(ExplosionTimeOut), ExplosionTimeOut, 0f, MaxTimeOut, 1f);
        InitSpeed = check.Clamp(nameof(InitSpeed), InitSpeed, 0f, MaxSpeed, 10f);
        MaxSpeedLimit = check.Clamp(nameof(MaxSpeedLimit), MaxSpeedLimit, 0f, MaxSpeed, 35f);
        InternalBrushTemperature = check.Clamp(nameof(InternalBrushTemperature), InternalBrushTemperature, -MaxTemperature, MaxTemperature, 1000f);
        EdgeBrushTemperature = check.Clamp(nameof(EdgeBrushTemperature), EdgeBrushTemperature, -MaxTemperature, MaxTemperature, 600f);
        ExplosionMatTemperature = check.Clamp(nameof(ExplosionMatTemperature), ExplosionMatTemperature, -MaxTemperature, MaxTemperature, 1000f);
        ExplosionMatLife = check.Clamp(nameof(ExplosionMatLife), ExplosionMatLife, -float.MaxValue, float.MaxValue, 100f);
        check.CheckPoints(nameof(ToolPointSetting), ToolPointSetting);
        return true;
    }

    /// <summary>
    /// The explosion this bomb makes in the grid. An explosion material that does not resolve (logged by the
    /// reference) writes nothing into empty cells, since its id reads as the empty material.
    /// </summary>
    public ExplosionData GetExplosionData() => new()
    {
        Radius = ExplosionRadius,
        InternalRadius = ExplosionInternalRadius,
        InternalTreshold = InternalBrushTreshold,
        EdgeTreshold = EdgeBrushTreshold,
        InternalTemperature = InternalBrushTemperature,
        EdgeTemperature = EdgeBrushTemperature,
        ExpMaterial = ExplosionMaterial.GetSettings() is { MaterialId: >= 0 and <= 255 } material ? (byte)material.MaterialId : (byte)0,
        ExpMatTreshold = ExplosionMatTreshold,
        ExpMatTemperature = ExplosionMatTemperature,
        ExpMatLife = ExplosionMatLife,
    };

    [JsonIgnore]
    public int ToolID => BombId + ToolIdOffset;

    [JsonIgnore]
    public string ToolName => NameId;

    [JsonIgnore]
    public AssetReference ToolIcon => Icon;

    [JsonIgnore]
    public AssetReference? ToolIconOverlay => null;

    [JsonIgnore]
    public bool IsComingSoon => ComingSoon;

    [JsonIgnore]
    public ToolPointSettings PointSettings => ToolPointSetting;
}
