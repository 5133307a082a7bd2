using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Engine.Particles;

/// <summary>A value picked uniformly between two bounds for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A constant value.</summary>
    public static implicit operator FloatRange(float value) => new(value, value);

    /// <summary>A value between the bounds.</summary>
    public float Pick(ref XorShiftRandom random) => Min + ((Max - Min) * random.NextFloat());
}

/// <summary>One emission burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A 2D CPU particle emitter drawn in the UI's world space (screen pixels). Particles are emitted from the object's
/// position into a cone around its up direction, fall with gravity, and change size and colour over their life.
/// Sizes and speeds are in the object's local units and follow its world scale at emission.
/// </summary>
/// <remarks>
/// Main thread only. Stepped with scaled frame time in the frame loop's UI step, before drawing; a system whose object
/// is inactive neither steps nor draws. Stepping allocates nothing.
/// </remarks>
public sealed class ParticleSystem : Component, IUiDrawable
{
    private Particle[] m_Particles = new Particle[256];
    private int m_Count;
    private float m_Time;
    private double m_EmitDebt;
    private int m_NextBurst;
    private XorShiftRandom m_Random = new(0x9E3779B9u);
    private ParticleWorld? m_World;

    // ---- Main module ----

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Whether emission restarts after each cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>Initial speed in local units per second.</summary>
    public FloatRange StartSpeed { get; set; } = 100f;

    /// <summary>Initial size in local units.</summary>
    public FloatRange StartSize { get; set; } = 10f;

    /// <summary>Colour at birth, before the colour-over-life multiplier.</summary>
    public RgbaF StartColor { get; set; } = RgbaF.White;

    /// <summary>Multiplies the world gravity of <see cref="ParticleWorld.Gravity"/>.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>With true, particles move along with the object; otherwise they stay where they were emitted.</summary>
    public bool LocalSpace { get; set; }

    // ---- Emission and shape ----

    /// <summary>Whether rate and bursts emit while playing; <see cref="Emit"/> works either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts of each cycle, in time order.</summary>
    public List<ParticleBurst> Bursts { get; } = [];

    /// <summary>Half-angle in degrees of the emission cone around the object's up direction (180 = every direction).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius (local units) of the disc particles start in.</summary>
    public float ShapeRadius { get; set; }

    // ---- Over lifetime ----

    /// <summary>Multiplies the start size at birth.</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;

    /// <summary>Multiplies the start size at death; blended linearly in between.</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>Multiplies the start colour at birth.</summary>
    public RgbaF ColorOverLifetimeStart { get; set; } = RgbaF.White;

    /// <summary>Multiplies the start colour at death; the multiplier is blended linearly in between.</summary>
    public RgbaF ColorOverLifetimeEnd { get; set; } = RgbaF.White;

    /// <summary>The picture of one particle; a solid square when null.</summary>
    public Sprite? Sprite { get; set; }

    // ---- State ----

    /// <summary>True from <see cref="Play"/> until stopped or (not looping) the last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Playing and still inside its cycle (or looping) with emission on.</summary>
    public bool IsEmitting => IsPlaying && EmissionEnabled && (Looping || m_Time < Duration);

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => m_Count;

    /// <summary>Particles alive, or still emitting.</summary>
    public bool IsAlive => m_Count > 0 || IsEmitting;

    /// <summary>Total particles emitted since creation, for diagnostics.</summary>
    public long TotalEmitted { get; private set; }

    /// <summary>Makes emission repeatable.</summary>
    public void SetRandomSeed(uint seed) => m_Random = new XorShiftRandom(seed == 0 ? 1u : seed);

