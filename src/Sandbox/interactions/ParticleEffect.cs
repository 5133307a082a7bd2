/*
 * Drives the particle systems of one reusable effect through showing, single emissions and delayed
 * hiding. Init supplies the despawn delay and comes before use; Show then activates the object and
 * starts its systems, and Hide switches it off at once or through DelayDespawn. Both sides share
 * m_CancellationToken: DelayDespawn stores the source of its wait there, and Show cancels it so
 * that the old wait can't switch off an effect in use again.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Particles;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;

namespace Varnel.Interactions;

/// <summary>
/// A pooled visual effect: particle systems started as a whole, systems whose emission follows the effect's life and
/// that emit single particles on request, and systems tinted by the effect's colour.
/// </summary>
/// <remarks>Main thread only. A released effect lingers for its despawn delay; taking it again meanwhile cancels that.</remarks>
public sealed class ParticleEffect : Component
{
    private readonly List<ParticleSystem> m_ColoredParticles = [];
    private readonly List<ParticleSystem> m_ManualPlaySystems = [];
    private readonly List<ParticleSystem> m_ManualEmitSystems = [];
    private ParticleEffectSettings? m_Settings;
    private float m_DespawnDelay;
    private CancellationTokenSource? m_CancellationToken;

    /// <summary>The effect's own colour (set by its template).</summary>
    public RgbaF BaseColor { get; set; } = RgbaF.White;

    public List<ParticleSystem> ColoredParticles => m_ColoredParticles;

    public List<ParticleSystem> ManualPlaySystems => m_ManualPlaySystems;

    public List<ParticleSystem> ManualEmitSystems => m_ManualEmitSystems;

    public ParticleEffectSettings? Settings => m_Settings;

    public void Init(ParticleEffectSettings settings)
    {
        m_Settings = settings;
        m_DespawnDelay = settings.DespawnDelay;
        if (settings.AlwaysAlive)
        {
            SceneObject.SetActive(true);
        }
    }

    public void Show(Vec3 position)
    {
        Place(position);
        SceneObject.SetActive(true);
        // Removes a tint left from an earlier use. A caller's own colour must therefore be set
        // after Show, as ParticleEffects.GetEffect does.
        SetColor(BaseColor);
        m_CancellationToken?.Cancel();
        m_CancellationToken = null;
        foreach (ParticleSystem system in m_ManualPlaySystems)
        {
            system.Play(withChildren: true);
        }

        foreach (ParticleSystem system in m_ManualEmitSystems)
        {
            // DelayDespawn turns emission off, and a reused effect would otherwise stay that way.
            system.EmissionEnabled = true;
            system.Play(withChildren: false);
        }
    }

    public void SetColor(RgbaF color)
    {
        foreach (ParticleSystem system in m_ColoredParticles)
        {
            system.StartColor = color;
        }
    }

    public void SetColorOverride(RgbaF color) => SetColor(color);

    public void ResetColor() => SetColor(BaseColor);

    public void Hide()
    {
        if (m_DespawnDelay > 0.001f)
        {
            DelayDespawn().Forget("An effect's delayed despawn");
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Places the effect and lets every emit-on-request system emit one particle; the object shows to draw them.</summary>
    public void Emit(Vec3 position)
    {
        Place(position);
        SceneObject.SetActive(true);
        foreach (ParticleSystem system in m_ManualEmitSystems)
        {
            system.Emit(1);
        }
    }

    public void SetPosition(Vec3 position) => Place(position);

    public void SetRotation(float degrees) => Transform.LocalRotation = degrees;

    private async Task DelayDespawn()
    {
        var cancellation = new CancellationTokenSource();
        // All code up to the await runs synchronously, so the source is already stored when Hide
        // returns.
        m_CancellationToken = cancellation;
        foreach (ParticleSystem system in m_ManualPlaySystems)
        {
            system.Stop(withChildren: true, clear: true);
        }

        foreach (ParticleSystem system in m_ManualEmitSystems)
        {
            // Emission ends but nothing is cleared here, so particles already out can live on
            // during the delay.
            system.EmissionEnabled = false;
        }

        try
        {
            // Seconds become whole milliseconds with the fraction cut off: 0.5 gives 500.
            await Routine.Delay((int)(m_DespawnDelay * 1000f), scaled: true, cancellation.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            // A later Hide may have stored its own source, which must stay. Clearing comes before
            // Dispose, since Cancel on a disposed source would throw in Show.
            if (ReferenceEquals(m_CancellationToken, cancellation))
            {
                m_CancellationToken = null;
            }

            cancellation.Dispose();
        }

        // Covers a cancel that arrives after the delay has ended but before this method resumes;
        // the flag stays readable after Dispose. The object may also have been destroyed during
        // the wait.
        if (!cancellation.IsCancellationRequested && !IsDestroyed)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Keeps the current Z, so the Z a caller passes is ignored.
    /// </summary>
    private void Place(Vec3 position) => Transform.Position = new Vec3(position.X, position.Y, Transform.Position.Z);
}
