using Varnel.Engine.Mathematics;
using Varnel.Engine.RaylibBackend;
using DrawState = Varnel.Engine.RaylibBackend.RaylibRenderer.DrawState;

namespace Varnel.Desktop.Tests;

/// <summary>Which draw state each draw gets, and that a draw is only ever made in a state that gives its exact pixels.</summary>
public sealed class DrawStateTests
{
    private static readonly Rgba8 s_White = new(255, 255, 255, 255);

    /// <summary>A texture's texels (its only texel white; all opaque), the tint, and the cheapest exact state.</summary>
    public static TheoryData<string, bool, bool, Rgba8, string> Draws => new()
    {
        { "opaque fill", true, true, new Rgba8(18, 20, 31, 255), nameof(DrawState.OpaqueSolid) },
        { "translucent fill", true, true, new Rgba8(33, 38, 54, 245), nameof(DrawState.Solid) },
        { "invisible fill", true, true, new Rgba8(33, 38, 54, 0), nameof(DrawState.Solid) },
        { "canvas picture", false, true, s_White, nameof(DrawState.OpaquePicture) },
        { "canvas picture, tinted", false, true, new Rgba8(200, 180, 255, 255), nameof(DrawState.Opaque) },
        { "canvas picture, faded", false, true, new Rgba8(255, 255, 255, 128), nameof(DrawState.Blended) },
        { "icon with alpha", false, false, s_White, nameof(DrawState.Blended) },
        { "icon with alpha, tinted", false, false, new Rgba8(240, 242, 250, 255), nameof(DrawState.Blended) },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_gets_the_cheapest_state_that_gives_its_exact_pixels(string name, bool whiteTexel, bool opaqueTexels, Rgba8 tint, string expected)
    {
        Assert.True(RaylibRenderer.StateFor(whiteTexel, opaqueTexels, tint) == Enum.Parse<DrawState>(expected), name);
    }

    [Fact]
    public void Shapes_are_drawn_as_solid_colours()
    {
        Assert.Equal(DrawState.OpaqueSolid, RaylibRenderer.StateForShape(new Rgba8(60, 70, 92, 255)));
        Assert.Equal(DrawState.Solid, RaylibRenderer.StateForShape(new Rgba8(13, 15, 23, 140)));
    }

    [Fact]
    public void Every_choice_draws_the_draw_exactly_and_only_a_large_draw_changes_a_state_that_already_draws_it()
    {
        DrawState[] states = Enum.GetValues<DrawState>();
        foreach (DrawState current in states)
        {
            foreach (DrawState best in states)
            {
                DrawState small = RaylibRenderer.Choose(current, best, RaylibRenderer.SwitchArea / 2);
                DrawState large = RaylibRenderer.Choose(current, best, RaylibRenderer.SwitchArea);
                Assert.True(RaylibRenderer.Draws(small, best), $"{current} → {small} for a small {best} draw");
                Assert.Equal(best, large);
                Assert.Equal(RaylibRenderer.Draws(current, best) ? current : best, small);
            }

            // Raylib's own state draws everything; every state draws what it is the cheapest state for.
            Assert.True(RaylibRenderer.Draws(DrawState.Blended, current));
            Assert.True(RaylibRenderer.Draws(current, current));
        }

        // A blended draw is never made without blending, and a textured one never without its texels.
        foreach (DrawState state in (DrawState[])[DrawState.Solid, DrawState.OpaqueSolid, DrawState.OpaquePicture, DrawState.Opaque])
        {
            Assert.False(RaylibRenderer.Draws(state, DrawState.Blended), $"{state} draws a blended texture");
        }

        Assert.False(RaylibRenderer.Draws(DrawState.OpaqueSolid, DrawState.Solid), "a translucent fill drawn without blending");
        Assert.False(RaylibRenderer.Draws(DrawState.Solid, DrawState.OpaquePicture), "a picture drawn without its texels");
        Assert.False(RaylibRenderer.Draws(DrawState.OpaquePicture, DrawState.Opaque), "a tinted picture drawn without its tint");
    }
}
