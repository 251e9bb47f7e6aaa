using System.Data.Common;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Torqlane.Server.Http;
using Torqlane.Server.Storage;

namespace Torqlane.Server.Tracks;

/// <summary>One official track as the server ships it: its fixed identifier, title and track text.</summary>
public sealed record OfficialTrack(string Id, string Title, string Text);

/// <summary>
/// The game's official tracks, held by every server under fixed identifiers from its first start, so their
/// boards, ranks and ghosts work like any shared track's and agree between servers. The list is the
/// resource OfficialTracks.txt, generated from the game's own tracks (a test keeps the two equal).
/// </summary>
public static class OfficialTrackList
{
    /// <summary>Creator of an official track whose record names none.</summary>
    public const string DefaultCreator = "Official";

    private static readonly Lazy<IReadOnlyList<OfficialTrack>> Tracks = new(Read);

    /// <summary>Every official track, in list order.</summary>
    public static IReadOnlyList<OfficialTrack> All => Tracks.Value;

    /// <summary>The fixed identifier of an official track text, or null for any other text.</summary>
    public static string? IdOf(string text) => All.FirstOrDefault(t => t.Text == text)?.Id;

    /// <summary>Adds the official tracks a database lacks; ones it holds are left as they are.</summary>
    internal static void Seed(Database db, long now)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        foreach (var track in All)
        {
            if (connection.Scalar("SELECT 1 FROM tracks WHERE id = @id", tx, ("@id", track.Id)) is not null)
                continue;
            var level = Inputs.Track(track.Text);
            var creator = CreatorOf(level.creator);
            Insert(connection, tx, track.Id, track.Title, creator, track.Text, now);
        }
        tx.Commit();
    }

    internal static string CreatorOf(string? creator) => string.IsNullOrEmpty(creator) ? DefaultCreator : creator;

    internal static void Insert(DbConnection connection, DbTransaction tx, string id, string title, string creator, string text, long now)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        connection.Execute(
            """
            INSERT INTO tracks (id, title, creator, data, data_hash, search_key, version, official, created_ms)
            VALUES (@id, @title, @creator, @data, @h, @k, 2, 1, @at)
            ON CONFLICT (id) DO NOTHING
            """, tx,
            ("@id", id), ("@title", title), ("@creator", creator), ("@data", text), ("@h", hash),
            ("@k", (title + "\n" + creator).ToLowerInvariant()), ("@at", now));
    }

    private static IReadOnlyList<OfficialTrack> Read()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Torqlane.Server.OfficialTracks.txt")
            ?? throw new InvalidOperationException("The official track list is missing from the server.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var tracks = new List<OfficialTrack>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            var f = line.Split('\t');
            if (f.Length != 3)
                throw new InvalidOperationException("A line of the official track list does not have three fields.");
            tracks.Add(new OfficialTrack(f[0], f[1], f[2]));
        }
        return tracks;
    }
}
