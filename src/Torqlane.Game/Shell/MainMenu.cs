using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Shell;

/// <summary>
/// The main menu of scene 0: a splash, then the start-up panels (how to drive on the first start, the news),
/// then the title view; the camera glides and zooms between the title view and the vehicle view. A return from
/// a game ("FromGame" 1) skips the splash and the panels and opens on the vehicle view at once.
/// </summary>
public class MainMenu : Component
{
    public const float TitleSize = 6f;
    public const float VehicleSize = 2f;

    public Camera? UICam;
    public GameObject? playButton;
    public GameObject? editButton;
    public GameObject? aboutButton;
    public GameObject? editControls;
    public GameObject? splashScreen;
    public bool editVehicle;
    public Vector3 editPosition;
    public Vector3 startPosition;

    /// <summary>The title view's buttons, hidden while the vehicle view is up.</summary>
    public GameObject? titleControls;

    /// <summary>Start-up panels in the order they are offered; each one shows when its test says so.</summary>
    public GameObject? howToCard;
    public WhatsNewMenu? newsPanel;

    /// <summary>Seconds the splash stays unless a key or click ends it.</summary>
    public float splashSeconds = 1.6f;

    /// <summary>The control focused when the title view shows.</summary>
    public Selectable? titleFocus;
    public Selectable? vehicleFocus;

    /// <summary>Focused on the way back from the vehicle view: the title's button that opens it.</summary>
    public Selectable? vehicleReturnFocus;

    public SettingsScreen? settingsScreen;

    public ISettingsStore? settings;

    /// <summary>Told the screen asked for at start, for screens the menu's parts own (rewards, slots).</summary>
    public Action<string>? openedAt;

    /// <summary>True once the splash has gone and the start-up panels were offered.</summary>
    public bool startupDone;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();
    private float _splashLeft;
    private bool _fromGame;

    public override void Start()
    {
        if (UICam is not null)
            startPosition = UICam.Transform.Position;
        _fromGame = Settings.GetInt(ShellKeys.FromGame) == 1;
        if (Runtime!.Services.TryGet<MenuStartView>(out var start) && !start.Used)
        {
            start.Used = true;
            OpenAtStart(start.View);
            return;
        }
        if (_fromGame)
        {
            splashScreen?.SetActive(false);
            Settings.SetInt(ShellKeys.FromGame, 0);
            editVehicle = true;
            ShowViews();
            if (UICam is not null)
            {
                UICam.OrthographicSize = VehicleSize;
                UICam.Transform.Position = editPosition;
            }
            howToCard?.SetActive(false);
            newsPanel?.GameObject.SetActive(false);
            startupDone = true;
            Focus(vehicleFocus);
            return;
        }
        editVehicle = false;
        ShowViews();
        if (newsPanel is not null && !newsPanel.ShouldShow(false))
            newsPanel.GameObject.SetActive(false);
        if (splashScreen is { ActiveSelf: true })
        {
            _splashLeft = splashSeconds;
            howToCard?.SetActive(false);
            newsPanel?.GameObject.SetActive(false);
        }
        else
        {
            OfferStartupPanels();
        }
    }

    // A screen asked for on the command line: no splash, the view set at once.
    private void OpenAtStart(string view)
    {
        Settings.SetInt(ShellKeys.FromGame, 0);
        splashScreen?.SetActive(false);
        howToCard?.SetActive(view == "howto");
        newsPanel?.GameObject.SetActive(view == "news");
        editVehicle = view is "vehicle" or "garage";
        ShowViews();
        if (editVehicle && UICam is not null)
        {
            UICam.OrthographicSize = VehicleSize;
            UICam.Transform.Position = editPosition;
        }
        startupDone = true;
        if (view == "settings")
            settingsScreen?.Open();
        else if (view == "news")
            Focus(newsPanel?.GetComponentInChildren<Button>());
        else if (view == "howto")
            Focus(howToCard?.GetComponentInChildren<Button>());
        else
            Focus(editVehicle ? vehicleFocus : titleFocus);
        openedAt?.Invoke(view);
    }

