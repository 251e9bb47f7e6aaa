using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Texts;
using Torqlane.Game.Online;
using Torqlane.Game.Replay;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Race;

/// <summary>
/// The lap timer: runs the race clock, counts checkpoints, and at every completed lap keeps the best times and
/// their replays per track, uploads scores of tracks from the online side, records the daily challenge result
/// and marks the player's own track as driven through.
/// </summary>
public class Timer : Component
{
    /// <summary>Seconds of the lap in progress.</summary>
    public float currentTime;

    /// <summary>Seconds of the last completed lap.</summary>
    public float lastLapTime;

    /// <summary>Running total of the three-lap run in progress.</summary>
    public float threeLapTime;

    /// <summary>Total of the last completed three-lap run.</summary>
    public float lastThreeLapTime;

    private RaceCore _race = null!;

    public Timer() => race = new RaceCore();

    /// <summary>
    /// The race's state, exact times (lap and run starts, checkpoint pass times) and events. Stored, compared, uploaded
    /// and recorded times come from it; <see cref="currentTime"/> is the clock shown, growing every frame. The
    /// recorder, the ghost and the respawn follow the race through it, never through the timer.
    /// </summary>
    public RaceCore race
    {
        get => _race;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_race is { } old)
            {
                old.CarReset -= OnRespawned;
                old.Respawned -= OnRespawned;
            }
            _race = value;
            value.CarReset += OnRespawned;
            value.Respawned += OnRespawned;
        }
    }

    // The clock starts again only by the start rule once the car leaves the start area.
    private void OnRespawned()
    {
        Reset();
        enable = false;
    }

    /// <summary>The race state.</summary>
    public RaceState State => race.State;

    /// <summary>
    /// The clock runs (the race is <see cref="RaceState.Running"/>). Setting it starts a lap now, or stops the clock;
    /// the finish line starts laps at their exact moment through <see cref="StartClock"/> instead.
    /// </summary>
    public bool enable
    {
        get => race.Phase == RaceState.Running;
        set
        {
            // A block (a point-to-point finish, a finished race) holds until the next respawn.
            if (value && race.Phase == RaceState.NotStarted)
                StartClock(Runtime is null ? 0 : Time.TimeSecondsExact);
            else if (!value)
                race.Stop();
        }
    }

    /// <summary>Race clock.</summary>
    public Text? timer;

    /// <summary>Last lap (single-lap mode) or lap counter (three-lap mode).</summary>
    public Text? lastLap;

    /// <summary>Best time.</summary>
    public Text? bestLap;

    /// <summary>Checkpoint counter: passed "/" total.</summary>
    public Text? checkpointDis;

    /// <summary>Labels in front of <see cref="lastLap"/> and <see cref="bestLap"/>.</summary>
    public Text? lastLapText;
    public Text? bestLapText;

    /// <summary>Pieces of the time last converted by <see cref="ConvertTime"/>.</summary>
    public string minutes = "0";
    public string seconds = "0";
    public string milliseconds = "0";

    /// <summary>Number of checkpoints on the track.</summary>
    public int totalCheckpoints;

    /// <summary>Checkpoints passed in the lap in progress.</summary>
    public int passedCheckpoints;

    /// <summary>Laps completed since the scene started.</summary>
    public int laps;

    /// <summary>Laps completed in the current three-lap run (0..3).</summary>
    public int constantLaps;

    /// <summary>The track builder; its identity names the keys of a local track.</summary>
    public LoadLevel? levelInfo;

    /// <summary>The checkpoint gates registered for the current track; the builder empties it before a build.</summary>
    public List<CheckPoint> checkpoints = new();

    /// <summary>The recorder, whose texts the timer keeps and uploads (it follows the laps through <see cref="race"/>).</summary>
    public RecordReplay? replaysystem;

    /// <summary>Leaderboard client.</summary>
    public OnlineScores? onlineScore;

    /// <summary>Race mode: three laps, the raced player and their time.</summary>
    public RaceStartMenu? startMenu;

    /// <summary>End-of-race menu and track rating menu.</summary>
    public GameObject? endRace;
    public GameObject? rateMenu;

    /// <summary>Played on a new best time.</summary>
    public AudioSource? bestLapChime;

    /// <summary>The clock is blocked after a point-to-point finish until the next respawn (<see cref="RaceState.Blocked"/>).</summary>
    public bool p2pblock
    {
        get => race.Phase == RaceState.Blocked;
        set
        {
            if (value)
                race.Block();
            else if (race.Phase == RaceState.Blocked)
                race.Reset();
        }
    }

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    /// <summary>The marks keyed by free texts (the daily seed times); the store itself when it keeps marks.</summary>
    public IMarkStore? marks;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    private IMarkStore Marks => marks ?? Settings as IMarkStore ?? Runtime!.Services.Get<IMarkStore>();

    private bool ThreeLap => startMenu?.threeLap ?? false;

    /// <summary>The prefix of this track's best-time and replay keys.</summary>
    public string TrackId => RaceKeys.TrackId(Settings, levelInfo);

    protected override void OnCloned(Component source)
    {
        checkpoints = new List<CheckPoint>();
        race = new RaceCore();
    }

    /// <summary>
    /// Starts timing a lap at game time <paramref name="time"/> (the moment the car left the start area, found
    /// within its physics step). The recorder starts from that moment at once; the ghost on the next frame.
    /// </summary>
    public void StartClock(double time)
    {
        currentTime = 0f;
        threeLapTime = 0f;
        race.StartLap(time);
    }

    public override void Start() => Invoke(nameof(StartInfo), 0.1f);

    /// <summary>Fills the labels for the race mode and returns the best time as clock text ("0:0:0" for none).</summary>
    public string StartInfo()
    {
        var best = Settings.GetFloat(ThreeLap ? RaceKeys.BestThreeTime(TrackId) : RaceKeys.BestTime(TrackId));
        var text = ConvertTime(best);
        if (ThreeLap)
        {
            Show(lastLapText, "Current Lap:");
            Show(bestLapText, "Best Time:");
            Show(lastLap, (constantLaps + 1) + "/3");
        }
        else
        {
            Show(lastLapText, "Last Lap:");
            Show(bestLapText, "Best Lap:");
            Show(lastLap, "-:-:-");
        }
        Show(bestLap, text);
        return text;
    }

    /// <summary>Clock text of <paramref name="t"/>; also keeps its pieces in the minutes, seconds and milliseconds fields.</summary>
    public string ConvertTime(float t)
    {
        var parts = ClockText.Split(t);
        minutes = parts.Minutes;
        seconds = parts.Seconds;
        milliseconds = parts.Milliseconds;
        return parts.ToString();
    }

    public override void Update()
    {
        if (enable && !p2pblock)
        {
            // A paused frame advances nothing; starting the ghost again on it would only re-read its replay.
            if (currentTime == 0f && Time.DeltaTime > 0f)
                race.ShowLapClock(ghostStarts: !(ThreeLap && constantLaps > 0));
            threeLapTime += Time.DeltaTime;
            currentTime += Time.DeltaTime;
            Show(timer, ConvertTime(ThreeLap ? threeLapTime : currentTime));
        }
        ShowCheckpoints();
        if (Runtime!.TryGetSystem<AudioSystem>(out var audio) && audio.IsPaused && Time.TimeScale != 0f)
            audio.ResumeAll();
    }

    /// <summary>Clears the lap, the three-lap run and the checkpoints and lifts the point-to-point block.</summary>
    public void Reset()
    {
        race.Reset();
        passedCheckpoints = 0;
        threeLapTime = 0f;
        constantLaps = 0;
        currentTime = 0f;
        foreach (var cp in checkpoints)
            cp.Reset();
        Show(timer, ConvertTime(currentTime));
        ShowCheckpoints();
    }

    /// <summary>The car crossed the finish line now (the clock's time; inside a physics step, that step's end).</summary>
    public void endLap() => endLap(Time.TimeSecondsExact);

    /// <summary>
    /// The car crossed the finish line at game time <paramref name="crossingTime"/> (found within the physics step
    /// it happened in). When the lap counts (<see cref="LapRules.EndLap"/>) its exact time becomes
    /// <see cref="currentTime"/> and <see cref="lastLapTime"/>, and is what is stored, compared, uploaded and recorded;
    /// the next lap starts at the crossing.
    /// </summary>
    public void endLap(double crossingTime)
    {
        var pointToPoint = Find(FinishTrigger.PointToPointFinish) is not null;
        var outcome = LapRules.EndLap(new LapCrossing(race.State, passedCheckpoints, totalCheckpoints, race.LapSecondsAt(crossingTime),
            ThreeLap, constantLaps, pointToPoint));
        if (!outcome.Counts)
            return;

        currentTime = (float)race.LapSecondsAt(crossingTime);
        threeLapTime = (float)race.RunSecondsAt(crossingTime);
        constantLaps = outcome.ConstantLaps;
        if (outcome.StopGhost)
            Log.Log("Stopping Replay");
        // The recorder takes the lap's last samples and the ghost stops before the lap's results are kept.
        race.CrossLap(crossingTime, outcome);
        // The exact lap time, not the clock drawn in the frame before the crossing: it is what the best, the
        // board and the end menu show, so the two never disagree.
        Show(lastLap, ThreeLap ? (constantLaps + 1) + "/3" : ConvertTime(currentTime));
        lastLapTime = currentTime;
        if (constantLaps == 3)
            lastThreeLapTime = threeLapTime;

        // The run's upload looks at the whole minutes of the run (what the clock shows in three-lap mode); a lap's
        // upload at the lap's own.
        var clockMinutes = Math.Floor((ThreeLap ? threeLapTime : currentTime) / 60.0);
        var store = Settings;
        var id = TrackId;
        var runDone = outcome.RunComplete;

        if (store.GetInt(RaceKeys.UseTemp) != 0)
            EndOnlineLap(store, id, runDone, clockMinutes);
        else
            EndOwnLap(store, id, runDone);

        if (runDone)
        {
            constantLaps = 0;
            threeLapTime = 0f;
            Show(lastLap, "1/3");
        }
        currentTime = 0f;
        passedCheckpoints = 0;
        laps++;
        foreach (var cp in checkpoints)
            cp.Reset();

        // A race finished on this lap stays finished; otherwise the recorder starts the next lap's samples at the
        // crossing itself, in three-lap mode too, so no sample time depends on which frame comes next.
        if (race.Phase != RaceState.Finished && outcome.Next == RaceState.Running && !ThreeLap)
            Log.Log("ResetingReplay");
        race.CompleteLap(crossingTime, outcome);
    }

    private void EndOnlineLap(ISettingsStore store, string id, bool runDone, double clockMinutes)
    {
        var menu = startMenu;
        if (menu is { racingUser: true }
            && ((!ThreeLap && currentTime < menu.userTime) || (ThreeLap && threeLapTime < menu.userTime && constantLaps == 3)))
        {
            if (store.GetInt(RaceKeys.VotedOf(id)) == 0)
                rateMenu?.SetActive(true);
            endRace?.SetActive(true);
            race.Finish();
            if (Runtime!.TryGetSystem<AudioSystem>(out var audio))
                audio.PauseAll();
        }

        if (runDone)
        {
            var bestThree = store.GetFloat(RaceKeys.BestThreeTime(id));
            if (threeLapTime < bestThree || bestThree == 0f)
            {
                replaysystem?.SaveThreeReplay(RaceKeys.BestThreeReplay(id));
                store.SetFloat(RaceKeys.BestThreeTime(id), threeLapTime);
                bestLapChime?.Play();
                var replay = replaysystem?.threeLapReplayRawData ?? "";
                if (clockMinutes >= 7)
                {
                    replay = "-";
                    Log.Log("three lap replay too long");
                }
                Upload(onlineScore?.UploadThreeScore(store.GetString(RaceKeys.UserName), threeLapTime, replay));
                Show(bestLap, ConvertTime(threeLapTime));
            }
        }

        var daily = store.GetInt(RaceKeys.DailyChallenge) == 1;
        var date = store.GetString(RaceKeys.ChallengeDate);
        var upload = false;
        var best = store.GetFloat(RaceKeys.BestTime(id));
        if (currentTime < best || best == 0f)
        {
            replaysystem?.SaveReplay(RaceKeys.BestReplay(id));
            store.SetFloat(RaceKeys.BestTime(id), currentTime);
            if (!ThreeLap)
            {
                Show(bestLap, ConvertTime(currentTime));
                bestLapChime?.Play();
            }
            if (daily)
                SetDailyTime(date, currentTime);
            upload = true;
        }
        else if (daily && (currentTime < DailyTime(date) || DailyTime(date) == 0f))
        {
            replaysystem?.SaveReplay(RaceKeys.DailyReplay);
            SetDailyTime(date, currentTime);
            bestLapChime?.Play();
            upload = true;
        }

        if (upload)
        {
            // The lap's own minutes: in three-lap mode the clock shows the run, and a short lap inside a long run
            // still carries its replay.
            var replay = replaysystem?.lastSavedReplay ?? "";
            if (Math.Floor(currentTime / 60.0) >= 5)
            {
                replay = "-";
                Log.Log("replay too long");
            }
            Upload(onlineScore?.UploadScore(store.GetString(RaceKeys.UserName), currentTime, replay));
        }
    }

    private void EndOwnLap(ISettingsStore store, string id, bool runDone)
    {
        store.SetInt(RaceKeys.VerifyOf(store.GetInt(RaceKeys.CurrentLevel)), 1);
        var best = store.GetFloat(RaceKeys.BestTime(id));
        if (currentTime < best || best == 0f)
        {
            replaysystem?.SaveReplay(RaceKeys.BestReplay(id));
            store.SetFloat(RaceKeys.BestTime(id), currentTime);
            if (!ThreeLap)
            {
                Show(bestLap, ConvertTime(currentTime));
                bestLapChime?.Play();
            }
        }
        if (runDone)
        {
            var bestThree = store.GetFloat(RaceKeys.BestThreeTime(id));
            if (threeLapTime < bestThree || bestThree == 0f)
            {
                replaysystem?.SaveThreeReplay(RaceKeys.BestThreeReplay(id));
                store.SetFloat(RaceKeys.BestThreeTime(id), threeLapTime);
                bestLapChime?.Play();
                Show(bestLap, ConvertTime(threeLapTime));
            }
        }
    }

    // Daily seed texts come from the server, so their times live in a mark space of their own rather than
    // beside "Coins" in the named keys.
    private float DailyTime(string date) => date.Length == 0 ? 0f : Marks.GetMarkFloat(MarkSpace.DailySeedTime, date);

    private void SetDailyTime(string date, float time)
    {
        if (date.Length == 0)
        {
            Log.Warning("Daily challenge lap without a \"ChallengeDate\"; its time is not kept.");
            return;
        }
        Marks.SetMarkFloat(MarkSpace.DailySeedTime, date, time);
    }

    // Score uploads run as routines of the leaderboard client and are not awaited.
    private void Upload(System.Collections.IEnumerator? routine)
    {
        if (routine is not null && onlineScore is { } client)
            client.StartRoutine(routine);
    }

    private void ShowCheckpoints() => Show(checkpointDis, passedCheckpoints + "/" + totalCheckpoints);

    private static void Show(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
