using System.Collections.Concurrent;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Storage;

namespace Torqlane.Server.Scores;

/// <summary>The three kinds of board a track has.</summary>
internal enum BoardMode
{
    OneLap = 0,
    ThreeLaps = 1,
    Daily = 2,
}

/// <summary>A board: a track and mode, and for daily boards the server day of the challenge ("" otherwise).</summary>
internal readonly record struct BoardKey(string Track, BoardMode Mode, string Day);

/// <summary>A device's best time on one board.</summary>
internal sealed record BoardEntry(long Seq, string Device, string Name, float Time, string TimeText, long AchievedMs)
{
    public static readonly IComparer<BoardEntry> Order = Comparer<BoardEntry>.Create((a, b) =>
    {
        var c = a.Time.CompareTo(b.Time);
        if (c == 0)
            c = a.AchievedMs.CompareTo(b.AchievedMs);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    });
}

/// <summary>An immutable view of one board, sorted best first; readers use it without locks.</summary>
internal sealed class BoardSnapshot
{
    private readonly Dictionary<string, int> _rankOfDevice;
    private readonly int _replySize;
    private string? _reply;
    private byte[]? _replyUtf8;
    private long _checkedAt;

    public BoardSnapshot(BoardEntry[] sorted, long version, long checkedAt, int replySize)
    {
        Sorted = sorted;
        Version = version;
        _checkedAt = checkedAt;
        _replySize = replySize;
        _rankOfDevice = new Dictionary<string, int>(sorted.Length, StringComparer.Ordinal);
        for (var i = 0; i < sorted.Length; i++)
            _rankOfDevice[sorted[i].Device] = i;
    }

    public BoardEntry[] Sorted { get; }

    /// <summary>The board's change counter in the database when this view was read.</summary>
    public long Version { get; }

    /// <summary>Timestamp (Stopwatch ticks) of the last time this view was known to match the database.</summary>
    public long CheckedAt
    {
        get => Volatile.Read(ref _checkedAt);
        set => Volatile.Write(ref _checkedAt, value);
    }

    /// <summary>The score list of the best entries, built once per view.</summary>
    public string Reply => _reply ??= ScoreListText.Write(Sorted.Take(_replySize).Select(e => new ScoreEntry(e.Name, e.TimeText)));

    /// <summary>
    /// <see cref="Reply"/> as UTF-8, encoded once per view: a board is read far more often than it changes,
    /// so a request only copies these bytes to the connection.
    /// </summary>
    public byte[] ReplyUtf8 => _replyUtf8 ??= System.Text.Encoding.UTF8.GetBytes(Reply);

    /// <summary>1-based position of the device, or null when it has no time here.</summary>
    public int? RankOf(string device) => _rankOfDevice.TryGetValue(device, out var i) ? i + 1 : null;

    public BoardEntry? EntryOf(string device) => _rankOfDevice.TryGetValue(device, out var i) ? Sorted[i] : null;

    public string Search(string text) => ScoreListText.Write(Sorted
        .Where(e => e.Name.Contains(text, StringComparison.OrdinalIgnoreCase))
        .Take(_replySize)
        .Select(e => new ScoreEntry(e.Name, e.TimeText)));

    /// <summary>The entry a board row showed, found by the name and time text exactly as the reply carried them.</summary>
    public BoardEntry? FindShown(string shownName, string timeText) =>
        Sorted.FirstOrDefault(e => e.TimeText == timeText && ScoreListText.CleanName(e.Name) == shownName);

    public BoardSnapshot With(BoardEntry entry, long version, long checkedAt)
    {
        var list = new List<BoardEntry>(Sorted.Length + 1);
        foreach (var e in Sorted)
            if (e.Device != entry.Device)
                list.Add(e);
        var at = list.BinarySearch(entry, BoardEntry.Order);
        list.Insert(at < 0 ? ~at : at, entry);
        return new BoardSnapshot([.. list], version, checkedAt, _replySize);
    }
}

/// <summary>
/// Boards served from memory. Every change of a board bumps its counter in board_versions in the same
/// transaction. Own writes update the cached view right after they commit; a view older than the
/// configured time is checked against the counter in the background and read again only when another
/// process (or the admin) changed the board, which is how several server processes on one PostgreSQL
/// database converge on the same boards without re-reading every board all the time.
/// </summary>
internal sealed class BoardCache
{
    private readonly Database _db;
    private readonly ServerOptions _options;
    private readonly ILogger<BoardCache> _log;
    private readonly long _ttlTicks;
    private readonly ConcurrentDictionary<BoardKey, Holder> _boards = new();

