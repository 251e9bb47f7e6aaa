using Torqlane.Engine.Storage;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Race;

/// <summary>
/// The stored keys of tracks and races, and the functions that build the per-track ones: game code names a race or
/// track key only through here (per-vehicle and settings keys are in <see cref="Profile.VehicleKeys"/>).
/// </summary>
public static class RaceKeys
{
    public const string PlayOrEdit = "PlayOrEdit";
    public const string FromGame = "FromGame";
    public const string TempLevel = "tempLevel";
    public const string Level = "Level";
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
    public const string Cam = "Cam";

    // Daily rewards, the slot machine, reminders and screenshots.
    public const string RewardDays = "RewardDays";
    public const string ClaimedDay = "ClaimedDay";
    public const string ClaimedMonth = "ClaimedMonth";
    public const string ClaimedYear = "ClaimedYear";
    public const string LastDay = "LastDay";
    public const string LastMonth = "LastMonth";
    public const string LastYear = "LastYear";
    public const string FirstSlot = "FirstSlot";
    public const string LastNotification = "LastNotification";
    public const string ScreenShot = "ScreenShot";

    /// <summary>The id of the last reminder posted of type <paramref name="type"/> (0 for none).</summary>
    public static string LastNotificationOf(int type) => LastNotification + type.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Track identifier of the last daily challenge the player started.</summary>
    public const string LastDailyId = "LastDailyID";

    /// <summary>Number of promo codes redeemed on this device.</summary>
    public const string CodesUsed = "CodesUsed";
    public const string UsedCode = "UsedCode";

    /// <summary>Identifier of the last announcement shown (0 before any).</summary>
    public const string LastAnnouncement = "LastAnnouncement";

    /// <summary>1 once the new-installation event has been sent.</summary>
    public const string NewPlayer = "NewPlayer";

    /// <summary>The <paramref name="n"/>-th promo code redeemed on this device.</summary>
    public static string UsedCodeOf(int n) => UsedCode + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The vehicle driven in free roam: 0 the race car, 1 the buggy.</summary>
    public const string FreeRoamVehicle = "FreeRoamVehicle";

    public const string FreeRoamSign = "FreeRoamSign";

    /// <summary>The player's text on the sign of free-roam world <paramref name="world"/> ("FreeRoamSignSkatepark").</summary>
    public static string FreeRoamSignOf(string world) => FreeRoamSign + world;

    /// <summary>The key of the editor camera's place for local slot <paramref name="n"/>.</summary>
    public static string CamOf(int n) => Cam + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Best single-lap time of track <paramref name="id"/> (float, 0 for none).</summary>
    public static string BestTime(string id) => id + Time;

    /// <summary>Best three-lap time of track <paramref name="id"/> (float, 0 for none).</summary>
    public static string BestThreeTime(string id) => id + ThreeTime;

    /// <summary>Replay of the best single lap of track <paramref name="id"/>.</summary>
    public static string BestReplay(string id) => id + Replay;

    /// <summary>Replay of the best three-lap run of track <paramref name="id"/>.</summary>
    public static string BestThreeReplay(string id) => id + ThreeReplay;

    /// <summary>The driven-through mark of the player's own track slot <paramref name="slot"/>.</summary>
    public static string VerifyOf(int slot) => Verify + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The rated mark of track <paramref name="id"/>.</summary>
    public static string VotedOf(string id) => Voted + id;

    /// <summary>The track text of the player's own track slot <paramref name="slot"/>.</summary>
    public static string LevelSlot(int slot) => Level + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
