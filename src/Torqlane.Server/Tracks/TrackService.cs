using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Storage;

namespace Torqlane.Server.Tracks;

/// <summary>Shared tracks: uploads, list pages, single look-ups, votes, daily nominations and removal reports.</summary>
internal sealed class TrackService(Database db, WriteQueue writer, TimeProvider clock)
{
    private const string IdAlphabet = "abcdefghijkmnpqrstuvwxyz23456789";
    private readonly ConcurrentDictionary<string, byte> _known = new(StringComparer.Ordinal);

    /// <summary>Whether a track with this identifier exists; found ones are remembered (tracks are never deleted).</summary>
    public bool Exists(string id)
    {
        if (_known.ContainsKey(id))
            return true;
        using var connection = db.Open();
        if (connection.Scalar("SELECT 1 FROM tracks WHERE id = @id", null, ("@id", id)) is null)
            return false;
        _known.TryAdd(id, 0);
        return true;
    }

    /// <summary>
    /// Stores a track and returns its new identifier. The same track text uploaded again by the same
    /// creator (a retry after a lost reply) returns the identifier it already has.
    /// </summary>
    public Task<string> UploadAsync(string creator, string title, string data, int version, bool official = false)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(data)));
        var searchKey = (title + "\n" + creator).ToLowerInvariant();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return writer.RunAsync((connection, tx) => Insert(connection, tx, creator, title, data, hash, searchKey, version, official, now),
            id => _known.TryAdd(id, 0));
    }

    internal static string Insert(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction tx,
        string creator, string title, string data, string hash, string searchKey, int version, bool official, long now)
    {
        if (connection.Scalar("SELECT id FROM tracks WHERE data_hash = @h AND creator = @c", tx, ("@h", hash), ("@c", creator)) is string existing)
        {
            if (official)
                connection.Execute("UPDATE tracks SET official = 1 WHERE id = @id", tx, ("@id", existing));
            return existing;
        }
        while (true)
        {
            var id = RandomNumberGenerator.GetString(IdAlphabet, 8);
            var inserted = connection.Execute(
                """
                INSERT INTO tracks (id, title, creator, data, data_hash, search_key, version, official, created_ms)
                VALUES (@id, @title, @creator, @data, @h, @k, @v, @o, @at)
                ON CONFLICT (id) DO NOTHING
                """, tx,
                ("@id", id), ("@title", title), ("@creator", creator), ("@data", data), ("@h", hash), ("@k", searchKey),
                ("@v", version), ("@o", official ? 1 : 0), ("@at", now));
            if (inserted == 1)
                return id;
        }
    }

    /// <summary>One page of a track list kind, in the reply grammar.</summary>
    public string Page(string kind, string search, int start, int version)
    {
        var parameters = new List<(string, object?)> { ("@v", version), ("@start", start), ("@size", TrackListText.PageSize) };
        var filter = "";
        string order;
        switch (kind)
        {
            case "Top Rated":
                order = "rating DESC, seq DESC";
                break;
            case "Trending":
                order = "(SELECT COALESCE(SUM(v.rating), 0) FROM votes v WHERE v.track = tracks.id AND v.at_ms >= @since) DESC, rating DESC, seq DESC";
                parameters.Add(("@since", clock.GetUtcNow().AddDays(-7).ToUnixTimeMilliseconds()));
                break;
            case "Most Played":
                order = "plays DESC, seq DESC";
                break;
            case "Oldest":
                order = "seq ASC";
                break;
            case "Least Played":
                // Tracks nobody has raced yet come first, newest of them on top.
                order = "plays ASC, seq DESC";
                break;
            case "Official":
                filter = " AND official = 1";
                order = "seq DESC";
                break;
            case "Random":
                // Shuffled the same way all day, so that pages fetched one after another do not repeat entries.
                order = "((seq * 7919 + @salt) % 1000003), seq";
                parameters.Add(("@salt", clock.GetUtcNow().ToUnixTimeSeconds() / 86400 % 1000003));
                break;
            case "Search":
                filter = " AND search_key LIKE @pattern ESCAPE '\\'";
                parameters.Add(("@pattern", "%" + EscapeLike(search.ToLowerInvariant()) + "%"));
                order = "seq DESC";
                break;
            default: // "Newest" and any list kind this server does not know
                order = "seq DESC";
                break;
        }
        using var connection = db.Open();
        var rows = connection.Query(
            $"SELECT creator, title, rating, data, id FROM tracks WHERE version <= @v{filter} ORDER BY {order} LIMIT @size OFFSET @start",
            r => new TrackEntry(r.Text(0), r.Text(1), GrammarText.FormatInt(r.Long(2)), r.Text(3), r.Text(4)),
            null, [.. parameters]);
        return TrackListText.Write(rows);
    }

    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    /// <summary>Creator, title and rating of a track, or null.</summary>
    public FavoriteEntry? Favorite(string id)
    {
        using var connection = db.Open();
        return connection.Query("SELECT creator, title, rating FROM tracks WHERE id = @id",
            r => new FavoriteEntry(r.Text(0), r.Text(1), GrammarText.FormatInt(r.Long(2))), null, ("@id", id)).FirstOrDefault();
    }

    /// <summary>The track text, or null.</summary>
    public string? Data(string id)
    {
        using var connection = db.Open();
        return connection.Query("SELECT data FROM tracks WHERE id = @id", r => r.Text(0), null, ("@id", id)).FirstOrDefault();
    }

    /// <summary>
    /// Records <paramref name="voter"/>'s vote on a track: a first vote adds its rating, a later one replaces
    /// the earlier (the track's rating moves by the difference).
    /// </summary>
    public Task VoteAsync(string id, string voter, int rating)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Locks the voter's row on PostgreSQL, where other processes may vote at the same moment.
        var lockRow = db.IsPostgres ? " FOR UPDATE" : "";
        return writer.RunAsync((connection, tx) =>
        {
            object? Earlier() => connection.Scalar("SELECT rating FROM votes WHERE track = @id AND voter = @v" + lockRow, tx, ("@id", id), ("@v", voter));
            var earlier = Earlier();
            if (earlier is null)
            {
                if (connection.Execute("INSERT INTO votes (track, voter, rating, at_ms) VALUES (@id, @v, @r, @at) ON CONFLICT (track, voter) DO NOTHING", tx,
                        ("@id", id), ("@v", voter), ("@r", rating), ("@at", now)) == 1)
                    return connection.Execute("UPDATE tracks SET rating = rating + @r WHERE id = @id", tx, ("@r", (long)rating), ("@id", id));
                earlier = Earlier();
            }
            var change = rating - Convert.ToInt64(earlier);
            connection.Execute("UPDATE votes SET rating = @r, at_ms = @at WHERE track = @id AND voter = @v", tx,
                ("@r", rating), ("@at", now), ("@id", id), ("@v", voter));
            return connection.Execute("UPDATE tracks SET rating = rating + @r WHERE id = @id", tx, ("@r", change), ("@id", id));
        });
    }

    /// <summary>Queues a daily nomination for the admin; a track already waiting is not queued twice.</summary>
    public Task NominateAsync(string id)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return writer.RunAsync((connection, tx) => connection.Scalar("SELECT 1 FROM nominations WHERE track = @id AND status = 0", tx, ("@id", id)) is null
            ? connection.Execute("INSERT INTO nominations (track, status, created_ms) VALUES (@id, 0, @at)", tx, ("@id", id), ("@at", now))
            : 0);
    }
}
