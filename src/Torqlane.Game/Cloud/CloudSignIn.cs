using System.Collections;
using System.Globalization;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Cloud;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Cloud;

/// <summary>
/// Signs the player in to the games service and decides when the progress document is saved: after the first
/// sign-in, on every scene load while signed in and whenever the garage leaves edit mode. Keeps the cover picture,
/// the played-time counter and the save id. One lives for the whole run on an object kept across scene loads;
/// the copies later menu loads bring remove themselves.
/// </summary>
public class CloudSignIn : Component
{
    public const string ObjectTag = "CloudSave";
    public const float SignInDelaySeconds = 3f;
    public const float PictureDelaySeconds = 1f;
    public const float NewIdAfterSeconds = 7200f;
    public const int MainMenuScene = 0;

    public bool loaded;
    public CarParts? carParts;
    public Button? playButton;
    public Text? playText;
    public Button? loadSave;

    /// <summary>A line under the buttons for what the player should know (signed in as, signed out because ...).</summary>
    public Text? statusText;

    /// <summary>Real time since start-up (seconds) at which played time was last added.</summary>
    public float playTimeCounter;

    public RenderTexture? saveScreen;
    public Camera? saveCam;
    public byte[] lastImage = [];

    public ISettingsStore? settings;
    public IRandom? random;

    private GameRuntime? _runtime;
    private IGamesService? _games;
    private bool _capturing;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();
    private CloudSaveSystem Cloud => CloudSaveSystem.For(_runtime ?? Runtime!);
    private IGamesService? Games => _games ??= (_runtime ?? Runtime)!.Services.TryGet<IGamesService>(out var g) ? g : null;

    /// <summary>The instance that lives for the run, or null before one has started.</summary>
    public static CloudSignIn? Current(GameRuntime runtime) =>
        runtime.FindObjectsOfType<CloudSignIn>(includeInactive: true).FirstOrDefault(s => s.loaded && !s.IsDestroyed);

    public override void Start()
    {
        var runtime = Runtime!;
        if (!loaded && Current(runtime) is not null)
        {
            runtime.Destroy(GameObject);
            return;
        }
        if (loaded)
            return;
        DontDestroyOnLoad(GameObject);
        _runtime = runtime;
        if (!Settings.HasKey(VehicleKeys.Usid))
            GenerateUSID();
        if (Games is { } games)
            games.SignedOutByService += OnServiceSignedOut;
        TakeCatalogue(runtime);
        Invoke(nameof(StartSignIn), SignInDelaySeconds);
        loaded = true;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        playButton?.GameObject.SetActive(true);
        ShowState();
        StartRoutine(FirstPicture());
    }

    public override void OnDestroy()
    {
        if (_runtime is not null && loaded)
        {
            _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            if (Games is { } games)
                games.SignedOutByService -= OnServiceSignedOut;
        }
    }

    private IEnumerator FirstPicture()
    {
        yield return new WaitForSecondsRealtime(PictureDelaySeconds);
        yield return GetScreen();
    }

    /// <summary>The delayed automatic sign-in.</summary>
    public void StartSignIn() => SignIn(false);

    /// <summary>Draws a new save id: later saves go to a new saved game, the earlier ones stay selectable.</summary>
    public void GenerateUSID()
    {
        Log.Log("Generating new save ID");
        random ??= new SeededRandom();
        Settings.SetInt(VehicleKeys.Usid, random.Range(10000000, 99999999));
        Settings.SetFloat(VehicleKeys.LastIdTime, Settings.GetFloat(VehicleKeys.TimePlayed));
    }

    /// <summary>Signs out when signed in, else signs in; from the button a successful sign-in opens the saves.</summary>
    public void SignIn(bool fromButton)
    {
        if (Games is not { } games)
        {
            Status("Saved games are not available.");
            return;
        }
        if (Cloud.Authenticated || games.IsSignedIn)
        {
            Log.Log("Signing out");
            games.SignOut();
            Cloud.Authenticated = false;
            ShowState();
            Status("Signed out. Your progress stays on this computer.");
            return;
        }
        var status = games.SignIn(Settings.GetString(VehicleKeys.CloudProfile), Settings.GetString(VehicleKeys.UserName));
        if (status != GamesStatus.Success)
        {
            Log.Log("Sign in failed...");
            Cloud.Authenticated = false;
            ShowState();
            Status(status == GamesStatus.FolderMissing
                ? "Could not sign in: the save folder " + games.Location + " is not there."
                : "Could not sign in to " + games.Location + ".");
            return;
        }
        Log.Log("Signed in");
        Cloud.Authenticated = true;
        Settings.SetString(VehicleKeys.CloudProfile, games.PlayerName);
        ShowState();
        Status("Signed in as " + games.PlayerName + ".");
        // A save folder that lacks this run's save (a new or emptied sync folder) gets it now, even when the
        // progress has not changed since it was last written somewhere else.
        var saveName = CloudSaveSystem.SavePrefix + Settings.GetInt(VehicleKeys.Usid).ToString(CultureInfo.InvariantCulture);
        var missing = games.Open(saveName, out _) == GamesStatus.NotFound;
        if (missing)
            Settings.DeleteKey(VehicleKeys.LastSave);
        if (!Settings.HasKey(VehicleKeys.FirstSave) || missing)
        {
            CreateSave();
            Settings.SetInt(VehicleKeys.FirstSave, 1);
        }
        if (fromButton)
            ShowUI();
    }

