using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Torqlane.Formats.Texts;

namespace Torqlane.Formats.Replays;

/// <summary>
/// The replay text: a header "interval micro;chassis;body;spoiler;" followed by samples
/// "x,y,z;qx,qy,qz,qw;" with positions in hundredths and quaternion components in thousandths.
/// </summary>
public static class ReplayText
{
    /// <summary>The text that stands for a score uploaded without its replay.</summary>
    public const string NoReplayMarker = "-";

    /// <summary>The empty text and "-" both mean that there is no replay.</summary>
    public static bool IsNone([NotNullWhen(false)] string? text) => string.IsNullOrEmpty(text) || text == NoReplayMarker;

    /// <summary>
    /// The header of a recording: the interval and the micro marker written back to back
    /// ("0.05" + "0" or "0.05" + "0.0001"), then chassis, body and spoiler, each followed by ";".
    /// </summary>
    /// <remarks>
    /// Readers find the micro marker by the characters "01" and strip it by position, so the interval's
    /// own text must be four characters long and free of "01" (0.05 is); see <see cref="IsReadableInterval"/>.
    /// </remarks>
    public static string Header(float interval, bool isMicro, int chassis, int body, int spoiler) =>
        NumberText.FormatFloat(interval)
        + NumberText.FormatFloat((isMicro ? 1 : 0) * 0.0001f)
        + ";" + NumberText.FormatInt(chassis)
        + ";" + NumberText.FormatInt(body)
        + ";" + NumberText.FormatInt(spoiler)
        + ";";

    /// <summary>
    /// Whether readers get <paramref name="interval"/> back from a header of either kind: its text is
    /// exactly four characters and holds no "01".
    /// </summary>
    public static bool IsReadableInterval(float interval)
    {
        var text = NumberText.FormatFloat(interval);
        return interval > 0f && text.Length == 4 && !text.Contains("01", StringComparison.Ordinal);
    }

    /// <summary>One sample: "x,y,z;qx,qy,qz,qw;" with the position × 100 and the rotation × 1000.</summary>
    public static string Sample(Vector3 position, Quaternion rotation)
    {
        var text = new StringBuilder(40);
        AppendSample(text, position, rotation);
        return text.ToString();
    }

