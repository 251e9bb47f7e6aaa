using System.Globalization;

namespace Torqlane.Formats.Texts;

/// <summary>
/// Number texts that other runs, the server or peers read: invariant culture, floats in the
/// general format rounded to 7 significant digits.
/// </summary>
public static class NumberText
{
    /// <summary>
    /// A 32-bit float in the general format with 7 significant digits ("0.05", "0.003921569",
    /// "1E-05"). Negative zero is written "0": it is the same value and "-0" would read as a
    /// negative number to a human and to naive parsers alike.
    /// </summary>
    public static string FormatFloat(float value)
    {
        if (value == 0f)
        {
            return "0";
        }
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>A plain decimal integer in the invariant form.</summary>
    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads an integer the way the stored texts were always read (invariant culture, optional
    /// sign and surrounding white space).
    /// </summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Reads a float in the invariant form. Only finite values are accepted: "NaN", "Infinity" and
    /// overflowing texts such as "1e39" parse in .NET but would poison every computation behind them.
    /// </summary>
    public static bool TryParseFloat(string? text, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
        {
            return true;
        }
        value = 0f;
        return false;
    }
}
