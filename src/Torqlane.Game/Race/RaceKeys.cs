using Torqlane.Engine.Storage;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Race;

/// <summary>The stored keys the race loop reads and writes, and the track identifier they are built on.</summary>
public static class RaceKeys
{
    public const string UseTemp = "UseTemp";
    public const string CurrentId = "CurrentID";
    public const string CurrentLevel = "CurrentLevel";
    public const string DailyChallenge = "DailyChallenge";
    public const string ChallengeDate = "ChallengeDate";
    public const string DailyReplay = "Daily Replay";
    public const string UserName = "UserName";
    public const string SoundFx = "SoundFX";
    public const string Coins = "Coins";
    public const string Time = "Time";
    public const string ThreeTime = "ThreeTime";
    public const string Replay = "Replay";
    public const string ThreeReplay = "ThreeReplay";
    public const string Verify = "Verify";
    public const string Voted = "Voted";
    public const string Level = "Level";
    public const string Cam = "Cam";
    public const string PlayOrEdit = "PlayOrEdit";

    /// <summary>The key of local slot <paramref name="n"/>'s track text ("Level0", ...).</summary>
    public static string LevelOf(int n) => Level + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key of local slot <paramref name="n"/>'s driven-through mark.</summary>
    public static string VerifyOf(int n) => Verify + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key of the editor camera's place for local slot <paramref name="n"/>.</summary>
    public static string CamOf(int n) => Cam + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The prefix of a track's best-time and replay keys: the server id "CurrentID" for a track opened from the
    /// online side ("UseTemp" non-zero), else the built track's identity.
    /// </summary>
    /// <remarks>
    /// A temporary track without a server id (an official track raced offline) falls back to its identity:
    /// an empty prefix would file every such track's best under the bare keys "Time" and "Replay".
    /// </remarks>
    public static string TrackId(ISettingsStore store, LoadLevel? level)
    {
        if (store.GetInt(UseTemp) != 0 && store.GetString(CurrentId) is { Length: > 0 } id)
            return id;
        return level?.UID ?? "";
    }
}
