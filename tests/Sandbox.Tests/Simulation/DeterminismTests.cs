/*
 * Runs one crowded scene twice under different scheduling and requires the final particles,
 * emitter timers and effect ids to be equal. RunBusyScene builds the materials, scripts strokes, a
 * clear, a gravity change, a view change and an explosion by frame number, then returns copies of
 * the three grids. The script depends on nothing but the frame number and the engine's own state,
 * so a difference between two runs points to the order in which the engine's passes ran. TimedBomb
 * adds calls made from inside the simulation step.
 */
using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Interactions;
using Varnel.Simulation;
using Varnel.Tests.Engine;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class DeterminismTests
{
    [Fact]
    public void A_busy_scene_gives_identical_grids_on_worker_threads_and_inline()
    {
        (Particle[] Cells, float[] Timers, byte[] Effects) inline = RunBusyScene(JobExecutionMode.Inline);
        (Particle[] Cells, float[] Timers, byte[] Effects) threaded = RunBusyScene(JobExecutionMode.WorkerThreads);

        Assert.Equal(inline.Cells, threaded.Cells);
        Assert.Equal(inline.Timers, threaded.Timers);
        Assert.Equal(inline.Effects, threaded.Effects);
        // The scene really was busy: several materials survive, fire burned out, the bomb left a crater.
        Assert.True(inline.Cells.Select(p => p.MaterialId).Distinct().Count() >= 6);
    }

    [Fact]
    public void A_busy_scene_gives_identical_grids_with_its_passes_run_while_presenting()
    {
        // The host is handed to the second run only. The first run stays inline without it and
        // serves as the reference.
        using var presenting = new EngineTestHost();
        (Particle[] Cells, float[] Timers, byte[] Effects) inUpdate = RunBusyScene(JobExecutionMode.Inline);
        (Particle[] Cells, float[] Timers, byte[] Effects) overlapped = RunBusyScene(JobExecutionMode.WorkerThreads, presenting.Host);

        Assert.Equal(inUpdate.Cells, overlapped.Cells);
        Assert.Equal(inUpdate.Timers, overlapped.Timers);
        Assert.Equal(inUpdate.Effects, overlapped.Effects);
    }

    /// <summary>
    /// Needs to stay free of clocks and outside randomness, or the runs being compared would differ
    /// for reasons unrelated to the job mode.
    /// </summary>
    private static (Particle[], float[], byte[]) RunBusyScene(JobExecutionMode mode, EngineHost? presentingHost = null)
    {
        MaterialSettings empty = EmptyMaterial();
        var sparkle = new ParticleEffectSettings { Name = "Sparkle", EffectId = 2 };
        MaterialSettings steam = Material(5, empty, m => { m.Speed = -8f; m.Weight = 1; m.Degree = 90; m.DispersionMove = 3; m.Temperature = 120f; });
        MaterialSettings ice = Material(7, empty, m => { m.Speed = 0f; m.Weight = 9; m.Temperature = -20f; m.Solid = true; });
        MaterialSettings water = Material(4, empty, m =>
        {
            m.Speed = 12f;
            m.Weight = 4;
            m.Degree = 90;
            m.DispersionMove = 2;
            m.TemperatureSetups =
            [
                new TemperatureSetup { MaxTemperature = -500f, MaterialID = new(ice), ResetTemperature = true },
                new TemperatureSetup { MaxTemperature = 0f, MaterialID = new(empty) },
                new TemperatureSetup { MaxTemperature = 100f, MaterialID = new(steam), MaterialDissolving = 3 },
            ];
        });
        // Water's middle band must name water itself, which does not exist until Material has
        // returned, so the link is made here, before Create receives the list.
        water.TemperatureSetups[1].MaterialID = new MaterialSettingsID(water);
        // Steam and water refer to each other. Steam is built first without bands and gets them
        // once water exists.
        steam.TemperatureSetups = [new TemperatureSetup { MaxTemperature = -500f, MaterialID = new(water) }, new TemperatureSetup { MaxTemperature = 90f, MaterialID = new(steam) }];
        MaterialSettings fire = Material(6, empty, m =>
        {
            m.Speed = -10f;
            m.Weight = 1;
            m.Life = 1.5f;
            m.LifeDecrease = 1f;
            m.ColorOverLifetime = true;
            m.RandomColors = [new(1f, 1f, 0f), new(1f, 0.3f, 0f)];
            m.Temperature = 600f;
            m.EffectId = new EffectSettingsID(sparkle);
        });
        MaterialSettings sand = Material(1, empty, m => { m.Speed = 15f; m.Weight = 6; m.RandomColors = [new(1f, 0.9f, 0.5f), new(0.9f, 0.8f, 0.4f)]; });
        MaterialSettings wall = Material(3, empty, m => { m.Speed = 0f; m.Weight = 20; m.Solid = true; m.ThermalConductivity = 0.3f; });
        MaterialSettings torch = Material(8, empty, m =>
        {
            m.Speed = 0f;
            m.Weight = 20;
            m.Solid = true;
            m.EmitParticles = 40;
            m.EmittedMaterialID = new MaterialSettingsID(fire);
            m.Temperature = 600f;
            m.TemperatureSetups = [new TemperatureSetup { MaxTemperature = -1000f, MaterialID = new(empty), ResetTemperature = true }];
        });
        // Torch names itself too, so its link is also set after construction.
        torch.TemperatureSetups[0].MaterialID = new MaterialSettingsID(torch);
        // Gives the blast something to turn these three into. The bomb's own ExpMaterial is a
        // separate setting.
        foreach (MaterialSettings m in new[] { sand, wall, water })
        {
            m.ExplosionInternalMaterial = new MaterialSettingsID(fire);
        }

        // The 120 counts the bomb's OnSimulate calls and not the loop index below, which starts
        // after two calls to Frames.
        var bomb = new TimedBomb(frame: 120, position: new Int2(48, 20));
        using SimulationWorld world = Create(96, 64, empty, [sand, wall, water, steam, fire, ice, torch], mode, features: [bomb], presentingHost: presentingHost);
        ISimulationEngine engine = world.Engine;
        engine.SetBrushOptions(3, 100);
        engine.Brush(new Int2(10, 5), new Int2(85, 5), wall, false);
        // A frame runs between the wall stroke and the torch stroke, as it does again after the
        // clear at frames 90 and 91.
        world.Frames(1);
        engine.Brush(new Int2(70, 30), new Int2(70, 30), torch, false);
        world.Frames(1);
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame == 90)
            {
                engine.ClearAll();
                engine.Brush(new Int2(10, 5), new Int2(85, 5), wall, false);
            }
            else if (frame == 91)
            {
                engine.Brush(new Int2(70, 30), new Int2(70, 30), torch, false);
            }
            else if (frame < 120 && engine.IsBrushReady)
            {
                // At frame 50, for example, 50 % 3 = 2 picks ice, and 50 % 40 = 10 puts the stroke
                // from (30, 55) to (34, 58). Painting ends before frame 120, leaving the scene to
                // settle.
                MaterialSettings paint = (frame % 3) switch { 0 => sand, 1 => water, _ => ice };
                engine.Brush(new Int2(20 + (frame % 40), 55), new Int2(24 + (frame % 40), 58), paint, frame % 2 == 0);
            }

            if (frame == 150)
            {
                world.Engine.GravityChange(new Vec3(6f, -6f, 0f));
            }

            if (frame == 250)
            {
                world.Engine.Mode = VisualMode.Thermal;
            }

            // Uneven steps make the runs agree on long and short frames alike: 43 frames of 0.05 s
            // and 257 of 1/60 s, about 6.4 s in total.
            world.Engine.Update(frame % 7 == 0 ? 0.05f : 1f / 60f);
            world.Present();
        }

        // Without this check, equal grids could also come from a scene in which the blast never
        // happened.
        Assert.True(bomb.Exploded);
        // The spans are copied out before the world is disposed at the end of the method.
        return (world.Grid.AsSpan().ToArray(), world.Engine.EmitGrid.AsSpan().ToArray(), world.Engine.EffectGrid.AsSpan().ToArray());
    }

    /// <summary>Drops nothing: tests the ground under a point and blows it up once, as a bomb would.</summary>
    private sealed class TimedBomb(int frame, Int2 position) : ISimulationEngineFeature
    {
        /// <summary>
        /// Owned by the feature: allocated with it and released in DeInitialize.
        /// </summary>
        private readonly NativeBuffer<CollisionInfo> m_Probe = new(1);
        private ISimulationEngine? m_Engine;
        private int m_Frame;

        public bool Exploded { get; private set; }

        public void Initialize(ISimulationEngine simulationEngine, CanvasSetup canvasSetup) => m_Engine = simulationEngine;

        public void DeInitialize() => m_Probe.Dispose();

        public void OnSimulate(float time)
        {
            m_Frame++;
            // Refilled on each step because Collide writes into the entry and keeps a hit that is
            // already set.
            m_Probe[0] = new CollisionInfo { Position = position, SampleSideSize = 3, MaterialCount = 1 };
            m_Engine!.Collide(m_Probe, 1);
            if (m_Frame == frame)
            {
                // Thresholds between 0 and 255 let the noise decide cell by cell, so the crater
                // mixes changed, emptied and filled cells. ExpMaterial 6 is the id of the scene's
                // fire.
                m_Engine.Explosion(position, new ExplosionData
                {
                    Radius = 12, InternalRadius = 6, InternalTreshold = 60, EdgeTreshold = 140, InternalTemperature = 800f,
                    EdgeTemperature = 300f, ExpMaterial = 6, ExpMatTreshold = 170, ExpMatTemperature = 700f, ExpMatLife = 1f,
                });
                Exploded = true;
            }
        }
    }
}
