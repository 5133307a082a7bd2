using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>Building the flat per-material tables from the material settings.</summary>
public sealed partial class SimulationEngine
{
    private const uint ColorVariantSeed = 0x8155F585;
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>Stands for the partner of angle 0, whose negative would collide with it in the angle map.</summary>
    private const int ZeroAnglePartnerKey = 9999;

    private static short ToRgb565(RgbaF color) => color.ToRgba8().ToRgb565();

    /// <summary>
    /// The materials that get table rows, in the collection's order, and the dispersion angles they use, so that the
    /// rotation table can be allocated at its size before any row is written.
    /// </summary>
    private MaterialPlan PlanMaterialTables()
    {
        var materials = new List<(int Id, MaterialSettings Material)>();
        var angles = new AngleMap();
        foreach (int id in m_Materials.GetIds())
        {
            MaterialSettings? material = m_Materials.GetMaterial(id);
            if (material is not null && IsTableId(id, material))
            {
                materials.Add((id, material));
                _ = angles.AddPair(material.Degree);
            }
        }

        // Every material id reads an angle pair, also ids without a material (whose rows are zero).
        if (angles.Count == 0)
        {
            _ = angles.AddPair(0);
        }

        return new MaterialPlan(materials, angles);
    }

    private void InitMaterialSettings(MaterialPlan plan)
    {
        SimulationBuffers buffers = Buffers;
        int w = m_SizeCanvas.X;
        ReadOnlySpan<int> offsets = [-w - 1, -w, 1 - w, -1, 1, w - 1, w, w + 1];
        for (int i = 0; i < offsets.Length; i++)
        {
            buffers.TemperatureLookUp[i] = (short)offsets[i];
        }

        foreach ((int id, MaterialSettings material) in plan.Materials)
        {
            _ = ReportFailure(CreateMaterialSetting(buffers, id, material, plan.Angles), material);
        }

        plan.Angles.CopyTo(buffers.Rotation.AsSpan());
    }

    /// <summary>
    /// Fills every table row of one material. Everything but the optional colour texture is written before the first
    /// wait, so the angle map is complete when the caller copies it.
    /// </summary>
    private async Task CreateMaterialSetting(SimulationBuffers buffers, int id, MaterialSettings m, AngleMap angles)
    {
        Grid2D<short> colors = buffers.ColorSettings;
        colors[id, 0] = ToRgb565(m.Color);
        if (!m.MaterialTexture.IsValid)
        {
            FillColorRow(colors, id, m);
        }

        buffers.ThermalConductivity[id] = m.ThermalConductivity;
        byte degreeIndex = angles.AddPair(m.Degree);
        buffers.ParticlesSettings[id] = new ParticleSettings
        {
            Speed = (short)(int)m.Speed,
            Degree = degreeIndex,
            Weight = m.Weight,
            Life = m.Life,
            LifeDecrease = m.LifeDecrease,
            ParticleEmittionCount = m.EmitParticles,
            ColorByLife = m.ColorOverLifetime,
            DispersionMove = m.DispersionMove,
            ParticleEmittionId = m.EmitParticles != 0 ? ResolveMaterialId(m, m.EmittedMaterialID, nameof(m.EmittedMaterialID)) : (byte)0,
            EffectId = Resolve(m, m.EffectId, nameof(m.EffectId)).EffectId,
        };

        byte edge = ResolveMaterialId(m, m.ExplosionEdgeMaterial, nameof(m.ExplosionEdgeMaterial));
        byte inner = ResolveMaterialId(m, m.ExplosionInternalMaterial, nameof(m.ExplosionInternalMaterial));
        buffers.MaterialExplosion[id] = new MaterialExplosionSettings { InternalMaterial = inner, EdgeMaterial = edge };

        if (m.MaterialTexture.IsValid)
        {
            Texture2D? texture = await m_Assets.LoadAsync<Texture2D>(m.MaterialTexture);
            ApplyColorTexture(colors, id, m, texture);
        }
    }

    private static void FillColorRow(Grid2D<short> colors, int id, MaterialSettings m)
    {
        RgbaF[] variants = m.RandomColors;
        int n = variants.Length;
        if (n > 0 && m.ColorOverLifetime)
        {
            int span = Math.Max(256 / n, 1);
            for (int k = 0; k < 256; k++)
            {
                colors[id, k] = ToRgb565(variants[Math.Clamp(k / span, 0, n - 1)]);
            }
        }
        else if (n > 0)
        {
            // Every material restarts the same sequence, so materials with as many variants share one pattern.
            var random = new XorShiftRandom(ColorVariantSeed);
            for (int k = 0; k < 256; k++)
            {
                colors[id, k] = ToRgb565(variants[random.NextInt(n)]);
            }
        }
        else
        {
            short color = ToRgb565(m.Color);
            for (int k = 0; k < 256; k++)
            {
                colors[id, k] = color;
            }
        }
    }

