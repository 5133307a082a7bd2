using Helvane.Settings;
using Varnel.Audio;
using Varnel.Engine.Particles;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;
using Varnel.Services;

namespace Varnel.Interactions;

/// <summary>
/// A falling bomb on its pooled scene object: it falls along the physics gravity, turns its down axis onto its
/// flight, and at its blast hides its body, plays its explosion systems for the blast time and goes inactive. Its
/// falling sound lives while it falls: renewed by every step, paused with the simulation, stopped at the blast.
/// </summary>
/// <remarks>
/// Main thread only. Positions are world points (screen pixels); speeds are world units per second, and one world unit
/// is <see cref="PixelsPerUnit"/> pixels so that a bomb falls at the same pace on every screen size.
/// </remarks>
public sealed class Bomb : Component
{
    private readonly List<ParticleSystem> m_Explosions = [];
    private readonly List<SceneObject> m_DisableOnExplosion = [];
    private Vec2 m_Position;
    private BombSettings? m_Settings;
    private Vec2 m_Speed;
    private Vec2 m_Gravitation;
    private AudioAction? m_AudioAction;

    /// <summary>The particle systems that show the blast (filled by the bomb's template).</summary>
    public List<ParticleSystem> Explosions => m_Explosions;

    /// <summary>The objects that form the falling bomb and are hidden at the blast (filled by the template).</summary>
    public List<SceneObject> DisableOnExplosion => m_DisableOnExplosion;

    /// <summary>Screen pixels per world unit of motion; set by the bomb engine from the canvas's screen.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Current speed in world units per second.</summary>
    public Vec2 Speed => m_Speed;

    /// <summary>The falling sound while the bomb falls, or null.</summary>
    public AudioAction? AudioAction => m_AudioAction;

    public void Initialize(BombSettings settings)
    {
        m_Settings = settings;
        InitGravityAndSpeed();
    }

    public void InitGravityAndSpeed()
    {
        m_Gravitation = new Vec2(Physics.Gravity.X, Physics.Gravity.Y);
        float length = m_Gravitation.Length();
        Vec2 direction = length > 0f ? m_Gravitation / length : new Vec2(0f, -1f);
        m_Speed = direction * (m_Settings?.InitSpeed ?? 0f);
    }

    public void Spawn(Vec2 position)
    {
        m_Position = position;
        InitGravityAndSpeed();
        Place();
        foreach (SceneObject part in m_DisableOnExplosion)
        {
            part.SetActive(true);
        }

        SceneObject.SetActive(true);
    }

    /// <summary>One simulated step of <paramref name="time"/> seconds under the current gravity.</summary>
    public void Move(float time)
    {
        m_Gravitation = new Vec2(Physics.Gravity.X, Physics.Gravity.Y);
        Vec2 deltaV = m_Gravitation * time;
        float limit = m_Settings?.MaxSpeedLimit ?? 0f;
        if ((m_Speed + deltaV).Length() < limit)
        {
            m_Speed += deltaV;
        }

        m_AudioAction?.KeepAlive();
        m_Position += m_Speed * (time * PixelsPerUnit);
        if (m_Speed != Vec2.Zero)
        {
            Transform.LocalRotation = AngleMath.TurnDownOnto(m_Speed);
        }

        Place();
    }

    /// <summary>Shows the blast for the bomb's blast time, then hides the bomb; resumed by the frame loop.</summary>
    public async Task Explode()
    {
        StopSound();
        foreach (SceneObject part in m_DisableOnExplosion)
        {
            part.SetActive(false);
        }

        Transform.LocalRotation = AngleMath.TurnDownOnto(m_Gravitation);
        foreach (ParticleSystem system in m_Explosions)
        {
            system.Play(withChildren: true);
        }

        await Routine.Delay((int)((m_Settings?.ExplosionTimeOut ?? 0f) * 1000f), scaled: true);
        foreach (ParticleSystem system in m_Explosions)
        {
            system.Stop(withChildren: true);
        }

        SceneObject.SetActive(false);
    }

    public BombSettings? GetSettings() => m_Settings;

    public Vec2 GetPosV2() => m_Position;

    public void SetAudioAction(AudioAction? action) => m_AudioAction = action;

    /// <summary>Shows or hides the bomb; a hidden bomb's sound is paused until it shows again.</summary>
    public void Visible(bool visible)
    {
        SceneObject.SetActive(visible);
        Pause(!visible);
    }

    /// <summary>Stops the sound and hides the bomb, ready for the pool.</summary>
    public void Clear()
    {
        StopSound();
        SceneObject.SetActive(false);
    }

    /// <summary>Pauses or resumes the falling sound.</summary>
    public void Pause(bool paused) => m_AudioAction?.Pause(paused);

    private void StopSound()
    {
        m_AudioAction?.Stop();
        m_AudioAction = null;
    }

    private void Place() => Transform.Position = new Vec3(m_Position, 0f);
}
