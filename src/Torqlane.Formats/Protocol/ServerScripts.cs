namespace Torqlane.Formats.Protocol;

/// <summary>Names of the server scripts, appended to a base URL after "/".</summary>
public static class ServerScripts
{
    public const string SubmitScore = "SubmitScore.php";
    public const string DailySubmitScore = "DailySubmitScore.php";
    public const string GetScores = "GetScores.php";
    public const string GetThreeScores = "GetThreeScores.php";
    public const string DailyGetScores = "DailyGetScores.php";
    public const string SearchScores = "SearchScores.php";
    public const string SearchThreeScores = "SearchThreeScores.php";
    public const string GetRank = "GetRank.php";
    public const string DailyRank = "DailyRank.php";
    public const string GetReplay = "GetReplay.php";
    public const string GetThreeReplay = "GetThreeReplay.php";
    public const string DailyGetReplay = "DailyGetReplay.php";
    public const string RemoveWrongReplay = "RemoveWrongReplay.php";
    public const string GetLevels = "GetLevels.php";
    public const string GetFaveLevel = "GetFaveLevel.php";
    public const string GetSingleLevel = "GetSingleLevel.php";
    public const string UploadLevel = "UploadLevel.php";
    public const string Vote = "Vote.php";
    public const string AddNewDaily = "AddNewDaily.php";
    public const string DailyChallenge = "DailyChallenge.php";
    public const string DailyLeader = "DailyLeader.php";
    public const string Codes = "Codes.php";
    public const string Announcement = "Announcement.php";
    public const string Analytics = "Analytics.php";

    /// <summary>The text a reply holds in place of an empty list ("a first entry that is a single space").</summary>
    public const string EmptyList = " ";

    /// <summary>The replay text that stands for a score sent without a replay.</summary>
    public const string NoReplay = "-";

    /// <summary>
    /// Field of "Vote.php" carrying the device identifier: the server keeps one vote per device and track
    /// (a later vote replaces it); a vote without it counts once per address and track.
    /// </summary>
    public const string VoteDeviceField = "UserID";

    /// <summary>
    /// Field of "RemoveWrongReplay.php" naming the board of the reported entry: <see cref="BoardOneLap"/>,
    /// <see cref="BoardThreeLaps"/> or <see cref="BoardDaily"/> (the track's latest daily challenge). Without
    /// it the server takes the one-lap or three-lap board that holds the entry, and refuses when both do.
    /// </summary>
    public const string ReportBoardField = "Mode";

    public const string BoardOneLap = "0";
    public const string BoardThreeLaps = "1";
    public const string BoardDaily = "2";
}
