using System.Collections.Concurrent;
using System.Data.Common;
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
    public static readonly IComparer<BoardEntry> Order = Comparer<BoardEntry>.Create((a, b) => a.Key.CompareTo(b.Key));

    public RankKey Key => new(Time, AchievedMs, Seq);

    /// <summary>
    /// The entry's piece of a score list as UTF-8, made once with the entry: a board's reply is these pieces
    /// joined, so a changed board copies bytes instead of formatting every row again. (A copy made with `with`
    /// would keep the old row: make a new entry instead.)
    /// </summary>
    public byte[] Row { get; } = System.Text.Encoding.UTF8.GetBytes(ScoreListText.Write([new ScoreEntry(Name, TimeText)]));
}

/// <summary>
/// An immutable view of the best entries of one board (as many as a score list holds), sorted best first;
/// readers use it without locks. Whatever lies beyond those entries is asked of the cache.
/// </summary>
internal sealed class BoardSnapshot
{
    private readonly BoardCache _cache;
    private readonly BoardKey _key;
    private readonly Dictionary<string, int> _rankOfDevice;
    private readonly int _replySize;
    private long _checkedAt;

    public BoardSnapshot(BoardCache cache, BoardKey key, BoardEntry[] top, long version, long checkedAt, int replySize)
    {
        _cache = cache;
        _key = key;
        Sorted = top;
        Version = version;
        _checkedAt = checkedAt;
        _replySize = replySize;
        _rankOfDevice = new Dictionary<string, int>(top.Length, StringComparer.Ordinal);
        for (var i = 0; i < top.Length; i++)
            _rankOfDevice[top[i].Device] = i;
        ReplyUtf8 = JoinRows(top);
    }

    // What ScoreListText.Write gives for these entries, from the rows each entry made once.
    private static byte[] JoinRows(BoardEntry[] top)
    {
        if (top.Length == 0)
            return EmptyReply;
        var length = top.Length - 1;
        foreach (var e in top)
            length += e.Row.Length;
        var reply = new byte[length];
        var at = 0;
        for (var i = 0; i < top.Length; i++)
        {
            if (i > 0)
                reply[at++] = (byte)':';
            top[i].Row.CopyTo(reply, at);
            at += top[i].Row.Length;
        }
        return reply;
    }

    private static readonly byte[] EmptyReply = System.Text.Encoding.UTF8.GetBytes(ServerScripts.EmptyList);

    /// <summary>The best entries of the board, at most as many as a score list holds.</summary>
    public BoardEntry[] Sorted { get; }

    /// <summary>The board's change counter in the database when this view was read.</summary>
    public long Version { get; }

    /// <summary>Timestamp (Stopwatch ticks) of the last time this view was known to match the database.</summary>
    public long CheckedAt
    {
        get => Volatile.Read(ref _checkedAt);
        set => Volatile.Write(ref _checkedAt, value);
    }

    /// <summary>
    /// The score list of the best entries as UTF-8, made with the view (by whoever replaces the view, never by
    /// a request): a board is read far more often than it changes, so a request only copies these bytes to the
    /// connection. The array never changes.
    /// </summary>
    public byte[] ReplyUtf8 { get; }

    /// <summary>1-based position of the device, or null when it has no time here.</summary>
    public int? RankOf(string device) => _rankOfDevice.TryGetValue(device, out var i) ? i + 1 : _cache.RankBeyond(_key, device, Sorted.Length);

    /// <summary><see cref="RankOf"/> for request paths: a rank past the best entries asks the database for the device's time.</summary>
    public Task<int?> RankOfAsync(string device) =>
        _rankOfDevice.TryGetValue(device, out var i) ? Task.FromResult<int?>(i + 1) : _cache.RankBeyondAsync(_key, device, Sorted.Length);

    /// <summary>The device's entry when it is among the best ones.</summary>
    public BoardEntry? EntryOf(string device) => _rankOfDevice.TryGetValue(device, out var i) ? Sorted[i] : null;

    public string Search(string text) => _cache.Search(_key, text, _replySize);

    /// <summary>The entry a board row showed, found by the name and time text exactly as the reply carried them.</summary>
    public BoardEntry? FindShown(string shownName, string timeText) =>
        Sorted.FirstOrDefault(e => e.TimeText == timeText && ScoreListText.CleanName(e.Name) == shownName)
        ?? _cache.FindShown(_key, shownName, timeText);

