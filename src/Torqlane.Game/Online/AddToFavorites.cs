using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>
/// Keeps the shared track in play or in preview, with its whole text, in the favourites on the device, so it
/// can be raced again without the server. Toggles.
/// </summary>
public class AddToFavorites : Component
{
    public GameObject? faveButton;

    /// <summary>The mark shown while the track is a favourite.</summary>
    public GameObject? faveCheck;

    /// <summary>The track text kept with a new favourite (the scene's track, "tempLevel" when unset).</summary>
    public Func<string>? trackText;

    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private string CurrentId => Settings.GetString(RaceKeys.CurrentId).Trim();

    public override void Start() => Refresh();

    /// <summary>Shows the toggle only for shared tracks and the mark only for favourites.</summary>
    public void Refresh()
    {
        faveButton?.SetActive(Settings.GetInt(RaceKeys.UseTemp) != 0 && CurrentId.Length > 0);
        // An own track has no identifier; the empty favourites list would otherwise "hold" it.
        faveCheck?.SetActive(CurrentId.Length > 0 && CheckIDs() != -1);
    }

    /// <summary>Position of the current track in the favourites, or -1.</summary>
    public int CheckIDs() => Array.IndexOf(Settings.GetString(SharingKeys.FavoriteIDs).Split(';'), CurrentId);

    /// <summary>Adds the current track to the favourites, or removes it when it is one.</summary>
    public void AddTrack()
    {
        if (CurrentId.Length == 0)
            return;
        var at = CheckIDs();
        if (at == -1)
            AppendTrack();
        else
            RemoveTrack(at);
    }

    private void AppendTrack()
    {
        var store = Settings;
        var text = trackText?.Invoke() ?? store.GetString(RaceKeys.TempLevel);
        if (text.Length == 0)
            return;
        var tracks = store.GetString(SharingKeys.FavoriteTracks);
        var ids = store.GetString(SharingKeys.FavoriteIDs);
        if (tracks.Length > 0)
        {
            tracks += ";";
            ids += ";";
        }
        if (Write(store, tracks + text, ids + CurrentId))
            faveCheck?.SetActive(true);
    }

    private void RemoveTrack(int at)
    {
        var store = Settings;
        var tracks = store.GetString(SharingKeys.FavoriteTracks).Split(';').ToList();
        var ids = store.GetString(SharingKeys.FavoriteIDs).Split(';').ToList();
        if (at < tracks.Count)
            tracks.RemoveAt(at);
        if (at < ids.Count)
            ids.RemoveAt(at);
        if (Write(store, string.Join(';', tracks), string.Join(';', ids)))
            faveCheck?.SetActive(false);
    }

    // The two lists pair up by position: they are written together or not at all, so a crash between two writes
    // cannot leave a track under another's id.
    private static bool Write(ISettingsStore store, string tracks, string ids)
    {
        var batch = new SettingsBatch();
        batch.SetString(SharingKeys.FavoriteTracks, tracks);
        batch.SetString(SharingKeys.FavoriteIDs, ids);
        return store.WriteAll(batch);
    }
}
