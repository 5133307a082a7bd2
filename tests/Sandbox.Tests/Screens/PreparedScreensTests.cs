/*
 * Checks that screens made during boot are the very instances the player later sees. Both tests
 * boot a GameHarness, take the ScreenHolder from its FrontEnd and compare object identity before
 * and after an opening. They also count matching children under the screen's parent, since a
 * second copy could sit there without being on top. Openings are awaited by running frames with
 * RunUntil, not by blocking on a task.
 */
using Varnel.Engine.Graphics;
using Varnel.Game;
using Varnel.Play;
using Varnel.Screens;
using Varnel.Tests.Game;

namespace Varnel.Tests.Screens;

/// <summary>The screens a player opens first are made behind the loading screen and opened as they were made.</summary>
public sealed class PreparedScreensTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_play_screen_and_the_material_menu_are_made_at_the_start_and_opened_without_being_made_again(int width, int height)
    {
        using var game = new GameHarness(width, height);
        game.Boot();
        ScreenHolder holder = game.FrontEnd!;
        Assert.All(MainScene.PreparedScreens, type =>
        {
            ScreenView? made = holder.GetItem(type)?.Screen;
            Assert.True(made is { IsInitialized: true }, $"{type.Name} was not made behind the loading screen");
            // Initialised yet inactive: preparing a screen must not put it on display.
            Assert.False(made!.SceneObject.ActiveSelf);
        });
        SimulationScreen prepared = game.Screen<SimulationScreen>()!;
        // Kept for the identity check after the press, as a texture remade at the same size would
        // still be another object.
        Texture2D grid = prepared.SandboxCanvas!.GetTexture()!;

        game.Press(game.Screen<MainMenuScreen>()!.SandboxSimulationButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is SimulationScreen), "the new creation did not open the play screen");

        // The grid made at the start already had the window's size: the new creation keeps it.
        Assert.Same(prepared, game.TopScreen);
        Assert.Same(grid, prepared.SandboxCanvas.GetTexture());
        Assert.Equal((grid.Width, grid.Height), (game.Simulation!.Size.X, game.Simulation.Size.Y));
        // Taken before the press, so the check below compares the early instance with the one that
        // opens.
        MaterialMenuScreen menu = game.Screen<MaterialMenuScreen>()!;
        game.Press(prepared.MaterialMenuButton!.Button!);
        Assert.True(game.RunUntil(() => game.TopScreen is MaterialMenuScreen), "the material menu did not open");
        Assert.Same(menu, game.TopScreen);
        Assert.Equal(1, menu.SceneObject.Parent!.Children.Count(child => child.GetComponent<MaterialMenuScreen>() != null));
    }

    [Fact]
    public void An_opening_while_its_screen_is_being_prepared_joins_that_making()
    {
        using var game = new GameHarness();
        game.Boot();
        ScreenHolder holder = game.FrontEnd!;

        // Both calls are made with no frame between them, so the opening asks for a screen whose
        // preparation has had no frame to finish in.
        Task prepare = holder.PrepareScreens([typeof(OptionsScreen)]);
        Task<OptionsScreen> open = holder.ShowScreenOpen_Task<OptionsScreen>();
        Assert.True(game.RunUntil(() => prepare.IsCompleted && open.IsCompleted), "the options neither were made nor opened");

        Assert.Same(holder.GetScreen<OptionsScreen>(), game.TopScreen);
        Assert.Equal(1, game.TopScreen!.SceneObject.Parent!.Children.Count(child => child.GetComponent<OptionsScreen>() != null));
    }
}
