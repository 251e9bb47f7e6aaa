using System.Globalization;

namespace Torqlane.Formats.Texts;

/// <summary>The three pieces of a clock text, as the lap timer keeps them.</summary>
public readonly record struct ClockParts(string Minutes, string Seconds, string Milliseconds)
{
    /// <inheritdoc />
    public override string ToString() => Minutes + ":" + Seconds + ":" + Milliseconds;
}

/// <summary>
/// The clock text of lap times and leaderboards: minutes ":" seconds ":" fraction, no leading
/// zeros, the fraction taken from the float's own text and cut (never rounded or carried) to at
/// most three digits: 65.25 s is "1:5:25", 125.1234 s is "2:5:123", 62.046 s is "1:2:046".
/// </summary>
public static class ClockText
{
    /// <summary>The clock text of <paramref name="seconds"/>.</summary>
    public static string ConvertTime(float seconds) => Split(seconds).ToString();

    /// <summary>
    /// The minutes, seconds and fraction pieces of the clock text. A negative time keeps its sign on
    /// the minutes only ("-0:1:5" for -1.5 s) rather than flooring into "-1:-2:5". A time that is not
    /// finite has no sensible reading and shows as zero.
    /// </summary>
    public static ClockParts Split(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            return new ClockParts("0", "0", "0");
        }
        if (seconds < 0f)
        {
            var positive = Split(-seconds);
            return positive with { Minutes = "-" + positive.Minutes };
        }

        // Double arithmetic keeps floor(t / 60) and t mod 60 consistent for every float t.
        double t = seconds;
        var minutes = Math.Floor(t / 60.0);
        var wholeSeconds = Math.Floor(t % 60.0);
        return new ClockParts(
            minutes.ToString("0", CultureInfo.InvariantCulture),
            wholeSeconds.ToString("0", CultureInfo.InvariantCulture),
            Fraction(seconds));
    }

    private static string Fraction(float seconds)
    {
        var text = NumberText.FormatFloat(seconds);
        var dot = text.IndexOf('.');
        if (dot < 0)
        {
            return "0";
        }
        if (text.Contains('E'))
        {
            // The general format switches to exponent form below 0.0001 and from 10 million up;
            // reading digits after its "." would show mantissa digits as a fraction.
            return seconds >= 1f ? "0" : "000";
        }
        var fraction = text[(dot + 1)..];
        return fraction.Length > 3 ? fraction[..3] : fraction;
    }
}
