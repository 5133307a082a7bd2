/*
 * Checks that DisplayProbe reports an unreachable display as a result with a readable Problem, not
 * as an exception, and that UrlOpener accepts only certain addresses.
 */
using Varnel.Engine.RaylibBackend;

namespace Varnel.Desktop.Tests;

public class DisplayProbeTests
{
    public static TheoryData<string?, string> MissingDisplays => new()
    {
        { null, "DISPLAY is not set" },
        { "  ", "DISPLAY is not set" },
        { ":4711", "The X display ':4711' cannot be reached" },
        { "not a display name", "cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void No_reachable_display_is_one_plain_sentence(string? display, string expected)
    {
        using DisplayProbe probe = DisplayProbe.Run(display);

        Assert.False(probe.IsAvailable);
        Assert.Contains(expected, probe.Problem, StringComparison.Ordinal);
        // The problem must stay on one line and end as a sentence, whatever display name it
        // quotes.
        Assert.DoesNotContain('\n', probe.Problem!);
        Assert.EndsWith(".", probe.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.org/store?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/'; rm -rf ~ '", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool accepted)
    {
        // Only the http and https rows pass; a bare host name has no scheme and is refused. The
        // test calls just the check.
        Assert.Equal(accepted, UrlOpener.TryValidate(url, out _));
    }
}
