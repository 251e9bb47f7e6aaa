using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>What the lap timer asked the leaderboard client to submit.</summary>
/// <param name="Action">"UploadScore" or "UploadThreeScore".</param>
public sealed record ScoreSubmission(string Action, string UserName, float Score, string Replay);

/// <summary>What the board view shows while no rows are up.</summary>
public enum BoardState { Loading, Shown, NoScores, Offline }

/// <summary>
/// The race scene's leaderboard client: submits times with their replays, keeps a failed submission for a
/// retry, fetches and searches the boards, the player's rank and one entry's replay.
/// </summary>
public class OnlineScores : Component
{
    public const string LoadingText = "Loading...";
    public const string NoScoresText = "No Scores";
    public const string OfflineText = "Offline: the leaderboard could not be reached";

    /// <summary>Shown over the board while it loads, when it is empty or could not be fetched.</summary>
    public GameObject? placeHolder;
    public Text? placeHolderText;

    /// <summary>Visible only while a failed submission can be resent.</summary>
    public GameObject? retryButton;

    public string lastReplay = "";
    public float lastScore;
    public string lastThreeReplay = "";
    public float lastThreeScore;

    /// <summary>Which kind the retry control resends.</summary>
    public bool threeLap;

    /// <summary>The board shown: entry i's name and time text exactly as the server sent them; null for a malformed entry.</summary>
    public string?[] UserNames = [];
    public string?[] Scores = [];

    /// <summary>The last replay fetched for a ghost race.</summary>
    public string Replay = "";

    public CreateLeaderBoard? boardCreator;

    /// <summary>False while a replay fetch runs, true once its reply is in <see cref="Replay"/>.</summary>
    public bool gotReplay;

    /// <summary>Tells the player what became of a submission (sent, kept for a retry, refused and why).</summary>
    public Text? statusText;

    /// <summary>Opened when a time is to be sent and the player has no name yet.</summary>
    public UserName? nameDialog;

    /// <summary>Every submission asked for since the scene started, oldest first.</summary>
    public List<ScoreSubmission> submissions = new();

    public ISettingsStore? settings;
    public IWebClient? web;
    public ServerConfig? server;
    public IDeviceInfo? device;

    /// <summary>What the board shows now.</summary>
    public BoardState boardState { get; private set; } = BoardState.Loading;

    /// <summary>The lap mode of the board shown (true: three laps).</summary>
    public bool boardThree { get; private set; }

    /// <summary>Raised after every board fetch or search that changed what is shown.</summary>
    public event Action? BoardChanged;

    // Only the newest board request may fill the board: a one-lap reply arriving after the switch to three laps
    // would otherwise show one-lap times under the three-lap heading.
    private int _boardRequest;
    private int _replayRequest;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private IWebClient? Web => web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
    private ServerConfig? Server => server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
    private string DeviceId => (device ?? (Runtime!.Services.TryGet<IDeviceInfo>(out var d) ? d : null))?.DeviceId ?? "";
    private string CurrentId => Settings.GetString(RaceKeys.CurrentId).Trim();
    private bool Daily => Settings.GetInt(RaceKeys.DailyChallenge) == 1;

    public override void Start() => StartRoutine(CheckAfterStart());

    private IEnumerator CheckAfterStart()
    {
        // Real time: the start menu may hold game time at 0.
        yield return new WaitForSecondsRealtime(0.2f);
        CheckFailedUpload();
    }

    /// <summary>Submits a one-lap time with its replay text ("-" for none).</summary>
    public IEnumerator UploadScore(string UserName, float Score, string Replay)
    {
        submissions.Add(new ScoreSubmission(nameof(UploadScore), UserName, Score, Replay));
        return Submit(false, UserName, Score, Replay);
    }

    /// <summary>Submits a three-lap time with its replay text ("-" for none).</summary>
    public IEnumerator UploadThreeScore(string UserName, float Score, string Replay)
    {
        submissions.Add(new ScoreSubmission(nameof(UploadThreeScore), UserName, Score, Replay));
        return Submit(true, UserName, Score, Replay);
    }

