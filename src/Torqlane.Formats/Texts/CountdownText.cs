using System.Globalization;

namespace Torqlane.Formats.Texts;

/// <summary>
/// The daily challenge countdown: hours ":" minutes ":" seconds, whole seconds rounded half to
/// even, no leading zeros: 3725.5 s is "1:2:6", 3724.5 s is "1:2:4", 59 s is "0:0:59".
/// </summary>
public static class CountdownText
{
    /// <summary>The countdown text of <paramref name="seconds"/>.</summary>
    /// <remarks>
    /// The whole time is rounded before it is split, so a remainder of 59.5 s or more carries into
    /// the minutes ("0:1:0" for 59.5 s) instead of showing 60 seconds. Rounding half to even on the
    /// whole time gives the same seconds as rounding the remainder alone in every other case,
    /// because the carried multiples of 60 are even. A negative time keeps its sign on the hours;
    /// a time that is not finite shows as zero.
    /// </remarks>
    public static string ConvertTime(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            return "0:0:0";
        }
        var total = Math.Round((double)seconds, MidpointRounding.ToEven);
        var sign = total < 0 ? "-" : "";
        total = Math.Abs(total);
        var hours = Math.Floor(total / 3600.0);
        var minutes = Math.Floor(total % 3600.0 / 60.0);
        var rest = total % 60.0;
        return sign + Whole(hours) + ":" + Whole(minutes) + ":" + Whole(rest);
    }

    private static string Whole(double value) => value.ToString("0", CultureInfo.InvariantCulture);
}
