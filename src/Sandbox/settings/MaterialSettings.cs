using System.Text.Json.Serialization;
using Varnel.Engine.Assets;
using Varnel.Engine.Mathematics;

namespace Helvane.Settings;

/// <summary>
/// One material of the sandbox. The simulation turns these into flat tables when it starts; nothing in a worker job
/// reads this class.
/// </summary>
public sealed class MaterialSettings : SettingsAsset, IToolSettings
{
    /// <summary>0 = empty (the eraser), 255 = the unbreakable border, 1..253 painted materials; 254 is reserved.</summary>
    public int MaterialId { get; set; } = -1;

    /// <summary>Localisation term of the display name.</summary>
    public string NameId { get; set; } = string.Empty;

    public RgbaF Color { get; set; } = RgbaF.Magenta;

    /// <summary>Cells per second along gravity; negative rises. Truncated toward zero at run time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Dispersion angle in degrees: the turn applied when the straight move is blocked.</summary>
    public byte Degree { get; set; } = 45;

    /// <summary>Density rank: a particle only moves into cells of strictly lower weight.</summary>
    public byte Weight { get; set; } = 1;

    /// <summary>Painted as a full stroke, ignoring the brush's noise threshold.</summary>
    public bool Solid { get; set; }

    public float Temperature { get; set; } = 20f;

    public float ThermalConductivity { get; set; } = 1f;

    public bool ComingSoon { get; set; }

    /// <summary>The brush paints over occupied cells.</summary>
    public bool CanOverride { get; set; }

    public bool VisibleForPlayer { get; set; } = true;

    /// <summary>The colour follows the remaining life; <see cref="RandomColors"/> is then a gradient.</summary>
    public bool ColorOverLifetime { get; set; }

    public RgbaF[] RandomColors { get; set; } = [];

    public AssetReference Icon { get; set; } = AssetReference.None;

    public AssetReference IconOverlay { get; set; } = AssetReference.None;

    /// <summary>Optional colour texture of at least 16 × 16 pixels, tiled over the canvas.</summary>
    public AssetReference MaterialTexture { get; set; } = AssetReference.None;

    /// <summary>Phase changes; at most four are used.</summary>
    public TemperatureSetup[] TemperatureSetups { get; set; } = [];

    public float Life { get; set; } = 100f;

    /// <summary>Life lost per second; 0 or less never ages.</summary>
    public float LifeDecrease { get; set; } = -1f;

    /// <summary>Particles emitted per 5 seconds.</summary>
    public byte EmitParticles { get; set; }

    public MaterialSettingsID EmittedMaterialID { get; set; } = new();

    /// <summary>Straight moves before a sideways move is forced; 0 = never.</summary>
    public byte DispersionMove { get; set; }

    public EffectSettingsID EffectId { get; set; } = new();

    public bool HasTouchEffectOverride { get; set; }

    public EffectSettingsID TouchEffectOverride { get; set; } = new();

    public bool HasEffectColorOverride { get; set; }

    public RgbaF EffectColorOverride { get; set; }

    public MaterialSettingsID ExplosionInternalMaterial { get; set; } = new();

    public MaterialSettingsID ExplosionEdgeMaterial { get; set; } = new();

    /// <summary>Sound played while the material is painted.</summary>
    public AudioActionSettingsId TouchSoundId { get; set; } = new();

    /// <summary>Tool-point costs of painting this material.</summary>
    public ToolPointSettings ToolPointSettings { get; set; } = new();

    [JsonIgnore]
    public ToolType ToolType => ToolType.Material;

    [JsonIgnore]
    public int ToolID => MaterialId;

    [JsonIgnore]
    public string ToolName => NameId;

    [JsonIgnore]
    public AssetReference ToolIcon => Icon;

    [JsonIgnore]
    public AssetReference? ToolIconOverlay => IconOverlay;

    [JsonIgnore]
    public bool IsComingSoon => ComingSoon;

    [JsonIgnore]
    public ToolPointSettings PointSettings => ToolPointSettings;
}
