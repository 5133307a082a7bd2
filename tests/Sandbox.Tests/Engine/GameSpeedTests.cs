using Varnel.Engine.Runtime;

namespace Varnel.Tests.Engine;

/// <summary>
/// The one owner of the time scale: overlapping requests combine, and releasing one in any order never undoes another.
/// Steps: "name+" holds a request ("pause" is slow motion at 0.3; "menu", "options" and "refill" ask for full speed;
/// "advert" stops time), "name-" releases it, "debug=f" and "game=f" set the factors.
/// </summary>
public sealed class GameSpeedTests
{
    public static TheoryData<string[], float[]> Overlaps => new()
    {
        // A menu opened while paused runs at full speed; closing it brings the pause's slow motion back.
        { ["pause+", "menu+", "menu-", "pause-"], [0.3f, 1f, 0.3f, 1f] },
        // Resumed while the menu is open: the menu's full speed stays, and nothing slows down when it closes.
        { ["pause+", "menu+", "pause-", "menu-"], [0.3f, 1f, 1f, 1f] },
        // An advert closing while the menu is open gives the menu's full speed back, not the pause under it.
        { ["pause+", "menu+", "advert+", "advert-", "menu-"], [0.3f, 1f, 0f, 1f, 0.3f] },
        // The menu closing under an advert leaves time stopped until the advert ends.
        { ["pause+", "menu+", "advert+", "menu-", "advert-"], [0.3f, 1f, 0f, 0f, 0.3f] },
        // The refill button's full speed and its video's stop, released in either order.
        { ["refill+", "advert+", "advert-", "refill-"], [1f, 0f, 1f, 1f] },
        { ["pause+", "refill+", "advert+", "refill-", "advert-"], [0.3f, 1f, 0f, 0f, 0.3f] },
        // The debug factor multiplies the pause, survives the resume, and is only undone by itself.
        { ["pause+", "debug=10", "pause-", "debug=1"], [0.3f, 3f, 10f, 1f] },
        { ["debug=10", "menu+", "advert+", "advert-", "menu-"], [10f, 10f, 0f, 10f, 10f] },
        // The product stays within 0.009..50; a stop stays exactly 0 whatever the factors.
        { ["game=4", "debug=20", "pause+", "game=0.5", "debug=0", "advert+"], [4f, 50f, 24f, 3f, 0.009f, 0f] },
        // Two full-speed requests: either one keeps the game at full speed over the pause.
        { ["pause+", "menu+", "options+", "menu-", "options-"], [0.3f, 1f, 1f, 1f, 0.3f] },
        // Releasing twice does nothing the second time.
        { ["pause+", "menu+", "pause-", "pause-", "menu-"], [0.3f, 1f, 1f, 1f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlapping_requests_combine_and_releasing_one_never_undoes_another(string[] steps, float[] scales)
    {
        var time = new Time();
        var speed = new GameSpeed(time);
        var held = new Dictionary<string, IDisposable>();

        for (int i = 0; i < steps.Length; i++)
        {
            Apply(speed, held, steps[i]);

            Assert.True(Math.Abs(scales[i] - speed.Scale) < 1e-5f, $"after {string.Join(", ", steps[..(i + 1)])}: {speed.Scale}, not {scales[i]}");
            Assert.Equal(speed.Scale, time.TimeScale);
        }
    }

    [Fact]
    public void Requests_and_factors_that_make_no_sense_are_refused_and_change_nothing()
    {
        var time = new Time();
        var speed = new GameSpeed(time);
        using IDisposable pause = speed.SlowMotion(0.3f);

        Assert.Throws<ArgumentOutOfRangeException>(() => speed.SlowMotion(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => speed.SlowMotion(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => speed.DebugMultiplier = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => speed.Multiplier = float.NaN);

        Assert.Equal(1, speed.RequestCount);
        Assert.Equal(0.3f, time.TimeScale);
    }

    private static void Apply(GameSpeed speed, Dictionary<string, IDisposable> held, string step)
    {
        if (step.Split('=') is [string factor, string value])
        {
            float f = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            if (factor == "debug")
            {
                speed.DebugMultiplier = f;
            }
            else
            {
                speed.Multiplier = f;
            }

            return;
        }

        string name = step[..^1];
        if (step[^1] == '-')
        {
            held[name].Dispose();
            return;
        }

        held[name] = name switch
        {
            "pause" => speed.SlowMotion(0.3f),
            "advert" => speed.Stop(),
            _ => speed.FullSpeed(),
        };
    }
}
