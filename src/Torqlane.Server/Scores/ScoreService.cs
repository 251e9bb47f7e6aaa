using Torqlane.Formats.Protocol;
using Torqlane.Server.Storage;

namespace Torqlane.Server.Scores;

/// <summary>Best times per device and board, written through the single writer and read from the board cache.</summary>
internal sealed class ScoreService(Database db, WriteQueue writer, BoardCache boards, TimeProvider clock)
{
    // Keeps the better time of a device on a board; returns the row only when it changed.
    private const string Upsert = """
        INSERT INTO scores (track, mode, day, device, name, time, time_text, replay, achieved_ms)
        VALUES (@t, @m, @d, @dev, @n, @time, @tt, @r, @at)
        ON CONFLICT (track, mode, day, device) DO UPDATE SET
            name = excluded.name, time = excluded.time, time_text = excluded.time_text,
            replay = excluded.replay, achieved_ms = excluded.achieved_ms
        WHERE excluded.time < scores.time
        RETURNING seq
        """;

    public BoardCache Boards => boards;

    /// <summary>
    /// Stores the time when it beats the device's best on the board (a worse one changes nothing) and
    /// returns once the write has committed. Returns whether the board changed.
    /// </summary>
    public async Task<bool> SubmitAsync(BoardKey key, string name, string device, float time, string replay)
    {
        var timeText = GrammarText.FormatTime(time);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var entry = await writer.RunAsync<Change?>((connection, tx) =>
        {
            (string, object?)[] parameters =
            [
                ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day), ("@dev", device), ("@n", name),
                ("@time", time), ("@tt", timeText), ("@r", replay), ("@at", now),
            ];
            if (db.IsPostgres)
            {
                // One round trip instead of several: the writer's batches are bound by them on PostgreSQL. Every
                // part of the statement sees the rows as they were before it, so "old" is the replaced best.
                using var command = connection.Command($"""
                    WITH old AS (SELECT time, achieved_ms FROM scores WHERE track = @t AND mode = @m AND day = @d AND device = @dev),
                         up AS ({Upsert}),
                         played AS (UPDATE tracks SET plays = plays + 1 WHERE id = @t),
                         bumped AS (
                            INSERT INTO board_versions (track, mode, day, version) SELECT @t, @m, @d, 1 WHERE EXISTS (SELECT 1 FROM up)
                            ON CONFLICT (track, mode, day) DO UPDATE SET version = board_versions.version + 1
                            RETURNING version),
                         logged AS (
                            INSERT INTO board_changes (track, mode, day, version, seq, old_time, old_achieved_ms, time, achieved_ms)
                            SELECT @t, @m, @d, bumped.version, up.seq, (SELECT time FROM old), (SELECT achieved_ms FROM old), @time, @at
                            FROM bumped, up)
                    SELECT (SELECT seq FROM up), (SELECT version FROM bumped), (SELECT time FROM old), (SELECT achieved_ms FROM old)
                    """, tx, parameters);
                Change? change;
                using (var reader = command.ExecuteReader())
                {
                    reader.Read();
                    change = reader.IsDBNull(0) ? null : new Change(new BoardEntry(reader.Long(0), device, name, time, timeText, now), reader.Long(1),
                        reader.IsDBNull(2) ? null : new RankKey(reader.Float(2), reader.Long(3), reader.Long(0)));
                }
                if (change is not null)
                    BoardCache.PruneChanges(connection, tx, key, change.Version);
                return change;
            }
            // The one writer is the only one in this transaction, so what it reads here is what the upsert replaces.
            var old = connection.Query("SELECT time, achieved_ms, seq FROM scores WHERE track = @t AND mode = @m AND day = @d AND device = @dev",
                r => new RankKey(r.Float(0), r.Long(1), r.Long(2)), tx, parameters[..4]);
            var seq = connection.Scalar(Upsert, tx, parameters);
            connection.Execute("UPDATE tracks SET plays = plays + 1 WHERE id = @t", tx, ("@t", key.Track));
            if (seq is null)
                return null;
            var entry = new BoardEntry(Convert.ToInt64(seq), device, name, time, timeText, now);
            var version = BoardCache.Bump(connection, tx, key);
            RankKey? previous = old.Count == 0 ? null : old[0];
            BoardCache.LogChange(connection, tx, key, version, previous, entry.Key);
            return new Change(entry, version, previous);
        }, changed =>
        {
            if (changed is { } c)
                boards.Apply(key, c.Entry, c.Old, c.Version);
        });
        return entry is not null;
    }

    private sealed record Change(BoardEntry Entry, long Version, RankKey? Old);

    /// <summary>The replay behind a board row, found by the name and time text the row showed; "" when none.</summary>
    public string Replay(BoardKey key, string shownName, string timeText)
    {
        var entry = boards.Get(key).FindShown(shownName, timeText);
        if (entry is null)
            return "";
        using var connection = db.Open();
        return connection.Scalar("SELECT replay FROM scores WHERE seq = @s AND time_text = @tt", null, ("@s", entry.Seq), ("@tt", entry.TimeText)) is string replay
            ? StoredText.FromStore(replay)
            : "";
    }
}
