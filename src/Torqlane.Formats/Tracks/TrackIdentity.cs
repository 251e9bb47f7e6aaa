using System.Globalization;
using System.Text;

namespace Torqlane.Formats.Tracks;

/// <summary>
/// The identity of a track: the text that keys its local best times and replays. Any change to a cell
/// (other than its checkpoint flag) gives a new identity.
/// </summary>
public static class TrackIdentity
{
    /// <summary>
    /// The creator, then for each cell in index order its index, piece type, modifier, rotation, height and
    /// scale, back to back. Numbers use <paramref name="culture"/>'s number format (the current culture when
    /// null); floats are rounded to 7 significant digits ("1.3", never "1.3000001").
    /// </summary>
    public static string Of(Level level, CultureInfo? culture = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var format = (culture ?? CultureInfo.CurrentCulture).NumberFormat;
        var pieces = level.levelPieces ?? [];
        var sb = new StringBuilder((level.creator?.Length ?? 0) + pieces.Length * 16);
        sb.Append(level.creator);
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p is null)
                continue;
            sb.Append(i.ToString(format));
            sb.Append(p.basePiece.ToString(format));
            sb.Append(p.modifier.ToString(format));
            sb.Append(p.rotation.ToString(format));
            AppendSingle(sb, p.height, format);
            AppendSingle(sb, p.scale, format);
        }
        return sb.ToString();
    }

    private static void AppendSingle(StringBuilder sb, float value, NumberFormatInfo format)
    {
        // Negative zero prints as "-0" in G7; the general format of a zero height is "0", and a cell
        // lowered back to 0 must not count as a different track.
        if (value == 0)
            value = 0;
        sb.Append(value.ToString("G7", format));
    }
}
