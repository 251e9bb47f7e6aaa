namespace Torqlane.Formats.Protocol;

/// <summary>The final rank of a device on a finished daily challenge, keyed by the challenge's date text.</summary>
public sealed record SettledRank(string Date, string Rank);

/// <summary>Replies of "GetRank.php" and "DailyRank.php".</summary>
public static class RankText
{
    /// <summary>"GetRank.php": null when the reply is empty or a single space (no rank).</summary>
    public static string? ReadRank(string reply) => reply.Length == 0 || reply == " " ? null : reply;

    /// <summary>"GetRank.php": a rank, or the single space that stands for none.</summary>
    public static string WriteRank(int? rank) => rank is { } r ? GrammarText.FormatInt(r) : " ";

    /// <summary>"DailyRank.php" with "Today": null when the reply is empty.</summary>
    public static string? ReadDailyRank(string reply) => reply.Length == 0 ? null : reply;

    /// <summary>"DailyRank.php" with "Today": a rank, or the empty reply for none.</summary>
    public static string WriteDailyRank(int? rank) => rank is { } r ? GrammarText.FormatInt(r) : "";

    /// <summary>"DailyRank.php" with "Yesterday": date text "," rank text, both trimmed; null when not two pieces.</summary>
    public static SettledRank? ReadYesterday(string reply)
    {
        if (reply.Length == 0)
            return null;
        var pieces = reply.Split(',');
        return pieces.Length >= 2 ? new SettledRank(pieces[0].Trim(), pieces[1].Trim()) : null;
    }

    /// <summary>
    /// "DailyRank.php" with "Yesterday". A settled challenge on which the device has no time still answers
    /// with its date and an empty rank, so the client marks it settled and stops asking.
    /// </summary>
    public static string WriteYesterday(SettledRank? settled) =>
        settled is null ? "" : GrammarText.Clean(settled.Date, ",") + "," + GrammarText.Clean(settled.Rank, ",");
}
