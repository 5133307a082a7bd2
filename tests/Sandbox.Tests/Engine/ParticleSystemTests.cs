/*
 * Checks particle emission, bursts, stopping and expiry by stepping a test engine host and reading
 * the particle counts. NewSystem builds a system under a canvas with a 100 second lifetime and a
 * one second cycle, so the counts show emission alone unless a test shortens the life.
 * RunPlayingFrames makes sure the clock is running first, so that n frames amount to n / 60
 * seconds.
 */
using Varnel.Engine.Particles;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;

namespace Varnel.Tests.Engine;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Half a second at 30 per second gives 15. Without looping, emission ends with the one second
    /// cycle, so 120 frames still give 60. At 1000 per second the cap of 200 decides.
    /// </summary>
    public static TheoryData<float, int, bool, int> EmissionCases => new()
    {
        // rate per second, frames at 60 per second, looping, expected particles alive (lifetime outlasts the run)
        { 10f, 60, true, 10 },
        { 30f, 30, true, 15 },
        { 60f, 120, false, 60 },
        { 1000f, 60, true, 200 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_over_time_follows_the_rate_the_cycle_and_the_cap(float rate, int frames, bool looping, int expected)
    {
        ParticleSystem system = NewSystem();
        system.RateOverTime = rate;
        system.Looping = looping;
        system.MaxParticles = 200;
        system.Play();

        RunPlayingFrames(frames);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void Emit_adds_exactly_n_and_bursts_fire_once_per_cycle()
    {
        ParticleSystem system = NewSystem();
        system.RateOverTime = 0f;
        system.Emit(7);
        Assert.Equal(7, system.ParticleCount);

        system.Clear();
        system.Bursts.Add(new ParticleBurst(0.5f, 4));
        system.Play();
        // 140 frames are about 2.33 seconds, so the burst fires at 0.5 and 1.5 but not yet at 2.5:
        // 2 * 4 = 8.
        RunPlayingFrames(140);
        // Clear removes particles but leaves TotalEmitted alone, hence the 7 taken off.
        Assert.Equal(8, system.TotalEmitted - 7);
    }

    [Fact]
    public void Stop_ends_emission_with_children_and_clears_only_when_asked()
    {
        ParticleSystem parent = NewSystem();
        var childObject = new SceneObject("Child", parent.SceneObject);
        ParticleSystem child = childObject.AddComponent(new ParticleSystem { StartLifetime = 100f, RateOverTime = 60f });
        parent.Play();
        RunPlayingFrames(30);
        Assert.True(child.IsPlaying);

        parent.Stop(withChildren: true, clear: false);
        // With a 100 second life nothing expires during the next 30 frames, so any change in this
        // count would mean continued emission.
        int alive = child.ParticleCount;
        RunPlayingFrames(30);
        Assert.Equal(alive, child.ParticleCount);
        Assert.False(parent.IsEmitting || child.IsEmitting);

        parent.Stop(withChildren: true, clear: true);
        Assert.Equal(0, child.ParticleCount + parent.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_are_drawn_while_alive()
    {
        ParticleSystem system = NewSystem();
        system.StartLifetime = 0.5f;
        system.RateOverTime = 0f;
        system.Emit(3);
        m_Engine.Host.RunFrame();
        Assert.Equal(3, m_Engine.Backend.Renderer.LastFrameDraws.Count(d => d.Kind == HeadlessDrawKind.Texture));

        // Half a second is 30 frames; one more takes the age past the end whatever the rounding.
        RunPlayingFrames(31);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);
    }

    private ParticleSystem NewSystem()
    {
        Varnel.Engine.UI.Canvas canvas = m_Engine.CreateCanvas();
        var host = new SceneObject("Effect", canvas.SceneObject);
        return host.AddComponent(new ParticleSystem { StartLifetime = 100f, Duration = 1f });
    }

    private void RunPlayingFrames(int frames)
    {
        // The first frame of a run measures no time; start the clock before counting.
        if (m_Engine.Host.Time.FrameCount == 0)
        {
            m_Engine.Host.RunFrame();
        }

        m_Engine.Host.RunFrames(frames);
    }
}
