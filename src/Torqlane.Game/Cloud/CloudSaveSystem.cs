using Torqlane.Engine.Core;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Cloud;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Cloud;

/// <summary>
/// Talks to the games service for the save flow: writes the progress document as a saved game, reads one back and
/// applies it over the stored settings, and opens the save selection screen. One per runtime (<see cref="For"/>).
/// </summary>
/// <remarks>
/// The desktop service keeps saves in a folder of the player's own, so there is no cloud-drive permission to ask
/// for before a write.
/// </remarks>
public sealed class CloudSaveSystem
{
    public const string SavePrefix = "TQL_";
    public const int MaxListed = 10;

    private readonly GameRuntime _runtime;

    public bool m_saving;
    public string m_saveName = "";
    public string saveString = "";
    public string saveDescription = "";
    public TimeSpan saveTime;
    public byte[] saveImage = [];

    /// <summary>The player is signed in to the games service (kept by <see cref="CloudSignIn"/>).</summary>
    public bool Authenticated;

    /// <summary>The parts catalogue's sizes; a restored document may not name parts outside them.</summary>
    public PartCatalogueSize? catalogue;

    private CloudSaveSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The runtime's one instance, made on first use.</summary>
    public static CloudSaveSystem For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Services.TryGet<CloudSaveSystem>(out var system))
        {
            system = new CloudSaveSystem(runtime);
            runtime.Services.Set(system);
        }
        return system;
    }

    /// <summary>The last thing the player should hear about (a failed read, a refused save); "" when nothing.</summary>
    public string LastMessage { get; private set; } = "";

    private DebugLog Log => _runtime.Log;

    private ISettingsStore Settings => _runtime.Services.Get<ISettingsStore>();

    private IGamesService? Games => _runtime.Services.TryGet<IGamesService>(out var g) ? g : null;

    /// <summary>Writes <see cref="saveString"/> under <see cref="m_saveName"/> with its description, played time and picture.</summary>
    public GamesStatus SaveToCloud()
    {
        if (!Authenticated || Games is not { } games)
        {
            Log.Log("Not authenticated!");
            return GamesStatus.NotSignedIn;
        }
        Log.Log("Saving progress to the cloud... filename: " + m_saveName);
        m_saving = true;
        var status = games.Commit(m_saveName, new SaveUpdate(saveDescription, saveTime, saveImage), ToBytes(saveString));
        if (status == GamesStatus.Success)
            Log.Log("Game " + saveDescription + " written");
        else
            Log.Warning("Error saving game: " + status + " : description: " + saveDescription);
        return status;
    }

    /// <summary>Reads the saved game <paramref name="fileName"/> (the longest played version) and applies it.</summary>
    public bool LoadFromCloud(string fileName)
    {
        Log.Log("Loading game progress from the cloud.");
        m_saving = false;
        LastMessage = "";
        if (Games is not { } games)
            return Fail("Save Game client is null...", "Saved games are not available.");
        var status = games.Open(fileName, out var save);
        if (status != GamesStatus.Success || save is null)
        {
            Log.Warning("Error opening game: " + status);
            return Fail(null, status == GamesStatus.Unreadable
                ? "That save is damaged or from a newer version of the game; nothing was changed."
                : "That save could not be opened (" + status + "); nothing was changed.");
        }
        var thisSaveTime = (int)MathF.Round((float)save.Info.PlayedTime.TotalSeconds, MidpointRounding.ToEven);
        Log.Log("SaveGameLoaded, success=" + status);
        if (save.Data.Length == 0)
            return Fail("No data saved to the cloud yet...", "That save is empty.");
        Log.Log("Decoding cloud data from bytes.");
        var text = FromBytes(save.Data);
        return text.Length > 0 && WriteSave(text, thisSaveTime);
    }

    /// <summary>
    /// Applies a document over the stored settings in one batch, with the played time settled, vehicle 0 selected
    /// and "FromGame" cleared, then reloads the current scene. A document that is refused changes nothing.
    /// </summary>
    public bool WriteSave(string rawSave, int thisSaveTime)
    {
        var store = Settings;
        var batch = new SettingsBatch();
        var writer = new BatchWriter(batch);
        var limits = catalogue is { } c ? new CloudSaveLimits(c) : CloudSaveLimits.GameOnly;
        if (!CloudSaveDocument.TryApply(rawSave, limits, writer, out var error))
            return Fail("Cloud save refused: " + error, "That save is damaged; nothing was changed.");
        writer.SetInt(VehicleKeys.ThisSaveTime, thisSaveTime);
        var check = CloudSaveDocument.ReconcilePlayedTime(new SaveTimeReader(store, thisSaveTime), writer);
        Log.Log("Save time played: " + check.SaveTime + "  Game time played: " + check.TimePlayed);
        if (check.Updated)
            Log.Log("Save time played larger than prefs...  Updating");
        writer.SetInt(VehicleKeys.CurrentCar, 0);
        writer.SetInt(VehicleKeys.FromGame, 0);
        if (!store.WriteAll(batch))
            return Fail(null, "Your progress could not be restored (the settings could not be written); nothing was changed.");
        _runtime.Scenes.LoadScene(_runtime.Scenes.CurrentScene);
        return true;
    }

    /// <summary>Opens the save selection screen of the signed-in player.</summary>
    public void showUI()
    {
        var screen = _runtime.FindObjectOfType<SaveSelectionScreen>(includeInactive: true);
        if (Games is not { } games || screen is null)
        {
            Log.Error("Save Game client is null...");
            return;
        }
        screen.Open(this, games.PlayerName + "'s Torqlane RC saves");
    }

    /// <summary>The saves the selection screen lists.</summary>
    public GamesStatus ListSaves(out IReadOnlyList<SavedGameInfo> saves)
    {
        saves = [];
        return Games?.List(MaxListed, out saves) ?? GamesStatus.NotSignedIn;
    }

    /// <summary>Removes a save from the selection screen.</summary>
    public GamesStatus DeleteSave(string name) => Games?.Delete(name) ?? GamesStatus.NotSignedIn;

    public static byte[] ToBytes(string document) => CloudSaveDocument.ToBytes(document);

    public static string FromBytes(byte[] bytes) => CloudSaveDocument.FromBytes(bytes);

    private bool Fail(string? logLine, string message)
    {
        if (logLine is not null)
            Log.Warning(logLine);
        LastMessage = message;
        return false;
    }

    private sealed class BatchWriter(SettingsBatch batch) : ISettingsWriter
    {
        public void SetInt(string key, int value) => batch.SetInt(key, value);
        public void SetFloat(string key, float value) => batch.SetFloat(key, value);
        public void SetString(string key, string value) => batch.SetString(key, value);
    }

    // The stored settings as they will read once the restore's "ThisSaveTime" is in.
    private sealed class SaveTimeReader(ISettingsStore store, int thisSaveTime) : ISettingsReader
    {
        public int GetInt(string key) => key == VehicleKeys.ThisSaveTime ? thisSaveTime : store.GetInt(key);
        public float GetFloat(string key) => store.GetFloat(key);
        public string GetString(string key) => store.GetString(key);
        public bool HasKey(string key) => key == VehicleKeys.ThisSaveTime || store.HasKey(key);
    }
}

/// <summary>The stored settings seen through the reader the document builder takes.</summary>
public sealed class StoreSettingsReader(ISettingsStore store) : ISettingsReader
{
    public int GetInt(string key) => store.GetInt(key);
    public float GetFloat(string key) => store.GetFloat(key);
    public string GetString(string key) => store.GetString(key);
    public bool HasKey(string key) => store.HasKey(key);
}