    private IEnumerator Submit(bool three, string userName, float score, string replay)
    {
        var store = Settings;
        var key = RecordKey(three);
        if (three) { lastThreeScore = score; lastThreeReplay = replay; }
        else { lastScore = score; lastReplay = replay; }
        if (string.IsNullOrEmpty(userName))
        {
            // Nothing is sent without a name, but the time is not thrown away: it waits for the retry once
            // the player has chosen one (the start menu asks; nothing pops up over a race in progress).
            store.SetString(key, FailedUploadText.Write(new FailedUpload(score, replay)));
            threeLap = three;
            SetActive(retryButton, true);
            Status("Choose a player name to send your time");
            yield break;
        }
        SetActive(retryButton, false);
        Status("Sending your time...");
        var fields = new List<KeyValuePair<string, string>>
        {
            new("action", three ? "SubmitHighscoreThree" : "SubmitHighscore"),
            new("UserName", userName),
            new("Level", CurrentId),
            new("Score", GrammarText.FormatTime(score)),
            new("UserID", DeviceId),
            new("Replay", replay),
        };
        string? error = null;
        var status = 0;
        var text = "";
        if (Post(Daily ? ServerScripts.DailySubmitScore : ServerScripts.SubmitScore, fields) is { } request)
        {
            yield return request;
            error = request.Error;
            status = request.StatusCode;
            text = request.Text;
        }
        else
            error = NoServer;

        if (error is null)
        {
            Log.Log("Score Submited: " + text);
            store.DeleteKey(key);
            Status("Time sent to the online board");
            BoardChanged?.Invoke();
        }
        else if (IsRefusal(status))
        {
            // The server looked at this score and said no; sending it again can never succeed, so no record
            // is kept and the player is told why.
            Log.Log("Upload Refused: " + error + " " + text);
            store.DeleteKey(key);
            Status("Time not accepted: " + (text.Length > 0 ? text : error));
        }
        else
        {
            Log.Log("Upload Failed: " + error);
            store.SetString(key, FailedUploadText.Write(new FailedUpload(score, replay)));
            threeLap = three;
            SetActive(retryButton, true);
            Status("Could not reach the server: your time is kept, press Retry to send it");
        }
    }

    /// <summary>
    /// A 4xx reply is the server's verdict on this very score (a replay that does not prove its time, a late
    /// daily score). Time-outs and rate limits are 4xx too but pass, so they keep the record like transport errors.
    /// </summary>
    public static bool IsRefusal(int statusCode) => statusCode is >= 400 and < 500 and not 408 and not 429;

    /// <summary>Looks for a failed one-lap upload of this track and prepares the retry control.</summary>
    public void CheckFailedUpload() => CheckRecord(false);

    /// <summary>Looks for a failed three-lap upload of this track and prepares the retry control.</summary>
    public void CheckThreesFailedUpload() => CheckRecord(true);

    private void CheckRecord(bool three)
    {
        threeLap = three;
        SetActive(retryButton, false);
        var record = Settings.GetString(RecordKey(three));
        if (record.Length == 0)
            return;
        if (FailedUploadText.Read(record) is not { } upload)
            return;
        if (three) { lastThreeScore = upload.Score; lastThreeReplay = upload.Replay; }
        else { lastScore = upload.Score; lastReplay = upload.Replay; }
        SetActive(retryButton, true);
    }

    /// <summary>The retry control: resends the kept submission of the kind last checked.</summary>
    public void RetryUpload()
    {
        var name = Settings.GetString(RaceKeys.UserName);
        if (name.Length == 0 && nameDialog is not null)
        {
            nameDialog.Open();
            return;
        }
        if (!threeLap && lastScore != 0f && lastReplay.Length > 0)
        {
            StartRoutine(UploadScore(name, lastScore, lastReplay));
            SetActive(retryButton, false);
        }
        else if (threeLap && lastThreeScore != 0f && lastThreeReplay.Length > 0)
        {
            StartRoutine(UploadThreeScore(name, lastThreeScore, lastThreeReplay));
            SetActive(retryButton, false);
        }
    }

    /// <summary>Fetches a board: "GetScores" for one lap, anything else for three laps (the daily board while racing the daily challenge).</summary>
    public IEnumerator GetScores(string Action, string Track)
    {
        var three = Action != "GetScores";
        var script = Daily ? ServerScripts.DailyGetScores : three ? ServerScripts.GetThreeScores : ServerScripts.GetScores;
        return FetchBoard(script, three, [new("track", Track)]);
    }

    /// <summary>Fetches the entries of a board whose names match <paramref name="search"/>.</summary>
    public IEnumerator SearchScores(string search, string Action, string Track)
    {
        var three = Action != "GetScores";
        return FetchBoard(three ? ServerScripts.SearchThreeScores : ServerScripts.SearchScores, three,
            [new("track", Track), new("search", search ?? "")]);
    }

    private IEnumerator FetchBoard(string script, bool three, List<KeyValuePair<string, string>> fields)
    {
        var ticket = ++_boardRequest;
        boardThree = three;
        SetActive(placeHolder, true);
        boardCreator?.DeleteBoard();
        UserNames = [];
        Scores = [];
        Placeholder(BoardState.Loading);
        BoardChanged?.Invoke();
        if (Post(script, fields) is not { } request)
        {
            Log.Log("None: " + NoServer);
            Placeholder(BoardState.Offline);
            BoardChanged?.Invoke();
            yield break;
        }
        yield return request;
        if (ticket != _boardRequest)
            yield break;
        if (request.Error is { } error)
        {
            Log.Log("None: " + error);
            Placeholder(BoardState.Offline);
            BoardChanged?.Invoke();
            yield break;
        }
        var list = ScoreListText.Read(request.Text);
        if (!list.NoScores && list.Entries.Count > 0)
        {
            UserNames = [.. list.Entries.Select(e => e?.Name)];
            Scores = [.. list.Entries.Select(e => e?.Time)];
            SetActive(placeHolder, false);
            boardState = BoardState.Shown;
        }
        else
        {
            Log.Log("No data");
            Placeholder(BoardState.NoScores);
            UserNames = [];
            Scores = [];
        }
        boardCreator?.CreateBoard();
        BoardChanged?.Invoke();
    }

