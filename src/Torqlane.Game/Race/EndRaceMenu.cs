using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;
using Torqlane.Formats.Texts;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Race;

/// <summary>
/// The end-of-race menu, opened by the timer when the player beat the raced player's time: by how much, the
/// lap's splits against the ghost's, and buttons to race again, share, see the leaderboard or leave.
/// </summary>
public class EndRaceMenu : Component
{
    public const int ReturnScene = 4;

    public Text? userText;
    public Text? timeText;
    public GameObject? playButton;
    public GameObject? shareButton;
    public GameObject? leaderButton;
    public GameObject? menuButton;
    public Timer? timer;
    public RaceStartMenu? startMenu;
    public LoadLevel? level;

    /// <summary>The lap's splits against the ghost's, one line per checkpoint.</summary>
    public Text? splitsText;
    public Splits? splits;

    /// <summary>Shows the share message (a share sheet takes it where one exists).</summary>
    public Text? shareText;

    /// <summary>Hands a share message on; the debug log alone when null.</summary>
    public Action<string>? share;

    public Selectable? firstSelected;

    private float Margin => (startMenu?.userTime ?? 0f) - (startMenu?.threeLap == true ? timer?.lastThreeLapTime ?? 0f : timer?.lastLapTime ?? 0f);

    public override void OnEnable()
    {
        Time.TimeScale = 0f;
        Show(userText, startMenu?.userName ?? "");
        Show(timeText, ClockText.ConvertTime(Margin) + " Seconds!");
        Show(shareText, "");
        Show(splitsText, SplitLines());
        if (firstSelected is not null)
            UiSystem.Of(this)?.Select(firstSelected);
    }

    // Esc goes on racing, as the play button does. Late, after the pause menu looked at the same key.
    public override void LateUpdate()
    {
        if (Runtime!.Services.TryGet<InputState>(out var input)
            && (input.GetKeyDown(Key.Escape) || (input.ControllerConnected && input.GetButtonDown(ControllerButton.East))))
            OnClick(playButton);
    }

    /// <summary>The handler of every button of the menu.</summary>
    public void OnClick(object? button)
    {
        if (button is null)
            return;
        if (ReferenceEquals(button, playButton))
        {
            // The beaten race is over; racing again starts from the line.
            startMenu?.restart?.ResetCar();
            Time.TimeScale = 1f;
            Resume();
            GameObject.SetActive(false);
        }
        else if (ReferenceEquals(button, shareButton))
        {
            var message = "I beat " + (startMenu?.userName ?? "") + " by " + ClockText.ConvertTime(Margin) + " on " + (level?.thisLevel?.title ?? "") + " in Torqlane RC! ";
            Log.Log(message);
            share?.Invoke(message);
            Show(shareText, message);
        }
        else if (ReferenceEquals(button, leaderButton))
        {
            startMenu?.GameObject.SetActive(true);
            GameObject.SetActive(false);
        }
        else if (ReferenceEquals(button, menuButton))
        {
            Time.TimeScale = 1f;
            Resume();
            Runtime!.Scenes.LoadScene(ReturnScene);
        }
    }

    /// <summary>The last lap's splits, "CP 1   0:10:25   -0.31" per line; empty without checkpoints.</summary>
    public string SplitLines()
    {
        if (splits is null || splits.CompletedLap.Count == 0)
            return "";
        return string.Join('\n', splits.CompletedLap.Select((s, i) =>
            $"CP {i + 1}   {ClockText.ConvertTime(s.Time)}   " + (s.Delta is { } d ? Splits.FormatDelta(d) : "--")));
    }

    private void Resume()
    {
        if (Runtime!.TryGetSystem<AudioSystem>(out var audio))
            audio.ResumeAll();
    }

    private static void Show(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
