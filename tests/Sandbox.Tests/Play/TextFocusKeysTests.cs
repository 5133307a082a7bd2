/*
 * Runs the play screen in a harness and checks that keyboard shortcuts respect text focus. Each
 * test first sends the keys while something is typing and expects no effect, then frees the
 * keyboard and sends them again, which proves that the keys themselves work.
 */
using Varnel.Debugging;
using Varnel.Engine.Platform;
using Varnel.Play;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>While a text field has the keyboard, the developer chord and the tilt keys leave it alone.</summary>
public sealed class TextFocusKeysTests
{
    [Fact]
    public void The_developer_chord_does_nothing_while_the_material_search_has_the_keyboard_and_works_once_it_is_closed()
    {
        // The preference must be set before boot, because the wait below expects the developer
        // menu to appear without any further action.
        using var play = new PlayHarness(beforeBoot: host => host.Preferences.SetInt(ServiceKeyView.TesterModeKey, 1));
        KeysService keys = play.Game.Context.SceneContext!.ComponentLocator.Get<KeysService>()!;
        Assert.True(play.Game.RunUntil(() => keys.InstaCodesScreen != null), "tester mode made no developer menu");
        play.OpenMenu();
        Assert.True(play.Host.Input.IsTyping, "the search did not take the keyboard");

        Chord(play);
        Assert.False(keys.IsMenuShown, "the chord opened the developer menu over the search");

        play.Game.Key(Key.Escape);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen), "Escape did not close the menu");
        Assert.False(play.Host.Input.IsTyping);
        Chord(play);
        Assert.True(keys.IsMenuShown, "the chord did not open the developer menu once the search was gone");
    }

    [Fact]
    public void The_arrow_keys_do_not_tilt_the_world_while_a_text_field_has_the_keyboard()
    {
        using var play = new PlayHarness();
        Assert.True(play.Host.Device.GravitySensor.Enabled, "the play screen does not steer gravity by tilt");
        // The test object itself serves as the focus owner, so no real text field is needed.
        play.Host.Input.TextFocus = this;
        play.Backend.Input.SetKey(Key.Right, true);
        play.Frames(40);

        Assert.Equal(0f, play.Gravity.GetGravity().X, 3);
        Assert.Equal(-1f, play.Host.Device.GravitySensor.Reading.Y, 3);

        // Right is still held down here, so clearing the focus is the only change that can start
        // the tilt.
        play.Host.Input.TextFocus = null;
        play.Frames(40);
        play.Backend.Input.SetKey(Key.Right, false);
        Assert.Equal(9.81f, play.Gravity.GetGravity().X, 3);
    }

    /// <summary>Ctrl+Shift+D, as a tester presses it.</summary>
    private static void Chord(PlayHarness play)
    {
        // Both modifiers must be down when the chord key arrives, and are let go so that a second
        // call starts from released keys.
        play.Backend.Input.SetKey(Key.LeftControl, true);
        play.Backend.Input.SetKey(Key.LeftShift, true);
        play.Game.Key(KeysService.ChordKey);
        play.Backend.Input.SetKey(Key.LeftControl, false);
        play.Backend.Input.SetKey(Key.LeftShift, false);
        play.Frames(20);
    }
}
