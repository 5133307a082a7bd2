/*
 * Covers the canvas detail choice, first as a stored preference and then through the whole game.
 * The first test steps CanvasDetail over a temporary preference file; the second presses the
 * options button, opens a new creation and compares the size of its simulation with the size that
 * standard detail would give.
 */
using Varnel.Engine.Mathematics;
using Varnel.Engine.Storage;
using Varnel.Play;
using Varnel.Screens;
using Varnel.Simulation;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

public sealed class CanvasDetailTests
{
    [Fact]
    public void The_choice_steps_through_the_levels_and_reads_anything_else_as_standard()
    {
        string file = Path.Combine(Path.GetTempPath(), "canvas-detail-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var preferences = new PreferenceStore(file);
            Assert.Equal(1, CanvasDetail.Get(preferences));
            // The array elements are evaluated from left to right, so these are three successive
            // steps: 1 to 2, 2 to 4, and 4 back to 1.
            Assert.Equal([2, 4, 1], new[] { CanvasDetail.Next(preferences), CanvasDetail.Next(preferences), CanvasDetail.Next(preferences) });
            preferences.SetInt(CanvasDetail.PreferenceKey, 3);
            Assert.Equal(1, CanvasDetail.Get(preferences));
            // The stored 3 counts as 1, so the next step is 2. The fresh store below reads that 2
            // back from the file, which shows that Next saves.
            Assert.Equal(2, CanvasDetail.Next(preferences));
            Assert.Equal(2, CanvasDetail.Get(new PreferenceStore(file)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Finest_detail_chosen_in_the_options_gives_the_next_creation_four_times_the_cells_per_side()
    {
        using var game = new GameHarness(1280, 720);
        OptionsScreen options = game.OpenOptions();
        // Two presses take the detail from 1 through 2 to 4.
        game.Press(options.CanvasDetailButton!);
        game.Press(options.CanvasDetailButton!);
        Assert.Equal(4, game.Host.Preferences!.GetInt(CanvasDetail.PreferenceKey));
        Assert.Equal("Options_CanvasDetail_4", options.CanvasDetailLabel!.Term);
        Assert.Equal(game.Host.Localizer!.GetText("Options_CanvasDetail_4"), options.CanvasDetailLabel.GetComponent<Varnel.Engine.UI.TextDisplay>()!.Text);

        game.Press(options.CloseButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is MainMenuScreen), "the options did not close");
        game.Press(game.Screen<MainMenuScreen>()!.SandboxSimulationButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is SimulationScreen), "the new creation did not open the play screen");

        CanvasSetup setup = game.Screen<SimulationScreen>()!.SandboxCanvas!.CanvasSetup!;
        Vec2 rect = setup.RectTransform.Size;
        float a = setup.NormalizedHeightAspect;
        Int2 standard = new((int)(rect.X * a / CanvasSetup.DefaultDensity), (int)(rect.Y * a / CanvasSetup.DefaultDensity));
        Assert.Equal(CanvasSetup.DefaultDensity / 4f, setup.Density);
        Assert.Equal(new Int2((int)(rect.X * a / setup.Density), (int)(rect.Y * a / setup.Density)), game.Simulation!.Size);
        // Both sizes drop their fractions, so the fine one can exceed four times the standard by
        // up to 3. A side of 100.9 standard cells gives 100, and at four times the detail 403.6
        // gives 403, which is 400 + 3.
        Assert.InRange(game.Simulation.Size.X, 4 * standard.X, (4 * standard.X) + 3);
        Assert.InRange(game.Simulation.Size.Y, 4 * standard.Y, (4 * standard.Y) + 3);
    }
}