    /// <summary>Starts a save; called by the garage on leaving edit mode.</summary>
    public void CreateSave()
    {
        if (!IsDestroyed)
            StartRoutine(CreateTheSave());
    }

    /// <summary>Opens the save selection screen.</summary>
    public void ShowUI() => Cloud.showUI();

    /// <summary>Takes the current menu's sign-in button, its label and its load button.</summary>
    public void Attach(Button? signIn, Text? label, Button? load, Text? status)
    {
        playButton = signIn;
        playText = label;
        loadSave = load;
        statusText = status;
        playButton?.GameObject.SetActive(true);
        ShowState();
        if (Cloud.Authenticated && Games is { IsSignedIn: true } games)
            Status("Signed in as " + games.PlayerName + ".");
    }

    private void OnSceneLoaded(int scene)
    {
        if (IsDestroyed || _runtime is null)
            return;
        TakeCatalogue(_runtime);
        if (Cloud.Authenticated && Games is { IsSignedIn: true })
            CreateSave();
    }

    private void TakeCatalogue(GameRuntime runtime)
    {
        if (carParts is null || carParts.IsDestroyed)
            carParts = runtime.Find(CarParts.ObjectName)?.GetComponent<CarParts>();
        if (carParts is { IsDestroyed: false })
            Cloud.catalogue = new PartCatalogueSize(carParts.bodies.Count, carParts.rims.Count, carParts.spoilers.Count);
    }

    private void OnServiceSignedOut(string message)
    {
        Cloud.Authenticated = false;
        ShowState();
        Status(message);
    }

    private IEnumerator CreateTheSave()
    {
        var runtime = _runtime ?? Runtime!;
        // Scenes without a car (the track list) use the sizes of the last catalogue seen.
        TakeCatalogue(runtime);
        if (Cloud.catalogue is not { } size)
        {
            // Without the catalogue the ownership lists would come out empty and a restore would lose them.
            Log.Warning("No parts catalogue in this scene; the save waits for the next one.");
            yield break;
        }
        var document = CloudSaveDocument.Build(new StoreSettingsReader(Settings), size);
        if (document == Settings.GetString(VehicleKeys.LastSave))
        {
            Log.Log("Saves are the same, dont write to cloud");
            yield break;
        }
        if (Settings.GetFloat(VehicleKeys.TimePlayed) - Settings.GetFloat(VehicleKeys.LastIdTime) > NewIdAfterSeconds)
            GenerateUSID();
        Settings.SetString(VehicleKeys.LastSave, document);
        var cloud = Cloud;
        cloud.m_saveName = CloudSaveSystem.SavePrefix + Settings.GetInt(VehicleKeys.Usid).ToString(CultureInfo.InvariantCulture);
        var now = runtime.Services.TryGet<IDeviceInfo>(out var device) ? device.Now : default;
        cloud.saveDescription = "Saved game from " + now.ToString("G", CultureInfo.CurrentCulture);
        if (runtime.Scenes.CurrentScene == MainMenuScene)
            yield return GetScreen();
        cloud.saveImage = lastImage;
        var played = Settings.GetFloat(VehicleKeys.TimePlayed) + (Time.RealTimeSinceStartup - playTimeCounter);
        Settings.SetFloat(VehicleKeys.TimePlayed, played);
        playTimeCounter = Time.RealTimeSinceStartup;
        cloud.saveTime = TimeSpan.FromSeconds(played);
        cloud.saveString = document;
        cloud.SaveToCloud();
    }

    /// <summary>Draws the save camera's picture over two frames and keeps it as PNG in <see cref="lastImage"/>.</summary>
    public IEnumerator GetScreen()
    {
        if (saveScreen is null || saveCam is null || _capturing)
            yield break;
        _capturing = true;
        saveCam.TargetTexture = saveScreen;
        saveCam.GameObject.SetActive(true);
        yield return new WaitForEndOfFrame();
        var picture = saveScreen.ReadPixels();
        yield return new WaitForEndOfFrame();
        saveCam.GameObject.SetActive(false);
        lastImage = picture.EncodeToPng();
        _capturing = false;
    }

    private void ShowState()
    {
        var signedIn = Cloud.Authenticated && Games is { IsSignedIn: true };
        if (playText is not null && !playText.IsDestroyed)
            playText.Value = signedIn ? "Log Out" : "Sign In";
        if (loadSave is not null && !loadSave.IsDestroyed)
            loadSave.GameObject.SetActive(signedIn);
    }

    private void Status(string message)
    {
        if (statusText is not null && !statusText.IsDestroyed)
            statusText.Value = message;
    }
}

/// <summary>Hands a menu's sign-in button, its label and its load button to the sign-in object, and runs them.</summary>
public class CloudSaveButtons : Component
{
    public CloudSignIn? service;
    public Button? signIn;
    public Text? label;
    public Button? loadSave;
    public Text? status;

    public override void Start()
    {
        service = Runtime is { } runtime ? CloudSignIn.Current(runtime) ?? service : service;
        service?.Attach(signIn, label, loadSave, status);
    }

    public void LogIn() => Current()?.SignIn(true);

    public void Load() => Current()?.ShowUI();

    private CloudSignIn? Current() => Runtime is { } runtime ? CloudSignIn.Current(runtime) ?? service : service;
}
