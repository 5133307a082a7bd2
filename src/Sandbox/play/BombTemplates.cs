using Varnel.Engine.Mathematics;
using Varnel.Engine.Particles;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Interactions;

namespace Varnel.Play;

/// <summary>
/// The object templates of the bombs ("Bombs/…"): a drawn body that turns along its flight, and a blast of fire and
/// smoke in the bomb's colours.
/// </summary>
/// <remarks>Main thread only. Sizes are in pixels of a 720-pixel-high screen; the bomb layer scales them to the screen.</remarks>
public static class BombTemplates
{
    /// <summary>The body's side in pixels at the reference height.</summary>
    public const float BodySize = 36f;

    public static void Register(TemplateRegistry registry)
    {
        // The standard bomb is light steel, not black iron: the canvas is near black, and a dark bomb vanishes on it.
        Bomb(registry, "Bomb", new RgbaF(0.62f, 0.66f, 0.74f), new RgbaF(1f, 0.6f, 0.15f));
        Bomb(registry, "IceBomb", new RgbaF(0.6f, 0.85f, 1f), new RgbaF(0.8f, 0.95f, 1f));
        Bomb(registry, "LavaBomb", new RgbaF(0.75f, 0.2f, 0.08f), new RgbaF(1f, 0.4f, 0.05f));
        Bomb(registry, "Napalm", new RgbaF(0.85f, 0.45f, 0.1f), new RgbaF(1f, 0.75f, 0.2f));
        Bomb(registry, "WaterBomb", new RgbaF(0.15f, 0.4f, 0.9f), new RgbaF(0.5f, 0.75f, 1f));
    }

    private static void Bomb(TemplateRegistry registry, string name, RgbaF body, RgbaF blast) =>
        registry.Register("Bombs/" + name, root =>
        {
            Bomb bomb = root.AddComponent<Bomb>();
            var shell = new SceneObject("Body", root);
            shell.Transform.SizeDelta = new Vec2(BodySize, BodySize);
            Image image = shell.AddComponent<Image>();
            image.Texture = PlayArt.BombBody(name, body);
            image.RaycastTarget = false;
            bomb.DisableOnExplosion.Add(shell);

            ParticleSystem fire = EffectTemplates.System(new SceneObject("Blast", root), blast, (120f, 420f), (0.3f, 0.8f), (16f, 38f), 0.15f, 180f);
            fire.Looping = false;
            fire.Duration = 0.2f;
            fire.RateOverTime = 0f;
            fire.Bursts.Add(new ParticleBurst(0f, 110));
            ParticleSystem smoke = EffectTemplates.System(new SceneObject("Smoke", fire.SceneObject), new RgbaF(0.55f, 0.55f, 0.58f, 0.7f), (30f, 120f), (0.6f, 1.2f), (22f, 44f), -0.05f, 180f);
            smoke.Looping = false;
            smoke.Duration = 0.3f;
            smoke.RateOverTime = 0f;
            smoke.Bursts.Add(new ParticleBurst(0.05f, 40));
            bomb.Explosions.Add(fire);
        });
}
