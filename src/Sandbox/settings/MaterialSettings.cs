using System.Text.Json.Serialization;
using Varnel.Engine.Assets;
using Varnel.Engine.Mathematics;

namespace Helvane.Settings;

/// <summary>
/// One material of the sandbox. The simulation turns these into flat tables when it starts; nothing in a worker job
/// reads this class.
/// </summary>
public sealed class MaterialSettings : SettingsAsset, IToolSettings, IValidatedSettings
{
    /// <summary>The fastest a material may move, in cells per second.</summary>
    public const int MaxSpeed = 44;

    /// <summary>
    /// Whole speeds from here to <see cref="BandedSpeedTop"/> step two cells at once at 30 frames per second, so a
    /// particle could hang above a one-cell gap; they are not allowed.
    /// </summary>
    public const int BandedSpeedBottom = 23;

    /// <summary>The top of the speeds that are not allowed (see <see cref="BandedSpeedBottom"/>).</summary>
    public const int BandedSpeedTop = 30;

    /// <summary>The hottest or coldest temperature content may name.</summary>
    public const float MaxTemperature = 1000000f;

    /// <summary>The strongest heat exchange content may set.</summary>
    public const float MaxThermalConductivity = 1000f;

    /// <summary>The most phase changes the simulation uses.</summary>
    public const int MaxTemperatureSetups = 4;

    /// <summary>The most colour variants: one per colour index.</summary>
    public const int MaxRandomColors = 256;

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

    /// <summary>
    /// A material needs an id of 0 to 255 other than the reserved 254 (otherwise it is left out); its speed, its
    /// temperatures and heat exchange, its colours and its phase changes are brought into what the simulation steps
    /// handle.
    /// </summary>
    public bool Validate(SettingsCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (MaterialId is < 0 or > 255 or Varnel.Simulation.MaterialIds.Reserved)
        {
            check.Warn(nameof(MaterialId), FormattableString.Invariant(
                $"is {MaterialId}, but a material id is 0 (the empty material), 255 (the border) or 1 to 253 (254 is reserved); the material is left out."));
            return false;
        }

        Speed = CheckSpeed(check, Speed);
        Temperature = check.Clamp(nameof(Temperature), Temperature, -MaxTemperature, MaxTemperature, 20f);
        ThermalConductivity = check.Clamp(nameof(ThermalConductivity), ThermalConductivity, 0f, MaxThermalConductivity, 1f);
        Life = check.Clamp(nameof(Life), Life, -float.MaxValue, float.MaxValue, 100f);
        LifeDecrease = check.Clamp(nameof(LifeDecrease), LifeDecrease, -float.MaxValue, float.MaxValue, -1f);
        if (RandomColors.Length > MaxRandomColors)
        {
            check.Warn(nameof(RandomColors), FormattableString.Invariant($"has {RandomColors.Length} colours, but there are only {MaxRandomColors} colour indices; the first {MaxRandomColors} are used."));
            RandomColors = RandomColors[..MaxRandomColors];
        }

        CheckTemperatureSetups(check);
        check.CheckPoints(nameof(ToolPointSettings), ToolPointSettings);
        return true;
    }

    /// <summary>The nearest allowed speed: whole speeds up to <see cref="MaxSpeed"/> outside the banded range, sign kept.</summary>
    public static float AllowedSpeed(float speed)
    {
        if (float.IsNaN(speed))
        {
            return 0f;
        }

        float size = MathF.Abs(speed);
        int whole = size >= MaxSpeed + 1 ? MaxSpeed + 1 : (int)size;
        float allowed = whole > MaxSpeed ? MaxSpeed
            : whole is < BandedSpeedBottom or > BandedSpeedTop ? size
            : whole - (BandedSpeedBottom - 1) <= (BandedSpeedTop + 1) - whole ? BandedSpeedBottom - 1 : BandedSpeedTop + 1;
        return MathF.CopySign(allowed, speed);
    }

    private static float CheckSpeed(SettingsCheck check, float speed)
    {
        float allowed = AllowedSpeed(speed);
        if (allowed != speed)
        {
            check.Warn(nameof(Speed), FormattableString.Invariant(
                $"is {speed:G6}, but speeds run up to {MaxSpeed} cells per second and skip {BandedSpeedBottom} to {BandedSpeedTop}, where a particle steps two cells at once and can hang above a gap; {allowed:G6} is used."));
        }

        return allowed;
    }

    private void CheckTemperatureSetups(SettingsCheck check)
    {
        for (int i = 0; i < TemperatureSetups.Length; i++)
        {
            TemperatureSetup setup = TemperatureSetups[i];
            setup.MaxTemperature = check.Clamp(FormattableString.Invariant($"{nameof(TemperatureSetups)}[{i}].MaxTemperature"), setup.MaxTemperature, -MaxTemperature, MaxTemperature, 0f);
        }

        if (TemperatureSetups.Length > MaxTemperatureSetups)
        {
            // The simulation uses the four lowest; the others are dropped here so that the author hears of it.
            TemperatureSetups = [.. TemperatureSetups.OrderBy(setup => setup.MaxTemperature).Take(MaxTemperatureSetups)];
            check.Warn(nameof(TemperatureSetups), FormattableString.Invariant(
                $"lists more than {MaxTemperatureSetups} phase changes; only the {MaxTemperatureSetups} with the lowest MaxTemperature are used."));
        }
    }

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
