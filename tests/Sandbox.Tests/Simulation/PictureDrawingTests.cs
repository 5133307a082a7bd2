using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

/// <summary>
/// The picture a frame hands the renderer is the grid as that frame leaves it, drawn in the frame's view: both when
/// the temperature pass draws it run by run (nothing after it changes a cell) and when the life pass changes cells
/// after it, as one job and shared in slabs.
/// </summary>
[Collection(WorkerTeamCollection.Name)]
public sealed class PictureDrawingTests
{
    public static TheoryData<bool, bool, int> Cases => new()
    {
        // thermal view, the molten material ages and burns out, members sharing the passes (0: one job)
        { false, false, 0 },
        { false, true, 0 },
        { true, false, 0 },
        { true, true, 0 },
        { false, false, 3 },
        { false, true, 3 },
        { true, true, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_picture_is_the_grid_as_the_frame_leaves_it(bool thermal, bool ageing, int members)
    {
        const int width = 48;
        const int height = 32;
        using WorkerTeam? team = members > 0 ? new WorkerTeam(members) : null;
        MaterialSettings empty = EmptyMaterial();
        // Rock melts above 100 degrees into lava of another colour; in the ageing case the lava burns out.
        MaterialSettings lava = Material(2, empty, m =>
        {
            m.Speed = 0f;
            m.ThermalConductivity = 0.8f;
            m.Color = new RgbaF(1f, 0.5f, 0f);
            m.Temperature = 300f;
            m.Life = 6f;
            m.LifeDecrease = ageing ? 40f : 0f;
        });
        MaterialSettings rock = Material(1, empty, m =>
        {
            m.Speed = 0f;
            m.ThermalConductivity = 1.2f;
            m.Color = new RgbaF(0.3f, 0.3f, 0.3f);
            m.TemperatureSetups = [new TemperatureSetup { MaxTemperature = 100f, MaterialID = new(lava), ResetTemperature = true }];
        });
        using SimulationWorld world = Create(width, height, empty, [rock, lava], start: false, team: team);
        var random = new XorShiftRandom(4242);
        for (int y = 1; y < height - 1; y++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                byte id = (byte)random.NextInt(3);
                world.Put(x, y, id, temperature: random.NextInt(400) - 40, life: 1f + random.NextInt(5));
            }
        }

        world.Engine.Mode = thermal ? VisualMode.Thermal : VisualMode.Normal;
        world.Engine.StartSimulation();
        using var drawn = new NativeBuffer<short>(width * height);
        int lavaSeen = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            world.Engine.Update(0.05f);
            if (thermal)
            {
                world.Engine.CreateThermalRenderJob(drawn).Execute();
            }
            else
            {
                world.Engine.CreateRenderJob(drawn).Execute();
            }

            Assert.True(world.Renderer.Pixels.AsSpan().SequenceEqual(drawn.AsSpan()), $"the picture of frame {frame} is not its grid");
            lavaSeen = Math.Max(lavaSeen, world.Count(2));
        }

        // The scene does what it is for: rock melted in the passes, and the lava burnt out again where it ages.
        Assert.True(lavaSeen > 100, $"only {lavaSeen} lava cells");
        Assert.Equal(ageing, world.Count(2) < lavaSeen / 2);
        Assert.Equal(members > 0, world.Engine.SharedBands > 1);
    }
}