    /// <summary>The whole text of <paramref name="replay"/>: its header and its complete samples.</summary>
    public static string Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var writer = new ReplayWriter(replay.Interval, replay.IsMicro, replay.Chassis, replay.Body, replay.Spoiler);
        for (var i = 0; i < replay.SampleCount; i++)
        {
            writer.Append(replay.Positions[i], replay.Rotations[i]);
        }
        return writer.Text;
    }

    /// <summary>
    /// Chains a further lap onto a three-lap text: <paramref name="firstLapText"/> followed by the
    /// samples of <paramref name="nextLapText"/>, which is everything after its fourth ";". A next lap
    /// without a whole header adds nothing.
    /// </summary>
    public static string AppendLap(string firstLapText, string nextLapText)
    {
        ArgumentNullException.ThrowIfNull(firstLapText);
        ArgumentNullException.ThrowIfNull(nextLapText);
        var pieces = nextLapText.Split(';', 5);
        return pieces.Length == 5 ? firstLapText + pieces[4] : firstLapText;
    }

    /// <summary>
    /// Reads a replay text. Any text gives either a replay or an error, never an exception.
    /// </summary>
    /// <remarks>
    /// The fields are the pieces between ";" (empty ones kept). Field 0 is the interval; when it holds
    /// "01" the replay is a micro car's and the five characters from index 5 are the marker. Fields 1 to
    /// 3 are chassis, body and spoiler. From field 4 on, fields that are empty or a single space are
    /// skipped; the others are positions at even indices and rotations at odd ones, and only their
    /// first three or four components count. A last field without a closing ";" is read like any other,
    /// so a text cut just before its final ";" keeps its last sample.
    /// Beyond the format itself, an interval that is not a positive finite number and any component
    /// that is not finite (such as "NaN") are rejected: they would leave a ghost without a timeline.
    /// </remarks>
    public static bool TryRead(string? text, [NotNullWhen(true)] out Replay? replay, out ReplayReadError error) =>
        TryReadCore(text, null, out replay, out error);

    /// <summary>
    /// Reads a replay text as <see cref="TryRead(string?, out Replay?, out ReplayReadError)"/> does and
    /// also rejects a chassis, body or spoiler outside <paramref name="limits"/>.
    /// </summary>
    public static bool TryRead(string? text, ReplayLimits limits, [NotNullWhen(true)] out Replay? replay, out ReplayReadError error) =>
        TryReadCore(text, limits, out replay, out error);

    /// <summary>A short English reason for an error kind, for logs and the command line.</summary>
    public static string Describe(ReplayReadError error) => error switch
    {
        ReplayReadError.None => "readable",
        ReplayReadError.NoReplay => "no replay data",
        ReplayReadError.TooFewFields => "fewer than 6 fields",
        ReplayReadError.BadInterval => "the interval is not a positive number",
        ReplayReadError.BadPartIndex => "chassis, body or spoiler is not an integer",
        ReplayReadError.BadNumber => "a sample holds something that is not a number",
        ReplayReadError.ShortPosition => "a position has fewer than 3 components",
        ReplayReadError.ShortRotation => "a rotation has fewer than 4 components",
        ReplayReadError.PartOutOfRange => "chassis, body or spoiler is outside the catalogue",
        _ => error.ToString(),
    };

    internal static void AppendSample(StringBuilder text, Vector3 position, Quaternion rotation)
    {
        AppendScaled(text, position.X, 100f).Append(',');
        AppendScaled(text, position.Y, 100f).Append(',');
        AppendScaled(text, position.Z, 100f).Append(';');
        AppendScaled(text, rotation.X, 1000f).Append(',');
        AppendScaled(text, rotation.Y, 1000f).Append(',');
        AppendScaled(text, rotation.Z, 1000f).Append(',');
        AppendScaled(text, rotation.W, 1000f).Append(';');
    }

    private static StringBuilder AppendScaled(StringBuilder text, float value, float scale)
    {
        // The product is rounded to a float first (0.135 × 100 lies just above 13.5 and writes 14),
        // then to the nearest integer with halves to even. The cast to long saturates and takes NaN to 0,
        // so a broken sample still leaves a readable text. Invariant: a device culture's minus sign
        // (U+2212 in some) would make the text unreadable everywhere else.
        var product = (float)(value * scale);
        var whole = (long)MathF.Round(product, MidpointRounding.ToEven);
        return text.Append(CultureInfo.InvariantCulture, $"{whole}");
    }

    private static bool TryReadCore(string? text, ReplayLimits? limits, out Replay? replay, out ReplayReadError error)
    {
        replay = null;
        if (IsNone(text))
        {
            error = ReplayReadError.NoReplay;
            return false;
        }

        var fields = text.Split(';');
        if (fields.Length < 6)
        {
            error = ReplayReadError.TooFewFields;
            return false;
        }

        var intervalField = fields[0];
        var isMicro = intervalField.Contains("01", StringComparison.Ordinal);
        if (isMicro && intervalField.Length > 5)
        {
            // A field shorter than the marker's end loses what is there rather than failing.
            intervalField = intervalField.Remove(5, Math.Min(5, intervalField.Length - 5));
        }

        if (!NumberText.TryParseInt(fields[1], out var chassis)
            || !NumberText.TryParseInt(fields[2], out var body)
            || !NumberText.TryParseInt(fields[3], out var spoiler))
        {
            error = ReplayReadError.BadPartIndex;
            return false;
        }

        var positions = new List<Vector3>(fields.Length / 2);
        var rotations = new List<Quaternion>(fields.Length / 2);
        for (var i = 4; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field.Length == 0 || field == " ")
            {
                continue;
            }
            var parts = field.Split(',');
            if (i % 2 == 0)
            {
                if (parts.Length < 3)
                {
                    error = ReplayReadError.ShortPosition;
                    return false;
                }
                if (!NumberText.TryParseFloat(parts[0], out var x)
                    || !NumberText.TryParseFloat(parts[1], out var y)
                    || !NumberText.TryParseFloat(parts[2], out var z))
                {
                    error = ReplayReadError.BadNumber;
                    return false;
                }
                positions.Add(new Vector3(x / 100f, y / 100f, z / 100f));
            }
            else
            {
                if (parts.Length < 4)
                {
                    error = ReplayReadError.ShortRotation;
                    return false;
                }
                if (!NumberText.TryParseFloat(parts[0], out var qx)
                    || !NumberText.TryParseFloat(parts[1], out var qy)
                    || !NumberText.TryParseFloat(parts[2], out var qz)
                    || !NumberText.TryParseFloat(parts[3], out var qw))
                {
                    error = ReplayReadError.BadNumber;
                    return false;
                }
                rotations.Add(new Quaternion(qx / 1000f, qy / 1000f, qz / 1000f, qw / 1000f));
            }
        }

        if (!NumberText.TryParseFloat(intervalField, out var interval) || !(interval > 0f))
        {
            error = ReplayReadError.BadInterval;
            return false;
        }

        if (limits is { } catalogue && !catalogue.Contains(chassis, body, spoiler))
        {
            error = ReplayReadError.PartOutOfRange;
            return false;
        }

        replay = new Replay(interval, isMicro, chassis, body, spoiler, positions, rotations);
        error = ReplayReadError.None;
        return true;
    }
}
