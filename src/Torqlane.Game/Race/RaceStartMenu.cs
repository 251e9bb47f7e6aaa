using System.Collections;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Texts;
using Torqlane.Game.Online;
using Torqlane.Game.Replay;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Race;

/// <summary>
/// The race start menu: holds the race paused while it shows the track's online board, the player's best time
/// and rank, a search box and the one-lap / three-lap switch. From it the player races their own best ghost
/// (<see cref="Play"/>) or the downloaded ghost of any board entry (<see cref="RacePlayer"/>). The race mode
/// fields are read by the timer and the ghost. The component sits on the menu's own object: hiding the menu
/// is switching that object off.
/// </summary>
public class RaceStartMenu : Component
{
    /// <summary>Leaderboard client.</summary>
    public OnlineScores? onlineScores;

    /// <summary>The recorder; its replayer is the ghost.</summary>
    public RecordReplay? replaySystem;

    /// <summary>Name shown with the ghost.</summary>
    public Text? replayName;

    /// <summary>The raced player's time.</summary>
    public Text? onlineTime;

    /// <summary>The player's best time.</summary>
    public Text? bestTime;

    /// <summary>The player's online rank.</summary>
    public Text? onlineRank;

    public Restart? restart;

    /// <summary>Reopens this menu during the race.</summary>
    public GameObject? StartMenuButton;

    /// <summary>The search box.</summary>
    public GameObject? search;

    /// <summary>The lap-count switch.</summary>
    public GameObject? lapSelectionParent;

    /// <summary>Name of the raced player.</summary>
    public string userName = "";

    /// <summary>Time of the raced player, seconds.</summary>
    public float userTime;

    /// <summary>The ghost is another player's downloaded run.</summary>
    public bool racingUser;

    /// <summary>The switch's knob.</summary>
    public GameObject? lapSelection;

    /// <summary>Three-lap mode.</summary>
    public bool threeLap;

    /// <summary>Lap timer.</summary>
    public Timer? timer;

    /// <summary>Wait limit for a downloaded replay, seconds of game time.</summary>
    public float timeout = 20f;

    /// <summary>Names the board shown ("One-lap board", "Three-lap board").</summary>
    public Text? boardTitle;

    /// <summary>Says what the menu is doing for the player (a ghost downloading, a ghost that could not be had).</summary>
    public Text? menuStatus;

    /// <summary>Asked for before the first upload when the player has no name.</summary>
    public UserName? nameDialog;

    /// <summary>The control focused when the menu opens.</summary>
    public Selectable? firstSelected;

    /// <summary>The downloaded replay is being waited for (the index of its entry), or -1.</summary>
    public int waitingFor { get; private set; } = -1;

    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private string CurrentId => Settings.GetString(RaceKeys.CurrentId).Trim();
    private bool Daily => Settings.GetInt(RaceKeys.DailyChallenge) == 1;
    private bool Online => Settings.GetInt(RaceKeys.UseTemp) == 1;
    private string BoardAction => threeLap ? "GetThreeScores" : "GetScores";

    private bool _started;

    // Built with the scene, the menu is wired after it was switched on; the first showing runs from Start.
    public override void OnEnable()
    {
        if (_started)
            Shown();
    }

    private void Shown()
    {
        // Without a board client (a scene without the online menus) the menu only holds the race mode.
        if (!Online || onlineScores is null)
            return;
        Scores(onlineScores?.GetScores(BoardAction, CurrentId));
        UpdateUserScores();
        ShowBoardTitle();
        Time.TimeScale = 0f;
        StartMenuButton?.SetActive(false);
        Status("");
        if (Settings.GetString(RaceKeys.UserName).Length == 0)
            nameDialog?.Open();
        else if (firstSelected is not null)
            UiSystem.Of(this)?.Select(firstSelected);
    }

    public override void Start()
    {
        _started = true;
        if (onlineScores is null)
            return;
        Shown();
        if (Daily)
        {
            search?.SetActive(false);
            lapSelectionParent?.SetActive(false);
        }
        if (!Online)
        {
            // The player's own tracks start straight into the race.
            Hide();
            StartMenuButton?.SetActive(false);
            Time.TimeScale = 1f;
        }
    }

    // Esc (or the controller's back button) leaves the menu into the race. Late, so the pause menu's own Esc
    // check in this frame still saw the race paused.
    public override void LateUpdate()
    {
        if (nameDialog is { GameObject.ActiveInHierarchy: true })
            return;
        if (Runtime!.Services.TryGet<InputState>(out var input)
            && (input.GetKeyDown(Key.Escape) || (input.ControllerConnected && input.GetButtonDown(ControllerButton.East))))
            Play();
    }

    /// <summary>Fills the best time and the rank for the race mode.</summary>
    public void UpdateUserScores()
    {
        var s = timer?.StartInfo() ?? "0:0:0";
        var none = s == "0:0:0";
        Show(bestTime, (threeLap ? "Best Time: " : "Best Lap: ") + (none ? "-:-:-" : s));
        Show(onlineRank, "Online Rank: --");
        if (none || onlineScores is null)
            return;
        Scores(Daily ? onlineScores.GetDailyRank(onlineRank) : onlineScores.GetRank(onlineRank, threeLap ? 1 : 0));
    }

