namespace Torqlane.Game.Online;

/// <summary>The stored keys of the online features that the race loop itself does not read.</summary>
public static class OnlineKeys
{
    /// <summary>Followed by the track identifier: a one-lap score kept for a retry (time "~" replay).</summary>
    public const string FailedUpload = "FailedUpload";

    /// <summary>Followed by the track identifier: a three-lap score kept for a retry.</summary>
    public const string FailedThreeUpload = "FailedThreeUpload";

    /// <summary>"," and the identifier of every track voted up, in voting order.</summary>
    public const string UpVotedLevels = "UpVotedLevels";
}
