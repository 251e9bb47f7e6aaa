using System.Collections;
using System.Globalization;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Online;

/// <summary>Asks the selection screen to open on the daily panel after the panel reloaded it at the day change.</summary>
public sealed class DailyReopen
{
    public bool pending;
}

/// <summary>
/// The daily challenge panel of the selection screen: today's track with its creator, the leader, the player's
/// rank, the countdown to the next challenge and the race on it; settles the reward of the last challenge raced.
/// </summary>
public class DailyChallenge : Component
{
    public const string EntryFeeText = "Entry Fee       free";
    public const string NoLeaderText = "No times yet today: set the first!";
    public const string NotRacedText = "Race it to get your rank";
    public const string NoChallengeText = "No daily challenge today: the server could not be reached or has no tracks yet.";

    public GameObject? winMenu;
    public Text? track, leader, rank, place, earnings, coins, fee, timer;
    public string trackUser = "", trackName = "", trackSeed = "", trackData = "", trackUID = "";
    public string oldRank = "";
    public int reward1 = 500, reward2 = 300, reward3 = 150;
    public AudioSource? winSound;
    public LoadLevel? levelLoader;
    public bool loaded, failed;

    /// <summary>Seconds from the moment <see cref="GetTimeZone"/> ran to the next challenge; 0 before.</summary>
    public float secondsLeft;

    /// <summary>The play control; shown once today's track has been received.</summary>
    public GameObject? playButton;

    public ISettingsStore? settings;
    public IMarkStore? marks;
    public IWebClient? web;
    public ServerConfig? server;
    public IDeviceInfo? device;

    /// <summary>The UTC instant of the server's next day change, once known.</summary>
    public DateTime? nextChangeUtc { get; private set; }

    /// <summary>Raised when the panel has reloaded the screen at the day change (for tests and the App).</summary>
    public event Action? Reloading;

    // Until the reply's header is in, the server's day change as measured when it answered: the reply's
    // arrival on the device's UTC clock plus what the server said was left.
    private TimeSpan? _untilChange;
    private DateTime _answeredUtc;
    private bool _reloaded;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private IMarkStore Marks => marks ?? Settings as IMarkStore ?? Runtime!.Services.Get<IMarkStore>();
    private IWebClient? Web => web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
    private ServerConfig? Server => server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
    private IDeviceInfo? Device => device ?? (Runtime!.Services.TryGet<IDeviceInfo>(out var d) ? d : null);
    private string DeviceId => Device?.DeviceId ?? "";
    private DateTime UtcNow => Device?.UtcNow ?? default;

    /// <summary>Whether today's track has been received (the play control works only then).</summary>
    public bool HasTrack => trackUID.Length > 0;

    public override void Start()
    {
        Show(fee, EntryFeeText);
        ShowCoins();
        Settings.SetInt(RaceKeys.DailyChallenge, 0);
        winMenu?.SetActive(false);
        playButton?.SetActive(false);
        StartRoutine(PanelStart());
    }

    private IEnumerator PanelStart()
    {
        StartRoutine(GetTrack());
        while (!loaded && !failed)
            yield return null;
        if (!HasTrack)
        {
            Show(track, NoChallengeText);
            yield break;
        }
        playButton?.SetActive(true);
        // The panel opened with only Back to focus; racing is what the player came for (and what Enter says).
        if (playButton?.GetComponent<Selectable>() is { } play && UiSystem.Of(this) is { } ui && winMenu is not { ActiveSelf: true })
            ui.Select(play);
        if (Settings.GetString(RaceKeys.LastDailyId) != trackUID)
            StartRoutine(GetOldRank());
        GetTimeZone();
    }

    /// <summary>Today's challenge from "DailyChallenge.php", and when the server's day changes.</summary>
    public IEnumerator GetTrack()
    {
        if (Post(ServerScripts.DailyChallenge, []) is not { } request)
        {
            failed = true;
            Log.Log("None: no server configured");
            yield break;
        }
        yield return request;
        if (request.Error is { } error)
        {
            failed = true;
            Log.Log("None: " + error);
            yield break;
        }
        if (DailyChallengeText.TryReadDayChange(request.Header(DailyChallengeText.DayChangeHeader), out var until))
        {
            _untilChange = until;
            _answeredUtc = UtcNow;
        }
        if (DailyChallengeText.Read(request.Text) is { } info)
        {
            (trackUser, trackName, trackSeed, trackData, trackUID) = (info.Creator, info.Title, info.Seed, info.TrackData, info.TrackId);
            Show(track, Printable(trackName) + " by " + Printable(trackUser));
            // The screen's preview shows today's track behind the panel.
            Settings.SetString(RaceKeys.TempLevel, trackData);
            levelLoader?.UnSerializeTemp();
            if (Settings.GetString(RaceKeys.LastDailyId) != trackUID)
                Show(rank, NotRacedText);
            StartRoutine(GetLeader());
        }
        loaded = true;
    }

    public IEnumerator GetLeader()
    {
        if (Post(ServerScripts.DailyLeader, [new("track", trackUID)]) is { } request)
        {
            yield return request;
            if (request.Error is { } error)
                Log.Log("None: " + error);
            else
                Show(leader, request.Text.Length > 0 ? "Current Leader: " + Printable(request.Text) : NoLeaderText);
        }
        if (Settings.GetString(RaceKeys.LastDailyId) == trackUID)
            StartRoutine(GetRank());
    }