    private void ApplyColorTexture(Grid2D<short> colors, int id, MaterialSettings m, Texture2D? texture)
    {
        // The engine may have been released or rebuilt while the texture was on its way.
        if (!ReferenceEquals(colors, m_Buffers?.ColorSettings) || !colors.IsCreated)
        {
            return;
        }

        if (texture is null)
        {
            throw new InvalidDataException($"The colour texture '{m.MaterialTexture}' of material '{m.Name}' could not be loaded.");
        }

        Rgba8[] pixels = texture.GetPixelsRgba8();
        if (pixels.Length < 256)
        {
            throw new InvalidDataException($"The colour texture '{m.MaterialTexture}' of material '{m.Name}' has {pixels.Length} pixels; at least 256 (16 × 16) are needed.");
        }

        for (int k = 0; k < 256; k++)
        {
            colors[id, k] = pixels[k].ToRgb565();
        }
    }

    /// <summary>Rows of the phase-change table: one per id up to the largest material id, 1 to 256.</summary>
    private int MaterialChangeWidth()
    {
        int largest = -1;
        foreach (int id in m_Materials.GetIds())
        {
            largest = Math.Max(largest, id);
        }

        return Math.Clamp(largest + 1, 1, SimulationBuffers.MaterialSlots);
    }

    private void InitMaterialTemperatureChanges()
    {
        Grid2D<TemperatureChange> changes = Buffers.MaterialChanges;
        foreach (int id in m_Materials.GetIds())
        {
            MaterialSettings? material = m_Materials.GetMaterial(id);
            if (material is not null && id >= 0 && id < changes.Width)
            {
                FillTemperatureChanges(changes, id, material);
            }
        }
    }

    private static void FillTemperatureChanges(Grid2D<TemperatureChange> changes, int id, MaterialSettings material)
    {
        // A stable sort: equal thresholds keep their authored order.
        TemperatureSetup[] setups = [.. material.TemperatureSetups.OrderBy(setup => setup.MaxTemperature)];
        for (int slot = 0; slot < 4 && slot < setups.Length; slot++)
        {
            TemperatureSetup setup = setups[slot];
            MaterialSettings? target = setup.MaterialID.GetSettings();
            if (target is null || target.MaterialId is < 0 or > 255)
            {
                Log.Error($"Material '{material.Name}' changes above {setup.MaxTemperature} degrees into '{setup.MaterialID}', which is not a material; that change is left out.");
                continue;
            }

            changes[id, slot] = new TemperatureChange
            {
                MaxTemperature = setup.MaxTemperature,
                MaterialId = (byte)target.MaterialId,
                ResetTemperature = setup.ResetTemperature,
                MaterialTemperature = target.Temperature,
                Valid = true,
                MaterialDissolving = setup.MaterialDissolving,
            };
        }
    }

    private void InitBaseMaterials()
    {
        m_ZeroParticle = new Particle(MaterialIds.Empty, 0, 0f, 0, 0, TemperatureJob.AmbientTemperature, 0f);
        m_UnbreakableParticle = new Particle(MaterialIds.Border, 0, 0f, 0, 0, TemperatureJob.AmbientTemperature, 0f);
    }

    private static bool IsTableId(int id, MaterialSettings material)
    {
        if (id is >= 0 and <= 255 && material.MaterialId == id)
        {
            return true;
        }

        Log.Error($"Material '{material.Name}' has the id {material.MaterialId}, outside 0..255; it is left out of the simulation.");
        return false;
    }

    private static byte ResolveMaterialId(MaterialSettings owner, MaterialSettingsID reference, string field)
    {
        int id = Resolve(owner, reference, field).MaterialId;
        return id is >= 0 and <= 255
            ? (byte)id
            : throw new InvalidDataException($"Material '{owner.Name}': {field} '{reference}' has the id {id}, outside 0..255.");
    }

    private static T Resolve<T>(MaterialSettings owner, SettingsID<T> reference, string field) where T : class =>
        reference.GetSettings()
        ?? throw new InvalidDataException($"Material '{owner.Name}': {field} '{reference}' does not name a known asset.");

    private static async Task ReportFailure(Task setup, MaterialSettings material)
    {
        try
        {
            await setup;
        }
        catch (Exception exception)
        {
            Log.Error($"Setting up material '{material.Name}' ({material.MaterialId}) failed: {exception.Message}");
        }
    }

    /// <summary>The materials with table rows, by id in the collection's order, and their dispersion angles.</summary>
    private sealed record MaterialPlan(List<(int Id, MaterialSettings Material)> Materials, AngleMap Angles);

    /// <summary>Dispersion angles by key in insertion order; every angle enters with its partner right after it.</summary>
    private sealed class AngleMap
    {
        private readonly List<int> m_Keys = [];
        private readonly List<Float2> m_Values = [];

        public int Count => m_Values.Count;

        /// <summary>Adds the angle and its partner if new; returns the angle's insertion index.</summary>
        public byte AddPair(byte degree)
        {
            if (!m_Keys.Contains(degree))
            {
                Add(degree, degree * DegreesToRadians);
                Add(degree != 0 ? -degree : ZeroAnglePartnerKey, degree != 0 ? -degree * DegreesToRadians : 0f);
            }

            return (byte)m_Keys.IndexOf(degree);
        }

        public void CopyTo(Span<Float2> destination) => m_Values.CopyTo(destination);

        private void Add(int key, float radians)
        {
            m_Keys.Add(key);
            m_Values.Add(new Float2((float)Math.Sin(radians), (float)Math.Cos(radians)));
        }
    }
}
