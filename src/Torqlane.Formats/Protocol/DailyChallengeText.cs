namespace Torqlane.Formats.Protocol;

/// <summary>Today's challenge: creator, title, seed text, Base64 track text and track identifier.</summary>
public sealed record DailyChallengeInfo(string Creator, string Title, string Seed, string TrackData, string TrackId);

/// <summary>Reply of "DailyChallenge.php": five fields joined by ",".</summary>
public static class DailyChallengeText
{
    private const string Separators = ",";

    /// <summary>Null when the reply has two characters or less or fewer than five fields.</summary>
    public static DailyChallengeInfo? Read(string reply)
    {
        if (reply.Length <= 2)
            return null;
        var f = reply.Split(',');
        return f.Length >= 5 ? new DailyChallengeInfo(f[0], f[1], f[2], f[3].Trim(), f[4].Trim()) : null;
    }

    /// <summary>Writes the challenge, or the empty reply when there is none.</summary>
    public static string Write(DailyChallengeInfo? info) => info is null
        ? ""
        : string.Join(',', Clean(info.Creator), Clean(info.Title), Clean(info.Seed), Clean(info.TrackData), Clean(info.TrackId));

    private static string Clean(string value) => GrammarText.Clean(value, Separators);
}