    public IEnumerator GetRank()
    {
        if (Post(ServerScripts.DailyRank, [new("action", "Today"), new("track", trackUID), new("UserID", DeviceId)]) is not { } request)
            yield break;
        yield return request;
        if (request.Error is { } error)
            Log.Log("None: " + error);
        else if (RankText.ReadDailyRank(request.Text) is { } r)
            Show(rank, "Your Rank: " + r);
    }

    /// <summary>The final rank on the last challenge the player started, paid once per date for the top three.</summary>
    public IEnumerator GetOldRank()
    {
        var store = Settings;
        if (Post(ServerScripts.DailyRank, [new("action", "Yesterday"), new("track", store.GetString(RaceKeys.LastDailyId)), new("UserID", DeviceId)]) is not { } request)
            yield break;
        yield return request;
        if (request.Error is { } error)
        {
            // Nothing is marked: the next visit asks again.
            Log.Log("None: " + error);
            yield break;
        }
        if (RankText.ReadYesterday(request.Text) is not { } settled || settled.Date.Length == 0)
            yield break;
        oldRank = settled.Rank;
        var marks = Marks;
        if (marks.GetMark(MarkSpace.DailyRewardDate, settled.Date) == 1)
            yield break;
        var (amount, placeText) = oldRank switch
        {
            "1" => (reward1, "1st"),
            "2" => (reward2, "2nd"),
            "3" => (reward3, "3rd"),
            _ => (0, ""),
        };
        // The mark goes first: should the coins write fail, no later visit pays this date twice.
        marks.SetMark(MarkSpace.DailyRewardDate, settled.Date, 1);
        if (amount > 0)
        {
            store.SetInt(RaceKeys.Coins, store.GetInt(RaceKeys.Coins) + amount);
            Show(place, placeText);
            Show(earnings, amount.ToString(CultureInfo.InvariantCulture) + "!");
            winSound?.Play();
            winMenu?.SetActive(true);
        }
        ShowCoins();
    }

    /// <summary>The play control: races today's challenge on its own board.</summary>
    public void PlayDailyChallenge()
    {
        if (!HasTrack)
            return;
        var store = Settings;
        store.SetInt(RaceKeys.DailyChallenge, 1);
        store.SetInt(RaceKeys.UseTemp, 1);
        store.SetInt(RaceKeys.PlayOrEdit, 0);
        store.SetString(RaceKeys.TempLevel, trackData);
        store.SetString(RaceKeys.CurrentId, trackUID);
        store.SetString(RaceKeys.ChallengeDate, trackSeed);
        levelLoader?.UnSerializeTemp();
        store.SetString(RaceKeys.LastDailyId, trackUID);
        Runtime?.Scenes.LoadScene(LoadLevel.RaceScene);
    }

    /// <summary>Closes the reward panel.</summary>
    public void CloseWinMenu() => winMenu?.SetActive(false);

    /// <summary>
    /// Computes <see cref="secondsLeft"/>. The server says how long its day has left; without that (an older
    /// server) its default day change is assumed. Either way the count runs on the UTC clock, so it reaches zero
    /// at the server's change whatever the device's time zone or daylight saving.
    /// </summary>
    public void GetTimeZone()
    {
        var now = UtcNow;
        nextChangeUtc = _untilChange is { } until
            ? _answeredUtc + until
            : DailyChallengeText.NextDayChange(now, DailyChallengeText.DefaultDayStartsAtUtc);
        secondsLeft = (float)(nextChangeUtc.Value - now).TotalSeconds;
        Log.Log("Next challenge at " + nextChangeUtc.Value.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
    }

    /// <summary>Seconds from now to the next challenge on the UTC clock; null while unknown.</summary>
    public double? Remaining => nextChangeUtc is { } change ? (change - UtcNow).TotalSeconds : null;

    public override void Update()
    {
        if (Remaining is not { } remaining || _reloaded)
            return;
        if (remaining > 0)
        {
            Show(timer, "Next challenge in " + ConvertTime(remaining));
            return;
        }
        // The day has changed: the screen starts afresh on this panel and asks for the new challenge.
        _reloaded = true;
        Show(timer, "");
        if (Runtime is { } rt)
        {
            if (!rt.Services.TryGet<DailyReopen>(out var reopen))
                rt.Services.Set(reopen = new DailyReopen());
            reopen.pending = true;
            Reloading?.Invoke();
            rt.Scenes.LoadScene(rt.Scenes.CurrentScene);
        }
    }

    /// <summary>
    /// Seconds to "hours:minutes:seconds", each a plain integer. The whole is rounded (halves to even) before it
    /// is split, so a remainder of 59.5 s carries into the minutes rather than showing as 60.
    /// </summary>
    public static string ConvertTime(double input)
    {
        var total = (long)Math.Round(Math.Max(0, input), MidpointRounding.ToEven);
        var hours = total / 3600;
        var minutes = total % 3600 / 60;
        var seconds = total % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{hours}:{minutes}:{seconds}");
    }

    private void ShowCoins() => Show(coins, Settings.GetInt(RaceKeys.Coins).ToString(CultureInfo.InvariantCulture));

    private static void Show(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }

    // Separators that the server replaced inside a name travel as U+0000; they show as spaces.
    private static string Printable(string text) => text.Replace(GrammarText.Replacement, ' ');

    private WebRequest? Post(string script, List<KeyValuePair<string, string>> fields) =>
        Server is { } s && Web is { } client ? client.PostForm(s.Script(script), fields) : null;
}