    /// <summary>The view after <paramref name="entry"/> became its device's best.</summary>
    public BoardSnapshot With(BoardEntry entry, long version, long checkedAt)
    {
        var list = new List<BoardEntry>(Sorted.Length + 1);
        foreach (var e in Sorted)
            if (e.Device != entry.Device)
                list.Add(e);
        // A device new to the view pushes the last entry out of a full list (unless it is itself the last).
        var full = list.Count == Sorted.Length && Sorted.Length >= _replySize;
        var at = list.BinarySearch(entry, BoardEntry.Order);
        list.Insert(at < 0 ? ~at : at, entry);
        if (full)
            list.RemoveAt(list.Count - 1);
        return new BoardSnapshot(_cache, _key, [.. list], version, checkedAt, _replySize);
    }
}

/// <summary>
/// Boards served from memory: per board the best entries (what a score list shows) and, once a rank is asked
/// beyond them, a <see cref="RankIndex"/> of every entry's position key. Neither is ever built from whole rows
/// of the board: the best entries come from the database's board index, the keys from the same index.
/// Every change of a board bumps its counter in board_versions and logs the moved key in board_changes in the
/// same transaction. Own writes update the cache right after they commit; a view older than the configured
/// time is checked against the counter in the background. When another process (or the admin) changed the
/// board, the best entries are read again and the rank index replays the logged changes, so several server
/// processes on one PostgreSQL database converge without re-reading whole boards. A change the log cannot
/// account for (an admin removal, a log pruned past the index) drops the rank index; the next rank request
/// builds it again and waits for it (a few seconds at most, then it counts in the database).
/// </summary>
internal sealed class BoardCache : IDisposable
{
    private const string Board = "track = @t AND mode = @m AND day = @d";
    private const string InOrder = "ORDER BY time, achieved_ms, seq";

    // Changes kept per board beyond the newest; a process whose index is further behind rebuilds it.
    private const long KeptChanges = 8192;

    private readonly Database _db;
    private readonly ServerOptions _options;
    private readonly ILogger<BoardCache> _log;
    private readonly long _ttlTicks;
    private readonly ConcurrentDictionary<BoardKey, Holder> _boards = new();
    private readonly SemaphoreSlim _rankReads = new(32);
    private readonly SemaphoreSlim _builds = new(2);
    private readonly System.Threading.Channels.Channel<BoardKey> _stale =
        System.Threading.Channels.Channel.CreateUnbounded<BoardKey>(new() { SingleReader = true });
    private readonly Thread _refresher;
    private readonly System.Threading.Channels.Channel<RankAsk> _asks = System.Threading.Channels.Channel.CreateUnbounded<RankAsk>();
    private readonly Task[] _askLoops;

    public BoardCache(Database db, ServerOptions options, ILogger<BoardCache> log)
    {
        _db = db;
        _options = options;
        _log = log;
        _ttlTicks = (long)(options.BoardCacheSeconds * System.Diagnostics.Stopwatch.Frequency);
        _refresher = new Thread(RefreshLoop) { IsBackground = true, Name = "Board refresher" };
        _refresher.Start();
        _askLoops = db.IsPostgres ? [.. Enumerable.Range(0, 4).Select(_ => Task.Run(AskLoop))] : [];
    }

    public BoardSnapshot Get(BoardKey key)
    {
        var holder = _boards.GetOrAdd(key, static _ => new Holder());
        var snapshot = holder.Snapshot;
        if (snapshot is null)
        {
            lock (holder)
                return holder.Snapshot ??= Load(key);
        }
        // An expired view is still served; the refresher checks it, together with every other expired one. Read
        // before the exchange: readers of a queued board then share its cache line instead of fighting over it.
        if (System.Diagnostics.Stopwatch.GetTimestamp() - snapshot.CheckedAt > _ttlTicks
            && Volatile.Read(ref holder.Queued) == 0 && Interlocked.Exchange(ref holder.Queued, 1) == 0)
            _stale.Writer.TryWrite(key);
        return snapshot;
    }