    /// <summary>Writes "Online Rank: " and the player's rank on this track's board into <paramref name="rankText"/>.</summary>
    public IEnumerator GetRank(Text? rankText, int threes)
    {
        if (Post(ServerScripts.GetRank, [new("Level", CurrentId), new("UserID", DeviceId), new("Mode", threes == 0 ? "0" : "1")]) is not { } request)
            yield break;
        yield return request;
        if (request.Error is { } error)
        {
            Log.Log("None: " + error);
            yield break;
        }
        if (RankText.ReadRank(request.Text) is { } rank && rankText is not null)
            rankText.Value = "Online Rank: " + rank;
        else
            Log.Log("No data");
    }

    /// <summary>The rank on today's daily challenge board.</summary>
    public IEnumerator GetDailyRank(Text? rankText)
    {
        if (Post(ServerScripts.DailyRank, [new("action", "Today"), new("track", CurrentId), new("UserID", DeviceId)]) is not { } request)
            yield break;
        yield return request;
        if (request.Error is { } error)
        {
            Log.Log("None: " + error);
            yield break;
        }
        if (RankText.ReadDailyRank(request.Text) is { } rank && rankText is not null)
            rankText.Value = "Online Rank: " + rank;
    }

    /// <summary>Fetches the replay behind board entry <paramref name="replayIndex"/>; poll <see cref="gotReplay"/>.</summary>
    public IEnumerator GetReplay(int replayIndex, bool three)
    {
        gotReplay = false;
        var ticket = ++_replayRequest;
        if (replayIndex < 0 || replayIndex >= Scores.Length || Scores[replayIndex] is not { } time || UserNames[replayIndex] is not { } user)
            yield break;
        var server = Server;
        var url = Daily ? server?.Script(ServerScripts.DailyGetReplay)
            : server is null ? null : server.ReplayBaseUrl + "/" + (three ? ServerScripts.GetThreeReplay : ServerScripts.GetReplay);
        if (url is null || Web is not { } client)
        {
            Log.Log("None: " + NoServer);
            yield break;
        }
        var request = client.PostForm(url, [new("time", time), new("user", user), new("track", CurrentId)]);
        yield return request;
        if (ticket != _replayRequest)
            yield break;
        if (request.Error is { } error)
        {
            Log.Log("None: " + error);
            yield break;
        }
        Replay = request.Text;
        if (Replay.Length <= 1)
            Log.Log("No data");
        gotReplay = true;
    }

    /// <summary>Asks the server to drop board entry <paramref name="index"/> as having a wrong replay, then fetches the board again.</summary>
    public IEnumerator RemoveEntry(int index)
    {
        if (index < 0 || index >= Scores.Length || Scores[index] is not { } time || UserNames[index] is not { } name)
            yield break;
        var track = CurrentId;
        Log.Log(name + " : " + track + " : " + time);
        if (Post(ServerScripts.RemoveWrongReplay, [new("action", "RemoveHighscore"), new("UserName", name), new("Level", track), new("Score", time),
            new("Mode", Daily ? "2" : boardThree ? "1" : "0"), new("UserID", DeviceId)]) is { } request)
        {
            yield return request;
            Log.Log(request.Text);
        }
        StartRoutine(GetScores("GetScores", track));
        Log.Log("Score Removed");
    }

    private const string NoServer = "no server configured";

    private WebRequest? Post(string script, List<KeyValuePair<string, string>> fields) =>
        Server is { } s && Web is { } client ? client.PostForm(s.Script(script), fields) : null;

    private string RecordKey(bool three) => (three ? OnlineKeys.FailedThreeUpload : OnlineKeys.FailedUpload) + CurrentId;

    private void Placeholder(BoardState state)
    {
        boardState = state;
        SetActive(placeHolder, state != BoardState.Shown);
        if (placeHolderText is not null)
            placeHolderText.Value = state switch
            {
                BoardState.NoScores => NoScoresText,
                BoardState.Offline => OfflineText,
                _ => LoadingText,
            };
    }

    private void Status(string text)
    {
        if (statusText is not null)
            statusText.Value = text;
    }

    private static void SetActive(GameObject? go, bool on) => go?.SetActive(on);
}
