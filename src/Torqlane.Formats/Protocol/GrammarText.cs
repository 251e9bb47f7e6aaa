using System.Globalization;
using System.Text;

namespace Torqlane.Formats.Protocol;

/// <summary>Helpers shared by the reply grammars of the server scripts.</summary>
public static class GrammarText
{
    /// <summary>
    /// The character that stands in for a separator inside a field. The game's own name and title filters
    /// already use it for the characters they keep out, so a replaced field looks like a filtered one.
    /// </summary>
    public const char Replacement = '\0';

    /// <summary>Replaces every character of <paramref name="separators"/> in <paramref name="field"/> by <see cref="Replacement"/>.</summary>
    public static string Clean(string? field, string separators)
    {
        if (string.IsNullOrEmpty(field))
            return "";
        if (field.AsSpan().IndexOfAny(separators) < 0)
            return field;
        var builder = new StringBuilder(field.Length);
        foreach (var c in field)
            builder.Append(separators.Contains(c) ? Replacement : c);
        return builder.ToString();
    }

    /// <summary>A time in seconds as the protocol writes it: invariant general format of a 32-bit float, 7 significant digits.</summary>
    public static string FormatTime(float seconds) => seconds.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Reads a time text written by <see cref="FormatTime"/> (or any invariant float text).</summary>
    public static bool TryParseTime(string? text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds);

    /// <summary>An integer as the protocol writes it.</summary>
    public static string FormatInt(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads an invariant decimal integer with an optional leading "-".</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
