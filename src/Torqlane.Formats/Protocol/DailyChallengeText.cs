namespace Torqlane.Formats.Protocol;

/// <summary>Today's challenge: creator, title, seed text, Base64 track text and track identifier.</summary>
public sealed record DailyChallengeInfo(string Creator, string Title, string Seed, string TrackData, string TrackId);

/// <summary>Reply of "DailyChallenge.php": five fields joined by ",".</summary>
public static class DailyChallengeText
{
    private const string Separators = ",";

    /// <summary>
    /// Response header of "DailyChallenge.php": whole milliseconds from the reply until the server's day, and
    /// with it the challenge, changes. Readers of the reply text never see it, so older clients are unaffected;
    /// a client counts down from its own UTC clock, which puts zero on the same instant in every time zone.
    /// </summary>
    public const string DayChangeHeader = "Torqlane-Day-Change-In";

    /// <summary>The UTC time of day at which a server's day changes unless it is configured otherwise.</summary>
    public static readonly TimeSpan DefaultDayStartsAtUtc = TimeSpan.FromHours(17);

    /// <summary>The first instant after <paramref name="utcNow"/> at which a day starting at <paramref name="dayStartsAtUtc"/> (UTC) begins.</summary>
    public static DateTime NextDayChange(DateTime utcNow, TimeSpan dayStartsAtUtc)
    {
        var utc = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        var change = utc.Date + dayStartsAtUtc;
        while (change <= utc)
            change = change.AddDays(1);
        while (change - TimeSpan.FromDays(1) > utc)
            change = change.AddDays(-1);
        return change;
    }

    /// <summary>The header value for <paramref name="untilChange"/>.</summary>
    public static string WriteDayChange(TimeSpan untilChange) =>
        GrammarText.FormatInt(Math.Max(0L, (long)Math.Ceiling(untilChange.TotalMilliseconds)));

    /// <summary>Reads <see cref="DayChangeHeader"/>; false for a missing, negative or implausible (over two days) value.</summary>
    public static bool TryReadDayChange(string? header, out TimeSpan untilChange)
    {
        untilChange = TimeSpan.Zero;
        if (!long.TryParse(header?.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms)
            || ms > (long)TimeSpan.FromDays(2).TotalMilliseconds)
            return false;
        untilChange = TimeSpan.FromMilliseconds(ms);
        return true;
    }

    /// <summary>Null when the reply has two characters or less or fewer than five fields.</summary>
    public static DailyChallengeInfo? Read(string reply)
    {
        if (reply.Length <= 2)
            return null;
        var f = reply.Split(',');
        return f.Length >= 5 ? new DailyChallengeInfo(f[0], f[1], f[2], f[3].Trim(), f[4].Trim()) : null;
    }

    /// <summary>Writes the challenge, or the empty reply when there is none.</summary>
    public static string Write(DailyChallengeInfo? info) => info is null
        ? ""
        : string.Join(',', Clean(info.Creator), Clean(info.Title), Clean(info.Seed), Clean(info.TrackData), Clean(info.TrackId));

    private static string Clean(string value) => GrammarText.Clean(value, Separators);
}
