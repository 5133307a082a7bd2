using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Tests.Assets;

namespace Varnel.Tests.Content;

/// <summary>
/// Nothing passes through a one-cell floor, whatever the frame rate: at low frame rates particles jump several cells
/// in one step, and every one of them must land on the floor rather than beyond it.
/// </summary>
public sealed class FloorTests
{
    private const int Width = 22;
    private const int Height = 32;
    private const int Gap = 3;
    private const int BlockRows = 10;

    private static readonly int[] s_FramesPerSecond = [10, 15, 20, 30, 40, 45, 50, 55, 60, 120];

    /// <summary>Every material that moves, falling or rising, at every frame rate.</summary>
    public static TheoryData<string, int> MovingMaterials
    {
        get
        {
            var store = new AssetStore(Path.Combine(AppContext.BaseDirectory, "content"));
            var cases = new TheoryData<string, int>();
            foreach (MaterialSettings material in store.LoadAll<MaterialSettings>("Settings/Materials").Where(m => (int)m.Speed != 0).OrderBy(m => m.Name))
            {
                foreach (int framesPerSecond in s_FramesPerSecond)
                {
                    cases.Add(material.Name, framesPerSecond);
                }
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(MovingMaterials))]
    public void A_one_cell_wall_plate_holds_every_moving_material(string name, int framesPerSecond)
    {
        using var scene = new ContentScene(Width, Height);
        bool rises = scene.Material(name).Speed < 0;
        // The plate spans the whole width; the material starts a few rows off it, on the side it moves toward.
        int plate = rises ? Height - 9 : 8;
        int direction = rises ? 1 : -1;
        int nearRow = plate - direction;
        int blockEdge = plate - (direction * (Gap + 1));
        scene.Fill(1, plate, Width - 2, plate, "Wall");
        scene.Fill(1, Math.Min(blockEdge, blockEdge - (direction * (BlockRows - 1))), Width - 2, Math.Max(blockEdge, blockEdge - (direction * (BlockRows - 1))), name);

        bool reached = false;
        for (int frame = 0; frame < 3 * framesPerSecond; frame++)
        {
            scene.Step(1f / framesPerSecond);
            reached |= scene.CellsWhere(p => p.MaterialId != 0).Any(cell => cell.Y == nearRow);
            int through = scene.CellsWhere(p => p.MaterialId != 0).Count(cell => rises ? cell.Y > plate : cell.Y < plate);
            Assert.True(through == 0, $"{through} cells beyond the plate after frame {frame + 1}");
        }

        Assert.True(reached, $"{name} never reached the plate");
        Assert.Equal(Width - 2, scene.Count("Wall"));
    }
}
