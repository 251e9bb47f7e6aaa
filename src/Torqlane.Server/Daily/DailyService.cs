using System.Collections.Concurrent;
using System.Globalization;
using Torqlane.Server.Storage;

namespace Torqlane.Server.Daily;

/// <summary>One day's challenge: the server day (also its date text and seed) and the track.</summary>
internal sealed record DailyChallengeRow(string Day, string Track, string Seed);

/// <summary>
/// Picks and remembers the daily challenge. The pick for a day is written once (the first insert wins),
/// so every server process on the same database answers with the same track all day even if the votes
/// or nominations change meanwhile.
/// </summary>
internal sealed class DailyService(Database db, WriteQueue writer, ServerOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, DailyChallengeRow> _chosen = new();

    public string DayOf(DateTimeOffset instant) =>
        DateOnly.FromDateTime(instant.UtcDateTime - options.DayStartsAtUtc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public string Today => DayOf(clock.GetUtcNow());

    /// <summary>How long from now until the server day, and with it the challenge, changes.</summary>
    public TimeSpan UntilDayChange()
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return Torqlane.Formats.Protocol.DailyChallengeText.NextDayChange(now, options.DayStartsAtUtc) - now;
    }

    /// <summary>Today's challenge, choosing it when this is the first ask of the day; null when there is no track at all.</summary>
    public async Task<DailyChallengeRow?> TodayAsync()
    {
        var day = Today;
        if (_chosen.TryGetValue(day, out var row))
            return row;
        row = Read(day);
        if (row is null)
        {
            var pick = Choose(day);
            if (pick is null)
                return null;
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            await writer.RunAsync((connection, tx) => connection.Execute(
                "INSERT INTO daily_challenges (day, track, seed, nomination, chosen_ms) VALUES (@d, @t, @s, @n, @at) ON CONFLICT (day) DO NOTHING", tx,
                ("@d", day), ("@t", pick.Value.Track), ("@s", day), ("@n", pick.Value.Nomination), ("@at", now)));
            row = Read(day);
            if (row is null)
                return null;
        }
        _chosen[day] = row;
        return row;
    }

    /// <summary>The most recent challenge on <paramref name="track"/> up to today, or before today when <paramref name="finishedOnly"/>.</summary>
    public DailyChallengeRow? LatestOf(string track, bool finishedOnly)
    {
        var today = Today;
        var current = _current;
        if (!finishedOnly && current?.Day == today && current.Track == track)
            return current;
        using var connection = db.Open();
        var comparison = finishedOnly ? "<" : "<=";
        var row = connection.Query($"SELECT day, track, seed FROM daily_challenges WHERE track = @t AND day {comparison} @today ORDER BY day DESC LIMIT 1",
            r => new DailyChallengeRow(r.Text(0), r.Text(1), r.Text(2)), null, ("@t", track), ("@today", today)).FirstOrDefault();
        // Today's challenge is stored once and never changes, so its daily board is found without the database
        // for the rest of the day: that board is read by every player racing it.
        if (row is not null && row.Day == today)
            _current = row;
        return row;
    }

    private volatile DailyChallengeRow? _current;

    /// <summary>
    /// The challenge a daily score on <paramref name="track"/> counts for: today's, or for a short while
    /// after the day changed, the previous one (a race started before the change may end after it).
    /// </summary>
    public async Task<DailyChallengeRow?> TakingScoresAsync(string track)
    {
        var today = await TodayAsync();
        if (today?.Track == track)
            return today;
        var now = clock.GetUtcNow();
        if (DayOf(now - options.DailyLateSubmit) == Today)
            return null;
        var previous = Read(DayOf(now - options.DailyLateSubmit));
        return previous?.Track == track ? previous : null;
    }

    private DailyChallengeRow? Read(string day)
    {
        using var connection = db.Open();
        return connection.Query("SELECT day, track, seed FROM daily_challenges WHERE day = @d",
            r => new DailyChallengeRow(r.Text(0), r.Text(1), r.Text(2)), null, ("@d", day)).FirstOrDefault();
    }

    // Approved nominations first, oldest first, each used once; otherwise one of the top-rated tracks,
    // picked by a hash of the day and avoiding the last week's challenges where possible.
    private (string Track, long? Nomination)? Choose(string day)
    {
        using var connection = db.Open();
        var nominated = connection.Query(
            """
            SELECT n.seq, n.track FROM nominations n JOIN tracks t ON t.id = n.track
            WHERE n.status = 1 AND NOT EXISTS (SELECT 1 FROM daily_challenges d WHERE d.nomination = n.seq)
            ORDER BY n.seq LIMIT 1
            """, r => (Track: r.Text(1), Nomination: (long?)r.Long(0))).FirstOrDefault();
        if (nominated.Track is not null)
            return nominated;
        var weekAgo = DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(-7).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var top = connection.Query(
            "SELECT id FROM tracks WHERE id NOT IN (SELECT track FROM daily_challenges WHERE day > @w) ORDER BY rating DESC, seq ASC LIMIT 20",
            r => r.Text(0), null, ("@w", weekAgo));
        if (top.Count == 0)
            top = connection.Query("SELECT id FROM tracks ORDER BY rating DESC, seq ASC LIMIT 20", r => r.Text(0));
        if (top.Count == 0)
            return null;
        return (top[(int)(StableHash(day) % (uint)top.Count)], null);
    }

    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
            hash = (hash ^ c) * 16777619u;
        return hash;
    }
}