    // One thread checks the expired views, many at a time in one query: a check per view and request spent a
    // pool thread and a connection on each of them, in bursts as every view of a busy server expired together.
    private void RefreshLoop()
    {
        var batch = new List<BoardKey>(RefreshBatch);
        // A thread of its own, blocked while nothing expires: its database calls never hold a pool thread.
        while (_stale.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < RefreshBatch && _stale.Reader.TryRead(out var key))
                batch.Add(key);
            try
            {
                RefreshAll(batch);
            }
            catch (Exception e)
            {
                _log.LogWarning(e, "Checking {Count} boards failed; the cached ones stay", batch.Count);
            }
            finally
            {
                foreach (var key in batch)
                    if (_boards.TryGetValue(key, out var holder))
                        Volatile.Write(ref holder.Queued, 0);
                batch.Clear();
            }
        }
    }

    private const int RefreshBatch = 256;

    private void RefreshAll(List<BoardKey> keys)
    {
        var at = System.Diagnostics.Stopwatch.GetTimestamp();
        using var connection = _db.Open();
        var tracks = keys.Select(k => k.Track).Distinct().ToArray();
        var versions = new Dictionary<BoardKey, long>();
        // PostgreSQL gets one statement whatever the count, so it stays among the prepared ones.
        var sql = _db.IsPostgres
            ? "SELECT track, mode, day, version FROM board_versions WHERE track = ANY(@tracks)"
            : $"SELECT track, mode, day, version FROM board_versions WHERE track IN ({string.Join(", ", tracks.Select((_, i) => "@t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))})";
        (string, object?)[] parameters = _db.IsPostgres
            ? [("@tracks", tracks)]
            : [.. tracks.Select((t, i) => ("@t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)t))];
        foreach (var (key, version) in connection.Query(sql, r => (new BoardKey(r.Text(0), (BoardMode)r.Int(1), r.Text(2)), r.Long(3)), null, parameters))
            versions[key] = version;
        foreach (var key in keys)
        {
            if (!_boards.TryGetValue(key, out var holder))
                continue;
            var version = versions.GetValueOrDefault(key);
            // The lock keeps the writer's own changes from landing between the check and a new view.
            lock (holder)
            {
                if (holder.Snapshot is { } s && s.Version == version)
                    s.CheckedAt = at;
                else
                    holder.Snapshot = Load(key, connection, at);
                CatchUp(connection, key, holder, holder.Snapshot!.Version);
            }
        }
    }

    /// <summary>Stops the refresher; views already served stay valid.</summary>
    public void Dispose()
    {
        _stale.Writer.TryComplete();
        _refresher.Join();
        _asks.Writer.TryComplete();
        Task.WaitAll(_askLoops);
    }

    /// <summary>
    /// Applies a committed improvement to the cached board, if that board is cached. <paramref name="version"/>
    /// is the board's counter after the write and <paramref name="old"/> the device's previous key, if any; a
    /// gap in the counter means another process wrote too, so the view is marked for an early check.
    /// </summary>
    public void Apply(BoardKey key, BoardEntry entry, RankKey? old, long version)
    {
        if (!_boards.TryGetValue(key, out var holder))
            return;
        lock (holder)
        {
            if (holder.Rank is { } rank)
            {
                lock (rank)
                {
                    // Behind or ahead, the next check replays the log up to the counter it reads.
                    if (rank.Version == version - 1)
                    {
                        if (old is { } o && !rank.Remove(o))
                            holder.Rank = null;
                        else
                        {
                            rank.Add(entry.Key);
                            rank.Version = version;
                        }
                    }
                }
            }
            if (holder.Snapshot is not { } s)
                return;
            // Without a gap the view now matches the database at the new counter. With one, it keeps its old
            // counter so that the next check sees the difference and reads the best entries again.
            var inStep = s.Version == version - 1;
            // A better time from another process may already be in the view; never replace it by a worse one.
            if (s.EntryOf(entry.Device) is { } current && BoardEntry.Order.Compare(current, entry) <= 0)
                s.CheckedAt = 0;
            else
                holder.Snapshot = s.With(entry, inStep ? version : s.Version, inStep ? s.CheckedAt : 0);
        }
    }

    /// <summary>Bumps a board's change counter inside a write transaction and returns the new value.</summary>
    public static long Bump(DbConnection connection, DbTransaction tx, BoardKey key) =>
        Convert.ToInt64(connection.Scalar(
            """
            INSERT INTO board_versions (track, mode, day, version) VALUES (@t, @m, @d, 1)
            ON CONFLICT (track, mode, day) DO UPDATE SET version = board_versions.version + 1
            RETURNING version
            """, tx, ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day)));

    /// <summary>
    /// Logs an improvement under the board's new counter, in the write's transaction, and now and then drops
    /// log entries no process should still need.
    /// </summary>
    public static void LogChange(DbConnection connection, DbTransaction tx, BoardKey key, long version, RankKey? old, RankKey now)
    {
        connection.Execute(
            """
            INSERT INTO board_changes (track, mode, day, version, seq, old_time, old_achieved_ms, time, achieved_ms)
            VALUES (@t, @m, @d, @v, @s, @ot, @oa, @time, @at)
            """, tx, ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day), ("@v", version), ("@s", now.Seq),
            ("@ot", old?.Time), ("@oa", old?.AchievedMs), ("@time", now.Time), ("@at", now.AchievedMs));
        PruneChanges(connection, tx, key, version);
    }

    public static void PruneChanges(DbConnection connection, DbTransaction tx, BoardKey key, long version)
    {
        if (version % 1024 == 0)
            connection.Execute($"DELETE FROM board_changes WHERE {Board} AND version <= @v", tx,
                ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day), ("@v", version - KeptChanges));
    }

    /// <summary>The rank of a device that is not among the best entries; null when it has no time on the board.</summary>
    public int? RankBeyond(BoardKey key, string device, int shown)
    {
        using var connection = _db.Open();
        using var find = connection.Command(FindDevice, null, Args(key, ("@dev", device)));
        RankKey mine;
        using (var reader = find.ExecuteReader())
        {
            if (!reader.Read())
                return null;
            mine = ReadKey(reader);
        }
        if (RankFromIndex(key, mine, shown) is { } rank)
            return rank;
        _ = BuildRankIndex(key, _boards.GetOrAdd(key, _ => new Holder()));
        using var count = connection.Command(CountBefore, null, CountArgs(key, mine));
        return Math.Max(shown, Convert.ToInt32(count.ExecuteScalar())) + 1;
    }

    /// <summary><see cref="RankBeyond"/> without holding a thread while the database answers.</summary>
    public async Task<int?> RankBeyondAsync(BoardKey key, string device, int shown)
    {
        if (await FindAsync(key, device) is not { } mine)
            return null;
        if (RankFromIndex(key, mine, shown) is { } rank)
            return rank;
        // Waiting for the index costs less than counting: a count scans the entries ahead, and while a big board's
        // index is built every rank request would scan. Only a build that takes too long is counted past.
        try
        {
            await BuildRankIndex(key, _boards.GetOrAdd(key, _ => new Holder())).WaitAsync(RankBuildWait);
        }
        catch (TimeoutException)
        {
        }
        if (RankFromIndex(key, mine, shown) is { } built)
            return built;
        await _rankReads.WaitAsync();
        try
        {
            await using var connection = await _db.OpenReadAsync();
            await using var count = connection.Command(CountBefore, null, CountArgs(key, mine));
            return Math.Max(shown, Convert.ToInt32(await count.ExecuteScalarAsync())) + 1;
        }
        finally
        {
            _rankReads.Release();
        }
    }

    private const string FindDevice = $"SELECT time, achieved_ms, seq FROM scores WHERE {Board} AND device = @dev";

    // The device's position key on the board, or null when it has none there.
    private async Task<RankKey?> FindAsync(BoardKey key, string device)
    {
        if (_db.IsPostgres)
        {
            var ask = new RankAsk(key, device, new TaskCompletionSource<RankKey?>(TaskCreationOptions.RunContinuationsAsynchronously));
            // Refused only while the server stops; the request then asks on its own below.
            if (_asks.Writer.TryWrite(ask))
                return await ask.Found.Task;
        }
        // Requests beyond the bound queue here rather than each holding one of the database's connections.
        await _rankReads.WaitAsync();
        try
        {
            await using var connection = await _db.OpenReadAsync();
            await using var find = connection.Command(FindDevice, null, Args(key, ("@dev", device)));
            await using var reader = await find.ExecuteReaderAsync();
            return await reader.ReadAsync() ? ReadKey(reader) : null;
        }
        finally
        {
            _rankReads.Release();
        }
    }

    private sealed record RankAsk(BoardKey Key, string Device, TaskCompletionSource<RankKey?> Found);

    private const int AskBatch = 64;

    // On PostgreSQL the look-ups that queued while the last query ran go as one: a round trip each was what
    // bounded rank requests, not the index look-ups themselves. A few loops keep a slow query from holding all.
    private async Task AskLoop()
    {
        var batch = new List<RankAsk>(AskBatch);
        while (await _asks.Reader.WaitToReadAsync())
        {
            while (batch.Count < AskBatch && _asks.Reader.TryRead(out var ask))
                batch.Add(ask);
            if (batch.Count == 0)
                continue;
            try
            {
                var found = new RankKey?[batch.Count];
                await using (var connection = await _db.OpenReadAsync())
                await using (var command = connection.Command(
                    """
                    SELECT q.i, s.time, s.achieved_ms, s.seq
                    FROM unnest(@tracks, @modes, @days, @devices) WITH ORDINALITY AS q(track, mode, day, device, i)
                    JOIN scores s ON s.track = q.track AND s.mode = q.mode AND s.day = q.day AND s.device = q.device
                    """, null,
                    ("@tracks", batch.Select(a => StoredText.ToStore(a.Key.Track)).ToArray()), ("@modes", batch.Select(a => (int)a.Key.Mode).ToArray()),
                    ("@days", batch.Select(a => StoredText.ToStore(a.Key.Day)).ToArray()), ("@devices", batch.Select(a => StoredText.ToStore(a.Device)).ToArray())))
                await using (var reader = await command.ExecuteReaderAsync())
                {
                    while (await reader.ReadAsync())
                        found[reader.Long(0) - 1] = new RankKey(reader.Float(1), reader.Long(2), reader.Long(3));
                }
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Found.TrySetResult(found[i]);
            }
            catch (Exception e)
            {
                foreach (var ask in batch)
                    ask.Found.TrySetException(e);
            }
            batch.Clear();
        }
    }

    // Without a rank index: a count over the board's database index, a scan of the entries ahead.
    private const string CountBefore =
        $"SELECT COUNT(*) FROM scores WHERE {Board} AND time <= @time AND (time < @time OR achieved_ms < @at OR (achieved_ms = @at AND seq < @s))";

    private static (string, object?)[] CountArgs(BoardKey key, RankKey mine) =>
        Args(key, ("@time", mine.Time), ("@at", mine.AchievedMs), ("@s", mine.Seq));

    private static RankKey ReadKey(DbDataReader r) => new(r.Float(0), r.Long(1), r.Long(2));

    private static readonly TimeSpan RankBuildWait = TimeSpan.FromSeconds(3);

    // The rank from the board's rank index, or null while it has none.
    private int? RankFromIndex(BoardKey key, RankKey mine, int shown)
    {
        if (!_boards.TryGetValue(key, out var holder) || holder.Rank is not { } rank)
            return null;
        lock (rank)
            return Math.Max(shown, rank.CountBefore(mine)) + 1;
    }

    /// <summary>The counter the board's rank index matches, or null while it has none.</summary>
    internal long? RankIndexVersion(BoardKey key) => _boards.TryGetValue(key, out var h) && h.Rank is { } r ? r.Version : null;

    /// <summary>The best entries whose name holds <paramref name="text"/> (any case), read in board order until enough are found.</summary>
    public string Search(BoardKey key, string text, int size)
    {
        var found = new List<ScoreEntry>();
        using var connection = _db.Open();
        // In pages from the board's index, each after the last key read: a database asked for the whole board in
        // order may sort all of it before the first row, though a common name is found near the top.
        RankKey? after = null;
        for (var page = 256; found.Count < size; page = Math.Min(page * 4, 16_384))
        {
            using var command = after is { } last
                ? connection.Command($"SELECT name, time_text, time, achieved_ms, seq FROM scores WHERE {Board} AND (time, achieved_ms, seq) > (@lt, @la, @ls) {InOrder} LIMIT {page}",
                    null, Args(key, ("@lt", last.Time), ("@la", last.AchievedMs), ("@ls", last.Seq)))
                : connection.Command($"SELECT name, time_text, time, achieved_ms, seq FROM scores WHERE {Board} {InOrder} LIMIT {page}", null, Args(key));
            using var reader = command.ExecuteReader();
            var rows = 0;
            while (reader.Read())
            {
                rows++;
                after = new RankKey(reader.Float(2), reader.Long(3), reader.Long(4));
                var name = reader.Text(0);
                if (found.Count < size && name.Contains(text, StringComparison.OrdinalIgnoreCase))
                    found.Add(new ScoreEntry(name, reader.Text(1)));
            }
            if (rows < page)
                break;
        }
        return ScoreListText.Write(found);
    }

    /// <summary>The first entry in board order shown with this name and time text, looked up by the time it stands for.</summary>
    public BoardEntry? FindShown(BoardKey key, string shownName, string timeText)
    {
        if (!GrammarText.TryParseTime(timeText, out var time) || !float.IsFinite(time))
            return null;
        // Several times print the same; all of them lie well within this band around the printed one.
        var band = MathF.Abs(time) * 1e-5f;
        using var connection = _db.Open();
        return connection.Query(
                $"SELECT seq, device, name, time, time_text, achieved_ms FROM scores WHERE {Board} AND time >= @lo AND time <= @hi AND time_text = @tt {InOrder}",
                ReadEntry, null, Args(key, ("@lo", time - band), ("@hi", time + band), ("@tt", timeText)))
            .FirstOrDefault(e => ScoreListText.CleanName(e.Name) == shownName);
    }

    private static (string, object?)[] Args(BoardKey key, params (string, object?)[] more) =>
        [("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day), .. more];

    private static BoardEntry ReadEntry(DbDataReader r) => new(r.Long(0), r.Text(1), r.Text(2), r.Float(3), r.Text(4), r.Long(5));

    // The running build of the board's rank index, started if none is.
    private Task BuildRankIndex(BoardKey key, Holder holder)
    {
        lock (holder.BuildLock)
        {
            if (holder.Build is { IsCompleted: false } running)
                return running;
            return holder.Build = Task.Run(async () =>
            {
                // Each build reads a whole board's keys: a few at a time, however many boards are asked at once.
                await _builds.WaitAsync();
                try
                {
                    RankIndex index;
                    using (var connection = _db.Open())
                    using (var tx = _db.BeginRead(connection))
                    {
                        // Counter and keys from one snapshot of the database, so the log replays from exactly there.
                        var version = ReadVersion(connection, key, tx);
                        index = RankIndex.FromSorted(connection.Query($"SELECT time, achieved_ms, seq FROM scores WHERE {Board} {InOrder}",
                            ReadKey, tx, Args(key)), version);
                        tx.Commit();
                    }
                    lock (holder)
                    {
                        holder.Rank = index;
                        if (holder.Snapshot is { } s && s.Version > index.Version)
                        {
                            using var connection = _db.Open();
                            CatchUp(connection, key, holder, s.Version);
                        }
                    }
                }
                catch (Exception e)
                {
                    _log.LogWarning(e, "Building a board's rank index failed; ranks are counted in the database");
                }
                finally
                {
                    _builds.Release();
                }
            });
        }
    }

    // Replays the logged changes up to the counter; drops the index when the log does not hold all of them.
    private static void CatchUp(DbConnection connection, BoardKey key, Holder holder, long version)
    {
        if (holder.Rank is not { } rank || rank.Version >= version)
            return;
        var changes = connection.Query(
            $"SELECT version, seq, old_time, old_achieved_ms, time, achieved_ms FROM board_changes WHERE {Board} AND version > @from AND version <= @to ORDER BY version",
            r => (Version: r.Long(0), Seq: r.Long(1), Old: r.IsDBNull(2) ? (RankKey?)null : new RankKey(r.Float(2), r.Long(3), r.Long(1)), Now: new RankKey(r.Float(4), r.Long(5), r.Long(1))),
            null, Args(key, ("@from", rank.Version), ("@to", version)));
        lock (rank)
        {
            var expected = rank.Version + 1;
            foreach (var c in changes)
            {
                if (c.Version != expected++ || (c.Old is { } o && !rank.Remove(o)))
                {
                    holder.Rank = null;
                    return;
                }
                rank.Add(c.Now);
            }
            if (expected != version + 1)
            {
                holder.Rank = null;
                return;
            }
            rank.Version = version;
        }
    }

    private static long ReadVersion(DbConnection connection, BoardKey key, DbTransaction? tx) =>
        connection.Scalar($"SELECT version FROM board_versions WHERE {Board}", tx, Args(key)) is { } v ? Convert.ToInt64(v) : 0;

    private BoardSnapshot Load(BoardKey key)
    {
        using var connection = _db.Open();
        return Load(key, connection, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    // The best entries only, from the board's index: the cost does not grow with the board.
    private BoardSnapshot Load(BoardKey key, DbConnection connection, long at)
    {
        using var tx = _db.BeginRead(connection);
        var version = ReadVersion(connection, key, tx);
        var top = connection.Query($"SELECT seq, device, name, time, time_text, achieved_ms FROM scores WHERE {Board} {InOrder} LIMIT @n",
            ReadEntry, tx, Args(key, ("@n", _options.BoardSize)));
        tx.Commit();
        return new BoardSnapshot(this, key, [.. top], version, at, _options.BoardSize);
    }

    private sealed class Holder
    {
        public volatile BoardSnapshot? Snapshot;
        public volatile RankIndex? Rank;
        public int Queued;
        public readonly object BuildLock = new();
        public Task? Build;
    }
}
