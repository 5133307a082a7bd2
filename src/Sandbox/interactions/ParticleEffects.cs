using Varnel.Engine.Mathematics;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Services;
using Varnel.Simulation;

namespace Varnel.Interactions;

/// <summary>
/// The scene's visual effects: short bursts at the spawn points the effect search finds, and the long-lived touch
/// effect that follows the finger. Every effect is turned so that its down axis follows gravity.
/// </summary>
/// <remarks>
/// A scene component; main thread only. Handles are indices into the list of effects out, valid while effects are
/// returned in the reverse order of taking them. An effect whose template has not loaded (or that has none) is not
/// shown: <see cref="GetEffect"/> then returns −1, which the other operations ignore.
/// </remarks>
public sealed class ParticleEffects : IInitializable<ISceneContext>, IGravityListener
{
    private readonly ParticleEffectsCache m_ParticleCache;
    private readonly List<ParticleEffect> m_UsedEffects = [];
    private readonly List<byte> m_UsedEffectNames = [];
    private float m_Rotation;
    // Required collaborator: found once in Initialize, which fails naming it when it is missing.
    private GravityService m_GravityService = null!;

    /// <param name="cache">The effect pool; one over the loaded effect collection when null.</param>
    public ParticleEffects(ParticleEffectsCache? cache = null)
    {
        m_ParticleCache = cache ?? new ParticleEffectsCache();
    }

    /// <summary>The pool filling started at initialisation.</summary>
    public Task CacheReady { get; private set; } = Task.CompletedTask;

    /// <summary>The turn in degrees every effect gets.</summary>
    public float Rotation => m_Rotation;

    public int UsedCount => m_UsedEffects.Count;

    /// <summary>Draws the effects as a layer of <paramref name="canvasView"/>'s picture (the play screen's canvas).</summary>
    public void DrawOver(SceneObject canvasView) => m_ParticleCache.DrawAfter(canvasView);

    public void Initialize(ISceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_GravityService = context.SandboxGameContext.ComponentLocator.Require<GravityService>(this);
        CacheReady = m_ParticleCache.InitializeCache();
        CacheReady.Forget("Filling the effect pool");
        m_GravityService.RegisterGravityListener(this);
        m_Rotation = AngleMath.TurnDownOnto(Flat(m_GravityService.GetGravity()));
    }

    public void DeInitialize()
    {
        m_ParticleCache.Release();
        m_GravityService.UnRegisterGravityListener(this);
        foreach (ParticleEffect effect in m_UsedEffects)
        {
            SceneObject.Destroy(effect.SceneObject);
        }

        m_UsedEffects.Clear();
        m_UsedEffectNames.Clear();
    }

    public void GravityChange(Vec3 gravity)
    {
        m_Rotation = AngleMath.TurnDownOnto(Vec2.Normalize(Flat(gravity)));
        foreach (ParticleEffect effect in m_UsedEffects)
        {
            effect.SetRotation(m_Rotation);
        }
    }

    /// <summary>Shows an effect of <paramref name="effectId"/> at a world point until it is returned; −1 when none can be shown.</summary>
    public int GetEffect(byte effectId, Vec3 position, bool colorOverride, RgbaF color)
    {
        if (!m_ParticleCache.TryTake(effectId, out ParticleEffect effect))
        {
            return -1;
        }

        m_UsedEffects.Add(effect);
        m_UsedEffectNames.Add(effectId);
        effect.SetRotation(m_Rotation);
        effect.Show(position);
        if (colorOverride)
        {
            effect.SetColor(color);
        }

        return m_UsedEffects.Count - 1;
    }

    public void ReturnEffect(int effectUid)
    {
        if ((uint)effectUid >= (uint)m_UsedEffects.Count)
        {
            return;
        }

        ParticleEffect effect = m_UsedEffects[effectUid];
        effect.Hide();
        m_ParticleCache.Return(m_UsedEffectNames[effectUid], effect, setParent: false);
        m_UsedEffects.RemoveAt(effectUid);
        m_UsedEffectNames.RemoveAt(effectUid);
    }

    /// <summary>The effect behind a handle, or null for a handle that is not out.</summary>
    public ParticleEffect? GetInstance(int effectUid) =>
        (uint)effectUid < (uint)m_UsedEffects.Count ? m_UsedEffects[effectUid] : null;

    public void SetPosition(int effectUid, Vec3 position)
    {
        if ((uint)effectUid < (uint)m_UsedEffects.Count)
        {
            m_UsedEffects[effectUid].SetPosition(position);
        }
    }

    /// <summary>Emits one burst of <paramref name="effectId"/> at a world point; its particles live on by themselves.</summary>
    public void EmitParticleEffects(byte effectId, Vec3 position)
    {
        if (!m_ParticleCache.TryTake(effectId, out ParticleEffect effect))
        {
            return;
        }

        effect.SetRotation(m_Rotation);
        effect.Emit(position);
        m_ParticleCache.Return(effectId, effect, setParent: false);
    }

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Y);
}