    public BoardCache(Database db, ServerOptions options, ILogger<BoardCache> log)
    {
        _db = db;
        _options = options;
        _log = log;
        _ttlTicks = (long)(options.BoardCacheSeconds * System.Diagnostics.Stopwatch.Frequency);
    }

    public BoardSnapshot Get(BoardKey key)
    {
        var holder = _boards.GetOrAdd(key, _ => new Holder());
        var snapshot = holder.Snapshot;
        if (snapshot is null)
        {
            lock (holder)
                return holder.Snapshot ??= Load(key);
        }
        if (System.Diagnostics.Stopwatch.GetTimestamp() - snapshot.CheckedAt > _ttlTicks && Interlocked.Exchange(ref holder.Refreshing, 1) == 0)
        {
            _ = Task.Run(() =>
            {
                try
                {
                    lock (holder)
                        Refresh(key, holder);
                }
                catch (Exception e)
                {
                    _log.LogWarning(e, "Refreshing a board failed; the cached one stays");
                }
                finally
                {
                    Volatile.Write(ref holder.Refreshing, 0);
                }
            });
        }
        return snapshot;
    }

    /// <summary>
    /// Applies a committed improvement to the cached board, if that board is cached. <paramref name="version"/>
    /// is the board's counter after the write; a gap means another process wrote too, so the view is
    /// marked for an early check.
    /// </summary>
    public void Apply(BoardKey key, BoardEntry entry, long version)
    {
        if (!_boards.TryGetValue(key, out var holder))
            return;
        lock (holder)
        {
            if (holder.Snapshot is not { } s)
                return;
            // Without a gap the view now matches the database at the new counter. With one, it keeps its old
            // counter so that the next check sees the difference and reads the whole board.
            var inStep = s.Version == version - 1;
            // A better time from another process may already be in the view; never replace it by a worse one.
            if (s.EntryOf(entry.Device) is { } old && BoardEntry.Order.Compare(old, entry) <= 0)
                s.CheckedAt = 0;
            else
                holder.Snapshot = s.With(entry, inStep ? version : s.Version, inStep ? s.CheckedAt : 0);
        }
    }

    /// <summary>Bumps a board's change counter inside a write transaction and returns the new value.</summary>
    public static long Bump(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction tx, BoardKey key) =>
        Convert.ToInt64(connection.Scalar(
            """
            INSERT INTO board_versions (track, mode, day, version) VALUES (@t, @m, @d, 1)
            ON CONFLICT (track, mode, day) DO UPDATE SET version = board_versions.version + 1
            RETURNING version
            """, tx, ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day)));

    private void Refresh(BoardKey key, Holder holder)
    {
        var at = System.Diagnostics.Stopwatch.GetTimestamp();
        using var connection = _db.Open();
        if (holder.Snapshot is { } s && ReadVersion(connection, key) == s.Version)
            s.CheckedAt = at;
        else
            holder.Snapshot = Load(key, connection, at);
    }

    private static long ReadVersion(System.Data.Common.DbConnection connection, BoardKey key) =>
        connection.Scalar("SELECT version FROM board_versions WHERE track = @t AND mode = @m AND day = @d", null,
            ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day)) is { } v ? Convert.ToInt64(v) : 0;

    private BoardSnapshot Load(BoardKey key)
    {
        using var connection = _db.Open();
        return Load(key, connection, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    private BoardSnapshot Load(BoardKey key, System.Data.Common.DbConnection connection, long at)
    {
        // The counter is read first: rows newer than it only make the next check read the board again.
        var version = ReadVersion(connection, key);
        var rows = connection.Query(
            "SELECT seq, device, name, time, time_text, achieved_ms FROM scores WHERE track = @t AND mode = @m AND day = @d",
            r => new BoardEntry(r.Long(0), r.Text(1), r.Text(2), r.Float(3), r.Text(4), r.Long(5)),
            null, ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day));
        var sorted = rows.ToArray();
        Array.Sort(sorted, BoardEntry.Order);
        return new BoardSnapshot(sorted, version, at, _options.BoardSize);
    }

    private sealed class Holder
    {
        public volatile BoardSnapshot? Snapshot;
        public int Refreshing;
    }
}