    /// <summary>The lap-count switch: flips between the one-lap and three-lap boards and bests.</summary>
    public void LapCount()
    {
        if (lapSelection?.GetComponent<UiElement>() is { } knob)
        {
            // Mirrored through the switch's centre.
            var min = knob.OffsetMin;
            var max = knob.OffsetMax;
            knob.OffsetMin = new Vector2(-max.X, min.Y);
            knob.OffsetMax = new Vector2(-min.X, max.Y);
        }
        threeLap = !threeLap;
        Scores(onlineScores?.GetScores(BoardAction, CurrentId));
        if (threeLap)
            onlineScores?.CheckThreesFailedUpload();
        else
            onlineScores?.CheckFailedUpload();
        ShowBoardTitle();
        UpdateUserScores();
    }

    /// <summary>The search box: shows the entries whose names match.</summary>
    public void Search(string searchTerm) => Scores(onlineScores?.SearchScores(searchTerm ?? "", BoardAction, CurrentId));

    /// <summary>A board entry's race control: downloads that entry's ghost and races it.</summary>
    public void RacePlayer(LevelTile tileInfo)
    {
        if (onlineScores is null || !GameObject.ActiveInHierarchy)
            return;
        Status("Downloading " + onlineScores.UserNames.ElementAtOrDefault(tileInfo.levelNumber) + "'s ghost...");
        Scores(onlineScores.GetReplay(tileInfo.levelNumber, threeLap));
        StartRoutine(WaitForReplay(tileInfo.levelNumber));
    }

    private IEnumerator WaitForReplay(int index)
    {
        waitingFor = index;
        var waited = 0f;
        var realWaited = 0f;
        while (true)
        {
            yield return null;
            if (onlineScores!.gotReplay)
            {
                waitingFor = -1;
                if (onlineScores.Replay.Length > 2)
                    StartRacePlayer(index);
                else
                    Status("This entry has no ghost to race");
                yield break;
            }
            waited += Time.DeltaTime;
            realWaited += Time.UnscaledDeltaTime;
            // The menu holds game time at 0, so in practice this waits for the reply; real time bounds it too,
            // so a reply that never comes ends the wait and says so.
            if (waited > timeout || realWaited > timeout)
            {
                waitingFor = -1;
                Status("The ghost could not be downloaded");
                yield break;
            }
        }
    }

    /// <summary>Races the ghost of board entry <paramref name="index"/>, whose replay has been downloaded.</summary>
    public void StartRacePlayer(int index)
    {
        if (onlineScores is null)
            return;
        restart?.ResetCar();
        racingUser = true;
        var name = onlineScores.UserNames[index] ?? "";
        GrammarText.TryParseTime(onlineScores.Scores[index], out var time);
        userName = name;
        userTime = time;
        Show(replayName, name);
        Show(onlineTime, name + "'s Time: " + ConvertTime(time));
        replaySystem?.replayer?.UseReplay(onlineScores.Replay);
        Time.TimeScale = 1f;
        Hide();
        restart?.ResetCar();
        timer?.StartInfo();
    }

    /// <summary>The race button: races the player's own best ghost.</summary>
    public void Play()
    {
        restart?.ResetCar();
        if (replaySystem?.replayer is { } ghost)
            ghost.loadPrefs = true;
        Show(replayName, "You");
        Show(onlineTime, "");
        racingUser = false;
        Hide();
        replaySystem?.replayer?.StartPlayback();
        Time.TimeScale = 1f;
        restart?.ResetCar();
        timer?.StartInfo();
    }

    /// <summary>Starts straight into the race without the menu, as the player's own tracks do (scripted and test races).</summary>
    public void Skip()
    {
        GameObject.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>Refreshes the best time and rank one second of real time from now (after a new best was sent).</summary>
    public void GetUpdatedRank()
    {
        if (onlineScores is { } scores)
            scores.StartRoutine(UpdatedRank());
    }

    private IEnumerator UpdatedRank()
    {
        yield return new WaitForSecondsRealtime(1f);
        UpdateUserScores();
    }

    /// <summary>Clock text as the lap timer shows it.</summary>
    public string ConvertTime(float t) => ClockText.ConvertTime(t);

    private void Hide()
    {
        waitingFor = -1;
        GameObject.SetActive(false);
        if (Online)
            StartMenuButton?.SetActive(true);
    }

    private void ShowBoardTitle() => Show(boardTitle, Daily ? "Daily challenge board" : threeLap ? "Three-lap board" : "One-lap board");

    // Board, rank and replay requests run on the client's object, which stays on while this menu hides.
    private void Scores(IEnumerator? routine)
    {
        if (routine is not null && onlineScores is not null)
            onlineScores.StartRoutine(routine);
    }

    private void Status(string text) => Show(menuStatus, text);

    private static void Show(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
