using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Game.Cameras;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Race;

/// <summary>
/// The pause menu: pauses and resumes the race and leads home, to the control settings, the camera choice, the
/// track rating and the leaderboard. One handler serves every button, told apart by the object passed. Esc works
/// like the pause button, and resumes when the menu is open.
/// </summary>
public class PauseMenu : Component
{
    public const int EditorScene = 1;
    public const int SelectionScene = 3;
    public const int ReturnScene = 4;

    public GameObject? pauseButton;
    public GameObject? pauseMenu;
    public GameObject? resume;
    public GameObject? home;
    public GameObject? voteButton;
    public GameObject? voteMenu;
    public GameObject? leaderButton;
    public GameObject? startMenu;
    public GameObject? controlsButton;
    public GameObject? controlsMenu;

    /// <summary>Cycles the race cameras.</summary>
    public GameObject? cameraButton;

    public CamSwitcher? camSwitcher;

    /// <summary>Opens the game's settings screen over the paused race (the pause menu hides meanwhile).</summary>
    public GameObject? settingsButton;
    public Action? openSettings;

    public Timer? time;

    private RaceCore? _race;

    /// <summary>
    /// The race paused and resumed here; a camera change heard from it presses the pause button (closing the
    /// controls menu, or pausing a running race). The timer's own when left null.
    /// </summary>
    public RaceCore? race
    {
        get => _race ?? time?.race;
        set
        {
            if (ReferenceEquals(_race, value))
                return;
            if (_race is { } old)
                old.CameraChanged -= OnCameraChanged;
            _race = value;
            if (value is not null)
                value.CameraChanged += OnCameraChanged;
        }
    }

    private void OnCameraChanged()
    {
        if (pauseButton is { } button)
            OnClick(button);
    }

    protected override void OnCloned(Component source) => _race = null;

    /// <summary>The track builder (kept for the menus that come later; not read).</summary>
    public LoadLevel? level;

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    public override void Update()
    {
        if (Runtime is not { } runtime || !runtime.Services.TryGet<InputState>(out var input) || !input.GetKeyDown(Key.Escape))
            return;
        if (pauseMenu is { ActiveSelf: true } && controlsMenu is not { ActiveSelf: true })
            OnClick(resume);
        else
            OnClick(pauseButton);
    }

    /// <summary>The handler of every button of the menu.</summary>
    public void OnClick(object? button)
    {
        if (button is null)
            return;
        if (ReferenceEquals(button, pauseButton))
        {
            if (controlsMenu is { ActiveSelf: true })
            {
                controlsMenu.SetActive(false);
                pauseMenu?.SetActive(true);
            }
            else if (Time.TimeScale != 0f)
            {
                Audio()?.PauseAll();
                pauseMenu?.SetActive(true);
                OpenVote();
                Time.TimeScale = 0f;
                race?.SetPaused(true);
            }
        }
        else if (ReferenceEquals(button, resume))
        {
            Time.TimeScale = 0.9f;
            Invoke(nameof(UnPause), 0.1f);
        }
        else if (ReferenceEquals(button, home))
        {
            Time.TimeScale = 1f;
            race?.SetPaused(false);
            Audio()?.ResumeAll();
            var scenes = Runtime!.Scenes;
            scenes.LoadScene(scenes.CurrentScene == EditorScene ? SelectionScene : ReturnScene);
        }
        else if (ReferenceEquals(button, voteButton))
        {
            voteMenu?.SetActive(true);
        }
        else if (ReferenceEquals(button, leaderButton))
        {
            startMenu?.SetActive(true);
            pauseMenu?.SetActive(false);
            // The rating goes with the pause menu: it would stand over the board's buttons.
            voteMenu?.SetActive(false);
        }
        else if (ReferenceEquals(button, controlsButton))
        {
            controlsMenu?.SetActive(true);
            pauseMenu?.SetActive(false);
            voteMenu?.SetActive(false);
        }
        else if (ReferenceEquals(button, cameraButton))
        {
            camSwitcher?.ChangeCamera();
        }
        else if (ReferenceEquals(button, settingsButton) && openSettings is not null)
        {
            pauseMenu?.SetActive(false);
            voteMenu?.SetActive(false);
            openSettings();
        }
    }

    /// <summary>After a lap of a track from the online side, offers the rating (and opens it if not yet rated).</summary>
    public void OpenVote()
    {
        var store = Settings;
        if (store.GetInt(RaceKeys.UseTemp) != 1 || time is null || time.laps <= 0)
            return;
        voteButton?.SetActive(true);
        if (store.GetInt(RaceKeys.VotedOf(store.GetString(RaceKeys.CurrentId))) == 0)
            voteMenu?.SetActive(true);
    }

    /// <summary>Closes the menu and lets the race run.</summary>
    public void UnPause()
    {
        pauseMenu?.SetActive(false);
        // The rating belongs to the pause: it must not stay over the track while driving (the next pause offers it again).
        voteMenu?.SetActive(false);
        Time.TimeScale = 1f;
        race?.SetPaused(false);
        Audio()?.ResumeAll();
    }

    private AudioSystem? Audio() => Runtime!.TryGetSystem<AudioSystem>(out var audio) ? audio : null;
}
