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
        var entry = await writer.RunAsync<(BoardEntry Entry, long Version)?>((connection, tx) =>
        {
            (string, object?)[] parameters =
            [
                ("@t", key.Track), ("@m", (int)key.Mode), ("@d", key.Day), ("@dev", device), ("@n", name),
                ("@time", time), ("@tt", timeText), ("@r", replay), ("@at", now),
            ];
            if (db.IsPostgres)
            {
                // One round trip instead of three: the writer's batches are bound by them on PostgreSQL.
                using var command = connection.Command($"""
                    WITH up AS ({Upsert}),
                         played AS (UPDATE tracks SET plays = plays + 1 WHERE id = @t),
                         bumped AS (
                            INSERT INTO board_versions (track, mode, day, version) SELECT @t, @m, @d, 1 WHERE EXISTS (SELECT 1 FROM up)
                            ON CONFLICT (track, mode, day) DO UPDATE SET version = board_versions.version + 1
                            RETURNING version)
                    SELECT (SELECT seq FROM up), (SELECT version FROM bumped)
                    """, tx, parameters);
                using var reader = command.ExecuteReader();
                reader.Read();
                return reader.IsDBNull(0) ? null : (new BoardEntry(reader.Long(0), device, name, time, timeText, now), reader.Long(1));
            }
            var seq = connection.Scalar(Upsert, tx, parameters);
            connection.Execute("UPDATE tracks SET plays = plays + 1 WHERE id = @t", tx, ("@t", key.Track));
            return seq is null ? null : (new BoardEntry(Convert.ToInt64(seq), device, name, time, timeText, now), BoardCache.Bump(connection, tx, key));
        }, changed =>
        {
            if (changed is { } c)
                boards.Apply(key, c.Entry, c.Version);
        });
        return entry is not null;
    }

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
