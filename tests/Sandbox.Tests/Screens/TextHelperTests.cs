/*
 * Checks what a TextHelper writes into the TextDisplay on the same object: rounding, grouping,
 * affixes, change reports and counting animations. NewHelper adds the display first and the helper
 * second; one test turns that order round. Animations advance as the host runs frames, so those
 * tests read the number or text between frames.
 */
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Screens;

public sealed class TextHelperTests : CanvasTest
{
    /// <summary>
    /// Number, precision, expected text. 2.5, 3.5 and -0.125 are exact in binary, so they are true
    /// halves and go to the even neighbour: 2, 4 and -0.12. 1.23456 asked for at four places still
    /// shows three, and 1.5 at two places gets no padding zero.
    /// </summary>
    public static TheoryData<float, int, string> Decimals => new()
    {
        { 2.5f, 0, "2" },
        { 3.5f, 0, "4" },
        { 1.23456f, 4, "1.235" },
        { 1.5f, 2, "1.5" },
        { -0.125f, 2, "-0.12" },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void Decimals_round_halves_to_even_and_show_at_most_three_places(float number, int precision, string shown)
    {
        TextHelper helper = NewHelper();

        helper.SetText(number, precision);

        Assert.Equal(shown, helper.Text!.Text);
    }

    [Fact]
    public void Numbers_are_grouped_with_prefix_and_suffix_and_zero_can_be_blank()
    {
        TextHelper helper = NewHelper();
        helper.SetPrefix("x");
        helper.SetNumber(1234567);
        Assert.Equal("x1,234,567", helper.Text!.Text);

        // The prefix set earlier stays in force and goes before the minus sign.
        helper.SetSuffix(" pts");
        helper.SetNumber(-42);
        Assert.Equal("x-42 pts", helper.Text.Text);

        helper.ClearZero = true;
        helper.SetNumber(0);
        // ClearZero blanks the whole text, prefix and suffix included.
        Assert.Equal(string.Empty, helper.Text.Text);
    }

    [Fact]
    public void Writing_the_text_already_shown_does_not_report_a_change()
    {
        TextHelper helper = NewHelper();
        int changes = 0;
        helper.OnSetText = () => changes++;

        helper.SetText("Sand");
        helper.SetText("Sand");
        helper.SetText("Water");

        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_number_animation_counts_up_and_a_finished_one_is_written_at_once()
    {
        TextHelper helper = NewHelper();
        helper.SetNumber(10);
        bool finished = false;
        // The helper already holds 10, so there is nothing to count and onFinished runs inside the
        // call, before any frame.
        helper.SetNumberWithAnimation(10, 1f, onFinished: () => finished = true);
        Assert.True(finished);
        Assert.Equal("10", helper.Text!.Text);

        var ticks = new List<long>();
        int completions = 0;
        helper.SIGNAL_ANIMATION_TEXT_COMPLETED.Listener += () => completions++;
        // The flag is still true from the first animation; this callback turns it to false, so the
        // check below proves that it ran.
        helper.SetNumberWithAnimation(70, 0.5f, onTickCompleted: ticks.Add, onFinished: () => finished = false);
        Engine.Host.RunFrames(10);
        Assert.InRange(helper.CurrentNumber, 11, 69);
        Engine.Host.RunFrames(40);

        Assert.False(finished);
        Assert.Equal("70", helper.Text.Text);
        Assert.Equal(1, completions);
        // Equal to its sorted copy means the ticks never go down, though neighbours may be equal.
        Assert.Equal(ticks.OrderBy(t => t), ticks);
    }

    [Fact]
    public void A_throttled_animation_first_writes_after_a_second_and_counts_in_real_time_on_a_slowed_game()
    {
        TextHelper helper = NewHelper();
        helper.SetNumber(0);
        helper.OverrideDurationUpdate = true;
        helper.UpdateDuration = 0.25f;
        // At quarter speed, three seconds of game time would take twelve real ones, so the time
        // range checked below holds only for a count in real time.
        Engine.Host.Time.TimeScale = 0.25f;
        bool finished = false;
        helper.SetNumberWithAnimation(3000, 3f, onFinished: () => finished = true);

        var shown = new List<(double Seconds, string Text)>();
        double start = Engine.Host.Time.RealtimeSinceStartup;
        // The frame limit turns a stuck animation into a failed check instead of an endless loop.
        for (int frame = 0; frame < 400 && !finished; frame++)
        {
            Engine.Host.RunFrame();
            // An entry is added only when the text changes, so each holds the real time at which
            // its text appeared and the last one marks the end of the count.
            if (shown.Count == 0 || shown[^1].Text != helper.Text!.Text)
            {
                shown.Add((Engine.Host.Time.RealtimeSinceStartup - start, helper.Text!.Text));
            }
        }

        Engine.Host.Time.TimeScale = 1f;
        Assert.True(finished);
        Assert.Equal("3,000", helper.Text!.Text.Replace('.', ','));
        Assert.InRange(shown[^1].Seconds, 2.9, 3.3);
        (double firstSeconds, _) = shown.First(entry => entry.Text != "0");
        // The update interval is 0.25 seconds, yet the first new text is expected only after about
        // one second.
        Assert.InRange(firstSeconds, 0.95, 1.1);
    }

    [Fact]
    public void A_helper_made_before_its_text_finds_the_text_on_first_write()
    {
        var target = new SceneObject("Label", Canvas.SceneObject);
        TextHelper helper = target.AddComponent<TextHelper>();
        Assert.False(helper.IsInitialized());
        target.AddComponent<TextDisplay>();

        helper.SetText("Stone");

        Assert.True(helper.IsInitialized());
        Assert.Equal("Stone", target.GetComponent<TextDisplay>()!.Text);
    }

    private TextHelper NewHelper()
    {
        var target = new SceneObject("Label", Canvas.SceneObject);
        target.AddComponent<TextDisplay>();
        return target.AddComponent<TextHelper>();
    }
}