    /// <summary>Starts (or resumes) playing, with the systems below it when <paramref name="withChildren"/>.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static system =>
    {
        if (!system.IsPlaying)
        {
            system.m_Time = 0f;
            system.m_EmitDebt = 0.0;
            system.m_NextBurst = 0;
        }

        system.IsPlaying = true;
        system.IsPaused = false;
    });

    /// <summary>Stops emitting; alive particles finish their life unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, system =>
    {
        system.IsPlaying = false;
        system.IsPaused = false;
        if (clear)
        {
            system.m_Count = 0;
        }
    });

    /// <summary>Removes every alive particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static system => system.m_Count = 0);

    /// <summary>Freezes the particles and emission until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static system => system.IsPaused = system.IsPlaying);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (capped by <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Vec2 origin = Transform.TransformPoint(Vec2.Zero);
        float scale = Transform.LossyScale.X;
        float rotation = Transform.WorldRotation;
        for (int i = 0; i < count; i++)
        {
            if (!EmitOne(origin, scale, rotation))
            {
                break;
            }
        }
    }

    /// <summary>Advances the simulation by <paramref name="deltaSeconds"/>.</summary>
    public void Simulate(float deltaSeconds, Vec2 gravity)
    {
        if (IsPaused || deltaSeconds <= 0f)
        {
            return;
        }

        Age(deltaSeconds, gravity);
        if (IsPlaying)
        {
            RunEmission(deltaSeconds);
        }
    }

    /// <inheritdoc />
    public void Draw(UiDrawContext context)
    {
        if (m_Count == 0)
        {
            return;
        }

        TextureHandle texture = Sprite != null ? context.Textures.Get(Sprite.Texture) : context.White;
        Rect source = Sprite?.Rect ?? new Rect(0, 0, 1, 1);
        Vec2 offset = LocalSpace ? Transform.TransformPoint(Vec2.Zero) : Vec2.Zero;
        for (int i = 0; i < m_Count; i++)
        {
            ref Particle p = ref m_Particles[i];
            float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
            float size = p.Size * (SizeOverLifetimeStart + ((SizeOverLifetimeEnd - SizeOverLifetimeStart) * t));
            RgbaF color = Multiply(p.Color, Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, t));
            color.A *= context.Alpha;
            if (color.A <= 0f || size <= 0f)
            {
                continue;
            }

            Vec2 at = p.Position + offset;
            var destination = new Rect(at.X - (size * 0.5f), at.Y - (size * 0.5f), size, size);
            context.Renderer.DrawTexture(texture, source, destination, new Vec2(size * 0.5f), 0f, color.ToRgba8());
        }
    }

    protected override void OnCreate()
    {
        m_World = EngineHost.Current?.Particles;
        m_World?.Add(this);
    }

    protected override void OnDestroy() => m_World?.Remove(this);

    private static RgbaF Multiply(RgbaF a, RgbaF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static RgbaF Lerp(RgbaF a, RgbaF b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }

        var systems = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(systems, includeInactive: true);
        foreach (ParticleSystem system in systems)
        {
            action(system);
        }
    }

    private void Age(float delta, Vec2 gravity)
    {
        Vec2 acceleration = gravity * GravityModifier;
        int i = 0;
        while (i < m_Count)
        {
            ref Particle p = ref m_Particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                m_Particles[i] = m_Particles[--m_Count];
                continue;
            }

            p.Velocity += acceleration * delta;
            p.Position += p.Velocity * delta;
            i++;
        }
    }

    private void RunEmission(float delta)
    {
        float cycleStart = m_Time;
        m_Time += delta;
        if (!EmissionEnabled)
        {
            WrapCycle();
            return;
        }

        float activeTime = Looping ? delta : Math.Max(0f, Math.Min(m_Time, Duration) - cycleStart);
        m_EmitDebt += RateOverTime * (double)activeTime;

        // Frame times summed in floats fall a hair short of whole counts; a tiny tolerance keeps rate × time exact.
        int due = (int)(m_EmitDebt + 1e-4);
        m_EmitDebt -= due;
        while (m_NextBurst < Bursts.Count && Bursts[m_NextBurst].Time <= Math.Min(m_Time, Duration))
        {
            due += Bursts[m_NextBurst].Count;
            m_NextBurst++;
        }

        Emit(due);
        WrapCycle();
    }

    private void WrapCycle()
    {
        if (m_Time < Duration)
        {
            return;
        }

        if (Looping && Duration > 0f)
        {
            m_Time %= Duration;
            m_NextBurst = 0;
        }
        else
        {
            // A finished cycle keeps the system playing only while its last particles live.
            IsPlaying = m_Count > 0;
        }
    }

    private bool EmitOne(Vec2 origin, float scale, float rotationDegrees)
    {
        if (m_Count >= MaxParticles)
        {
            return false;
        }

        if (m_Count == m_Particles.Length)
        {
            Array.Resize(ref m_Particles, Math.Min(MaxParticles, m_Particles.Length * 2));
        }

        float angle = (90f + rotationDegrees + (((m_Random.NextFloat() * 2f) - 1f) * ShapeAngle)) * (MathF.PI / 180f);
        var direction = new Vec2(MathF.Cos(angle), MathF.Sin(angle));
        float radius = ShapeRadius * MathF.Sqrt(m_Random.NextFloat()) * scale;
        float spawnAngle = m_Random.NextFloat() * MathF.Tau;
        Vec2 start = new Vec2(MathF.Cos(spawnAngle), MathF.Sin(spawnAngle)) * radius;
        m_Particles[m_Count++] = new Particle
        {
            Position = (LocalSpace ? Vec2.Zero : origin) + start,
            Velocity = direction * (StartSpeed.Pick(ref m_Random) * scale),
            Lifetime = Math.Max(0.001f, StartLifetime.Pick(ref m_Random)),
            Size = StartSize.Pick(ref m_Random) * scale,
            Color = StartColor,
        };
        TotalEmitted++;
        return true;
    }

    private struct Particle
    {
        public Vec2 Position;
        public Vec2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public RgbaF Color;
    }
}

/// <summary>Steps every particle system once per frame and holds the world gravity they fall with.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ParticleWorld
{
    private readonly List<ParticleSystem> m_Systems = [];

    /// <summary>World gravity in world units (pixels) per second squared, y up.</summary>
    public Vec2 Gravity { get; set; } = new(0f, -981f);

    /// <summary>Particle systems alive.</summary>
    public int SystemCount => m_Systems.Count;

    internal void Add(ParticleSystem system) => m_Systems.Add(system);

    internal void Remove(ParticleSystem system) => m_Systems.Remove(system);

    internal void Tick(float deltaSeconds)
    {
        foreach (ParticleSystem system in m_Systems)
        {
            if (system.IsActiveAndEnabled)
            {
                system.Simulate(deltaSeconds, Gravity);
            }
        }
    }
}