    public override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (!startupDone && splashScreen is { ActiveSelf: true })
        {
            _splashLeft -= dt;
            var input = Runtime!.Services.TryGet<InputState>(out var state) ? state : null;
            var skip = input is not null && (input.AnyKeyDown || input.PointerPressed || AnyButtonDown(input));
            if (_splashLeft <= 0 || skip)
            {
                splashScreen.SetActive(false);
                OfferStartupPanels();
            }
        }

        if (UICam is null)
            return;
        var t = Math.Clamp(dt * 4f, 0f, 1f);
        var (size, position) = editVehicle ? (VehicleSize, editPosition) : (TitleSize, startPosition);
        UICam.OrthographicSize += (size - UICam.OrthographicSize) * t;
        UICam.Transform.Position = Vector3.Lerp(UICam.Transform.Position, position, t);
    }

    private static bool AnyButtonDown(InputState input)
    {
        if (!input.ControllerConnected)
            return false;
        foreach (var b in Enum.GetValues<ControllerButton>())
            if (input.GetButtonDown(b))
                return true;
        return false;
    }

    // The splash has gone: the how-to card on the first start, else the news when it is due, else the menu.
    private void OfferStartupPanels()
    {
        startupDone = true;
        var howTo = howToCard is not null && Settings.GetInt(ShellKeys.HowToDriveShown) != 1;
        if (howTo)
        {
            howToCard!.SetActive(true);
            Settings.SetInt(ShellKeys.HowToDriveShown, 1);
            newsPanel?.GameObject.SetActive(false);
            Focus(howToCard.GetComponentInChildren<Button>());
            return;
        }
        howToCard?.SetActive(false);
        if (newsPanel is not null && newsPanel.ShouldShow(false))
        {
            newsPanel.GameObject.SetActive(true);
            Focus(newsPanel.GetComponentInChildren<Button>());
            return;
        }
        Focus(titleFocus);
    }

    /// <summary>The how-to card's button: on to the news (when due) or the menu.</summary>
    public void CloseHowTo()
    {
        howToCard?.SetActive(false);
        if (newsPanel is not null && newsPanel.ShouldShow(false))
        {
            newsPanel.GameObject.SetActive(true);
            Focus(newsPanel.GetComponentInChildren<Button>());
            return;
        }
        Focus(editVehicle ? vehicleFocus : titleFocus);
    }

    /// <summary>The handler of the menu's three scene buttons.</summary>
    public void OnButton(GameObject? button)
    {
        if (button is null)
            return;
        if (ReferenceEquals(button, playButton))
        {
            editVehicle = true;
            ShowViews(editorNow: false);
            Invoke(nameof(enableEditor), 0.5f);
        }
        else if (ReferenceEquals(button, editButton))
        {
            Settings.SetInt(ShellKeys.PlayOrEdit, 1);
            Runtime!.Scenes.LoadScene(ShellKeys.SelectionScene);
        }
    }

    /// <summary>Shows the vehicle view's controls once the camera has come round.</summary>
    public void enableEditor()
    {
        if (!editVehicle)
            return;
        editControls?.SetActive(true);
        Focus(vehicleFocus);
    }

    /// <summary>Back from the vehicle view to the title view.</summary>
    public void LeaveVehicleView()
    {
        editVehicle = false;
        CancelInvoke(nameof(enableEditor));
        ShowViews();
        Focus(vehicleReturnFocus ?? titleFocus);
    }

    private void ShowViews(bool editorNow = true)
    {
        titleControls?.SetActive(!editVehicle);
        editControls?.SetActive(editVehicle && editorNow);
    }

    /// <summary>Focuses <paramref name="control"/> with its outline showing, as keyboard players expect.</summary>
    public void Focus(Selectable? control)
    {
        if (control is null || UiSystem.Of(this) is not { } ui)
            return;
        ui.Select(control);
        ui.ShowFocus = true;
    }
}
