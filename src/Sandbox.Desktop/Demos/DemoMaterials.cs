/*
 * Builds nine linked material settings in memory, all of it in the constructor, where order
 * matters. Empty comes first because Make points each later material's explosion settings at it,
 * and a material has to exist before another can refer to it. Make fills the common fields and
 * MakeSolid puts an immobile preset on top, while temperature tables are attached once their
 * targets exist. A new material must also be added to the collection, since DemoMaterialSource
 * looks materials up there by name.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Demos;

/// <summary>
/// The few materials the live demo paints with when the shipped ones cannot be loaded, built in code from the
/// simulation's own rules: sand falls, water flows and boils, steam rises and condenses, stone holds, wood burns, a
/// torch emits fire, fire rises and dies.
/// </summary>
public sealed class DemoMaterials
{
    private static readonly ParticleEffectSettings s_NoEffect = new() { Name = "None", EffectId = 0 };

    public DemoMaterials()
    {
        Empty = Make("Empty", 0, new RgbaF(0.05f, 0.05f, 0.08f), m => { m.Weight = 0; m.Speed = 0; m.CanOverride = true; });
        // Held only in a local: no property exposes it, so the collection is the one way to reach
        // it.
        var border = Make("Border", 255, new RgbaF(0.1f, 0.1f, 0.12f), m => { m.Weight = 255; m.Speed = 0; m.ThermalConductivity = 0; });
        Sand = Make("Sand", 1, new RgbaF(0.95f, 0.8f, 0.45f), m =>
        {
            m.Speed = 40;
            m.Weight = 6;
            m.RandomColors = [new(0.96f, 0.84f, 0.5f), new(0.88f, 0.74f, 0.4f), new(0.93f, 0.8f, 0.46f)];
        });
        Stone = MakeSolid("Stone", 3, 0.3f, new(0.45f, 0.45f, 0.5f), new(0.4f, 0.4f, 0.44f));
        Steam = Make("Steam", 5, new RgbaF(0.8f, 0.85f, 0.9f), m => { m.Speed = -8; m.Weight = 1; m.Degree = 90; m.DispersionMove = 3; m.Temperature = 120; });
        Water = Make("Water", 4, new RgbaF(0.2f, 0.45f, 0.95f), m =>
        {
            m.Speed = 30;
            m.Weight = 4;
            m.Degree = 90;
            m.DispersionMove = 2;
            m.RandomColors = [new(0.2f, 0.45f, 0.95f), new(0.22f, 0.5f, 1f)];
        });
        // Water and Steam name each other, so both tables wait until both objects exist. Entries
        // run upward from a -1000 floor. Water turns to Steam at 100, but Steam keeps its own
        // entry down to 90, so the gap stops a cell near boiling point from flipping back and
        // forth. Steam starts at 120, above both thresholds.
        Water.TemperatureSetups =
        [
            new TemperatureSetup { MaxTemperature = -1000, MaterialID = new(Water) },
            new TemperatureSetup { MaxTemperature = 100, MaterialID = new(Steam), MaterialDissolving = 3 },
        ];
        Steam.TemperatureSetups =
        [
            new TemperatureSetup { MaxTemperature = -1000, MaterialID = new(Water) },
            new TemperatureSetup { MaxTemperature = 90, MaterialID = new(Steam) },
        ];
        Fire = Make("Fire", 6, new RgbaF(1f, 0.6f, 0.1f), m =>
        {
            m.Speed = -10;
            m.Weight = 1;
            m.Life = 1.2f;
            m.LifeDecrease = 1;
            m.ColorOverLifetime = true;
            m.RandomColors = [new(1f, 1f, 0.3f), new(1f, 0.5f, 0f), new(0.7f, 0.1f, 0f)];
            m.Temperature = 600;
        });
        Wood = MakeSolid("Wood", 10, 0.5f, new(0.5f, 0.3f, 0.15f), new(0.45f, 0.26f, 0.12f));
        // Refers to Fire, so Fire must be made earlier. Fire and Torch both start at 600, well
        // above the 250 at which Wood becomes Fire.
        Wood.TemperatureSetups =
        [
            new TemperatureSetup { MaxTemperature = -1000, MaterialID = new(Wood) },
            new TemperatureSetup { MaxTemperature = 250, MaterialID = new(Fire), ResetTemperature = true },
        ];
        Torch = MakeSolid("Torch", 8, 1f, new(0.9f, 0.3f, 0.1f), new(1f, 0.4f, 0.1f));
        Torch.EmitParticles = 40;
        Torch.EmittedMaterialID = new MaterialSettingsID(Fire);
        Torch.Temperature = 600;
        // The only entry leads back to Torch, so its own 600 heat never selects another material.
        Torch.TemperatureSetups = [new TemperatureSetup { MaxTemperature = -1000, MaterialID = new(Torch), ResetTemperature = true }];
        Collection = new MaterialSettingsCollection([Empty, border, Sand, Stone, Water, Steam, Fire, Wood, Torch]);
    }

    public MaterialSettingsCollection Collection { get; }

    public MaterialSettings Empty { get; }

    public MaterialSettings Sand { get; }

    public MaterialSettings Stone { get; }

    public MaterialSettings Water { get; }

    public MaterialSettings Steam { get; }

    public MaterialSettings Fire { get; }

    public MaterialSettings Wood { get; }

    public MaterialSettings Torch { get; }

    /// <summary>A solid that never moves and is painted as a full stroke.</summary>
    private MaterialSettings MakeSolid(string name, int id, float conductivity, RgbaF color, RgbaF variant) => Make(name, id, color, m =>
    {
        m.Speed = 0;
        m.Weight = 20;
        m.Solid = true;
        m.ThermalConductivity = conductivity;
        m.RandomColors = [color, variant];
    });

    /// <summary>
    /// The callback runs after the common fields are set and may replace them, but the two
    /// explosion targets are assigned after it, so a value set for them in the callback is lost.
    /// </summary>
    private MaterialSettings Make(string name, int id, RgbaF color, Action<MaterialSettings> configure)
    {
        var material = new MaterialSettings
        {
            Name = name,
            NameId = name,
            MaterialId = id,
            Color = color,
            EffectId = new EffectSettingsID(s_NoEffect),
        };
        configure(material);
        // Explosions need somewhere to send the material; the demo has no bombs, so they leave empty cells.
        material.ExplosionEdgeMaterial = new MaterialSettingsID(Empty ?? material);
        // Empty is still null while Empty itself is being made, despite its non-nullable type, so
        // that material points at itself.
        material.ExplosionInternalMaterial = new MaterialSettingsID(Empty ?? material);
        return material;
    }
}
