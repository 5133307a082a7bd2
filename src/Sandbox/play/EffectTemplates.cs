using Varnel.Engine.Mathematics;
using Varnel.Engine.Particles;
using Varnel.Engine.Scenes;
using Varnel.Interactions;

namespace Varnel.Play;

/// <summary>
/// The object templates of the visual effects ("Effects/…"): bursts for the effect ids the materials use, and the
/// touch effect that follows the finger.
/// </summary>
/// <remarks>Main thread only. Sizes and speeds are in pixels of a 720-pixel-high screen; the effect layer scales them.</remarks>
public static class EffectTemplates
{
    /// <summary>Registers every effect template.</summary>
    public static void Register(TemplateRegistry registry)
    {
        registry.Register("Effects/Sparks", root => Burst(root, new RgbaF(1f, 0.85f, 0.3f), speed: (60f, 160f), life: (0.3f, 0.7f), size: (6f, 11f), gravity: 0.3f, spread: 70f));
        registry.Register("Effects/Bubbles", root => Burst(root, new RgbaF(0.75f, 0.92f, 1f, 0.9f), speed: (20f, 50f), life: (0.6f, 1.2f), size: (7f, 13f), gravity: -0.03f, spread: 20f));
        registry.Register("Effects/Steam", root => Burst(root, new RgbaF(0.92f, 0.94f, 0.97f, 0.7f), speed: (25f, 60f), life: (0.8f, 1.6f), size: (12f, 22f), gravity: -0.02f, spread: 25f));
        registry.Register("Effects/Smoke", root => Burst(root, new RgbaF(0.55f, 0.55f, 0.6f, 0.7f), speed: (20f, 45f), life: (1f, 2f), size: (14f, 26f), gravity: -0.01f, spread: 30f));
        registry.Register("Effects/LavaGlow", root => Burst(root, new RgbaF(1f, 0.5f, 0.12f, 0.9f), speed: (10f, 40f), life: (0.4f, 0.9f), size: (10f, 18f), gravity: -0.01f, spread: 40f));
        registry.Register("Effects/Snowflakes", root => Burst(root, new RgbaF(0.95f, 0.97f, 1f, 1f), speed: (10f, 30f), life: (1f, 2f), size: (6f, 10f), gravity: 0.02f, spread: 180f));
        registry.Register("Effects/Touch", Touch);
    }

    /// <summary>A burst effect: one system that emits single particles where the effect search found a cluster.</summary>
    private static void Burst(SceneObject root, RgbaF color, (float Min, float Max) speed, (float Min, float Max) life, (float Min, float Max) size, float gravity, float spread)
    {
        ParticleEffect effect = root.AddComponent<ParticleEffect>();
        effect.BaseColor = color;
        ParticleSystem system = System(new SceneObject("Particles", root), color, speed, life, size, gravity, spread);
        system.RateOverTime = 0f;
        effect.ManualEmitSystems.Add(system);
        effect.ColoredParticles.Add(system);
    }

    /// <summary>The touch effect: a steady stream of glints at the finger, tinted by the material when it asks.</summary>
    private static void Touch(SceneObject root)
    {
        ParticleEffect effect = root.AddComponent<ParticleEffect>();
        effect.BaseColor = new RgbaF(1f, 1f, 1f, 0.95f);
        ParticleSystem glints = System(new SceneObject("Glints", root), effect.BaseColor, (30f, 90f), (0.25f, 0.5f), (6f, 12f), 0.2f, 180f);
        glints.RateOverTime = 45f;
        glints.EmissionEnabled = false;
        glints.ShapeRadius = 6f;
        effect.ManualEmitSystems.Add(glints);
        effect.ColoredParticles.Add(glints);
        ParticleSystem ring = System(new SceneObject("Ring", root), new RgbaF(1f, 1f, 1f, 0.45f), (0f, 0f), (0.3f, 0.3f), (34f, 34f), 0f, 0f);
        ring.RateOverTime = 12f;
        ring.SizeOverLifetimeEnd = 1.6f;
        effect.ManualPlaySystems.Add(ring);
    }

    internal static ParticleSystem System(SceneObject node, RgbaF color, (float Min, float Max) speed, (float Min, float Max) life, (float Min, float Max) size, float gravity, float spread)
    {
        ParticleSystem system = node.AddComponent<ParticleSystem>();
        system.Sprite = Engine.Graphics.Sprite.FromTexture(PlayArt.SoftDot, 1f);
        system.StartColor = color;
        system.StartSpeed = new FloatRange(speed.Min, speed.Max);
        system.StartLifetime = new FloatRange(life.Min, life.Max);
        system.StartSize = new FloatRange(size.Min, size.Max);
        system.GravityModifier = gravity;
        system.ShapeAngle = spread;
        system.ColorOverLifetimeEnd = new RgbaF(1f, 1f, 1f, 0f);
        system.MaxParticles = 400;
        system.Looping = true;
        return system;
    }
}
