using System.Globalization;
using System.Text;

namespace Varnel.Services;

/// <summary>Texts for time intervals shown to the player.</summary>
public static class DateTimeHelper
{
    /// <summary>
    /// A countdown such as " 1h 5m 3s", "42s" or "2d 10m 0s": whole days, then hours and minutes when they are above
    /// 0, and always the seconds.
    /// </summary>
    public static string FormatTimeIntervalCountdown(TimeSpan interval)
    {
        var text = new StringBuilder();
        if (interval.Days > 0)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}d ", interval.Days);
        }

        if (interval.Hours > 0)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, " {0}h ", interval.Hours);
        }

        if (interval.Minutes > 0)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}m ", interval.Minutes);
        }

        text.AppendFormat(CultureInfo.InvariantCulture, "{0}s", interval.Seconds);
        return text.ToString();
    }
}
