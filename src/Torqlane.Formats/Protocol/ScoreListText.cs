namespace Torqlane.Formats.Protocol;

/// <summary>One leaderboard entry: the name and the time text exactly as the server sent them.</summary>
public sealed record ScoreEntry(string Name, string Time);

/// <summary>
/// A score list as the client reads it. <see cref="Entries"/> keeps one slot per piece of the reply; a
/// malformed piece leaves its slot null so that row indices still match the reply.
/// </summary>
public sealed record ScoreList(bool NoScores, IReadOnlyList<ScoreEntry?> Entries);

/// <summary>Reply of "GetScores.php" and its siblings: entries joined by ":", each name "_" time.</summary>
public static class ScoreListText
{
    private const string Separators = ":_";

    /// <summary>Splits a score list reply. A reply whose first piece is a single space means no scores.</summary>
    public static ScoreList Read(string reply)
    {
        var pieces = reply.Split(':');
        if (pieces[0] == " ")
            return new ScoreList(true, []);
        var entries = new ScoreEntry?[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var parts = pieces[i].Split('_');
            if (parts.Length == 2)
                entries[i] = new ScoreEntry(parts[0], parts[1]);
        }
        return new ScoreList(false, entries);
    }

    /// <summary>Joins entries into a reply; no entries give the no-scores reply " ".</summary>
    public static string Write(IEnumerable<ScoreEntry> entries)
    {
        var text = string.Join(':', entries.Select(e => CleanName(e.Name) + "_" + Clean(e.Time)));
        return text.Length == 0 ? ServerScripts.EmptyList : text;
    }

    /// <summary>The name as it appears on a board: ":" and "_" replaced so they cannot split the entry.</summary>
    public static string CleanName(string name) => Clean(name);

    private static string Clean(string value) => GrammarText.Clean(value, Separators);
}
