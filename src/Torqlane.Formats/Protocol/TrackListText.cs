namespace Torqlane.Formats.Protocol;

/// <summary>One shared track in a list: creator, title, rating text, Base64 track text and identifier.</summary>
public sealed record TrackEntry(string Creator, string Title, string Rating, string TrackData, string TrackId);

/// <summary>
/// A track list page as the client reads it. <see cref="PieceCount"/> counts every piece of the reply,
/// skipped ones included, because the client advances its "start" by it and treats fewer than ten as the
/// last page.
/// </summary>
public sealed record TrackListPage(bool NoTracks, IReadOnlyList<TrackEntry> Entries, int PieceCount);

/// <summary>One entry of "GetFaveLevel.php": creator, title and rating text.</summary>
public sealed record FavoriteEntry(string Creator, string Title, string Rating);

/// <summary>Reply of "GetLevels.php" (entries joined by ";", fields by ",") and of "GetFaveLevel.php".</summary>
public static class TrackListText
{
    private const string Separators = ",;";

    /// <summary>Full pages hold this many entries; a shorter page is the last one.</summary>
    public const int PageSize = 10;

    /// <summary>Splits a track list reply; pieces with fewer than five fields are skipped.</summary>
    public static TrackListPage Read(string reply)
    {
        var pieces = reply.Split(';');
        if (pieces[0] == " ")
            return new TrackListPage(true, [], pieces.Length);
        var entries = new List<TrackEntry>(pieces.Length);
        foreach (var piece in pieces)
        {
            var f = piece.Split(',');
            if (f.Length >= 5)
                entries.Add(new TrackEntry(f[0], f[1], f[2], f[3], f[4]));
        }
        return new TrackListPage(false, entries, pieces.Length);
    }

    /// <summary>Joins a page; an empty page is the no-tracks reply " ".</summary>
    public static string Write(IEnumerable<TrackEntry> entries)
    {
        var text = string.Join(';', entries.Select(e => string.Join(',',
            Clean(e.Creator), Clean(e.Title), Clean(e.Rating), Clean(e.TrackData), Clean(e.TrackId))));
        return text.Length == 0 ? ServerScripts.EmptyList : text;
    }

    /// <summary>Reads a "GetFaveLevel.php" reply; null when the track was not found or the reply is malformed.</summary>
    public static FavoriteEntry? ReadFavorite(string reply)
    {
        if (reply.Length < 2)
            return null;
        var f = reply.Split(',');
        return f.Length >= 3 ? new FavoriteEntry(f[0], f[1], f[2]) : null;
    }

    /// <summary>Writes a "GetFaveLevel.php" reply; null (not found) gives the empty reply.</summary>
    public static string WriteFavorite(FavoriteEntry? entry) =>
        entry is null ? "" : string.Join(',', Clean(entry.Creator), Clean(entry.Title), Clean(entry.Rating));

    /// <summary>A field as it appears in a track list: "," and ";" replaced.</summary>
    public static string Clean(string value) => GrammarText.Clean(value, Separators);
}
