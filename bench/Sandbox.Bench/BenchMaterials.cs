using Helvane.Settings;
using Varnel.Engine.Mathematics;

namespace Varnel.Bench;

/// <summary>A compact material set that exercises every rule of the simulation: powders, liquids, gases, fire, phase changes, emitters.</summary>
internal sealed class BenchMaterials
{
    public BenchMaterials()
    {
        var noEffect = new ParticleEffectSettings { Name = "None", EffectId = 0 };
        var embers = new ParticleEffectSettings { Name = "Embers", EffectId = 1 };
        Empty = Make(0, "Empty", new RgbaF(0.05f, 0.05f, 0.08f), noEffect, m => { m.Weight = 0; m.Speed = 0f; m.LifeDecrease = 0f; m.CanOverride = true; });
        Border = Make(255, "Border", new RgbaF(0.2f, 0.2f, 0.2f), noEffect, m => { m.Weight = 255; m.Speed = 0f; m.LifeDecrease = 0f; m.ThermalConductivity = 0.2f; });
        Smoke = Make(6, "Smoke", new RgbaF(0.4f, 0.4f, 0.4f), noEffect, m => { m.Speed = -6f; m.Weight = 1; m.Degree = 90; m.DispersionMove = 2; m.Life = 4f; m.LifeDecrease = 1f; });
        Fire = Make(5, "Fire", new RgbaF(1f, 0.5f, 0f), embers, m =>
        {
            m.Speed = -12f;
            m.Weight = 1;
            m.Life = 1.2f;
            m.LifeDecrease = 1f;
            m.Temperature = 700f;
            m.ColorOverLifetime = true;
            m.RandomColors = [new(1f, 1f, 0.6f), new(1f, 0.7f, 0.1f), new(0.9f, 0.2f, 0f)];
            m.EmitParticles = 5;
        });
        Fire.EmittedMaterialID = new MaterialSettingsID(Smoke);
        Steam = Make(4, "Steam", new RgbaF(0.85f, 0.85f, 0.95f), noEffect, m => { m.Speed = -8f; m.Weight = 1; m.Degree = 90; m.DispersionMove = 3; m.Temperature = 110f; });
        Water = Make(2, "Water", new RgbaF(0.1f, 0.3f, 0.9f), noEffect, m => { m.Speed = 15f; m.Weight = 3; m.Degree = 90; m.DispersionMove = 2; });
        Sand = Make(1, "Sand", new RgbaF(0.9f, 0.8f, 0.5f), noEffect, m =>
        {
            m.Speed = 20f;
            m.Weight = 5;
            m.RandomColors = [new(0.95f, 0.85f, 0.55f), new(0.88f, 0.76f, 0.45f), new(0.8f, 0.7f, 0.4f)];
        });
        Wood = Make(3, "Wood", new RgbaF(0.45f, 0.28f, 0.12f), noEffect, m => { m.Speed = 0f; m.Weight = 20; m.Solid = true; m.ThermalConductivity = 0.4f; });
        Stone = Make(7, "Stone", new RgbaF(0.5f, 0.5f, 0.5f), noEffect, m => { m.Speed = 0f; m.Weight = 20; m.Solid = true; });
        Water.TemperatureSetups = [new TemperatureSetup { MaxTemperature = 100f, MaterialID = new(Steam), ResetTemperature = true, MaterialDissolving = 4 }];
        Steam.TemperatureSetups = [new TemperatureSetup { MaxTemperature = -1000f, MaterialID = new(Water) }, new TemperatureSetup { MaxTemperature = 60f, MaterialID = new(Steam) }];
        Wood.TemperatureSetups = [new TemperatureSetup { MaxTemperature = 250f, MaterialID = new(Fire), ResetTemperature = true }];
        foreach (MaterialSettings material in All)
        {
            material.ExplosionInternalMaterial = new MaterialSettingsID(material == Empty ? Empty : Fire);
            material.ExplosionEdgeMaterial = new MaterialSettingsID(material == Wood || material == Stone ? material : Empty);
        }
    }

    public MaterialSettings Empty { get; }

    public MaterialSettings Border { get; }

    public MaterialSettings Sand { get; }

    public MaterialSettings Water { get; }

    public MaterialSettings Wood { get; }

    public MaterialSettings Steam { get; }

    public MaterialSettings Fire { get; }

    public MaterialSettings Smoke { get; }

    public MaterialSettings Stone { get; }

    public MaterialSettings[] All => [Empty, Border, Sand, Water, Wood, Steam, Fire, Smoke, Stone];

    public MaterialSettingsCollection Collection() => new(All);

    private static MaterialSettings Make(int id, string name, RgbaF color, ParticleEffectSettings effect, Action<MaterialSettings> configure)
    {
        var material = new MaterialSettings { MaterialId = id, Name = name, Color = color, EffectId = new EffectSettingsID(effect) };
        configure(material);
        return material;
    }
}
