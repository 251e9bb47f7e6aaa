using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Online;

/// <summary>The controls of the selection screen that start a race or the editor.</summary>
public enum PlayControl { Play, Build, Play2, OnlinePlay }

/// <summary>
/// The track selection screen: pages the player's own track slots with a preview, creates, deletes and
/// uploads them, shows the shared-track boards, and writes the stored settings through which the race and
/// editor scenes learn which track to load.
/// </summary>
public class LevelSelection : Component
{
    public const string MainMenuScene = "main menu";
    public const int FreeRoamScene = 5;

    /// <summary>The list kinds of the drop-down, in order. Offline only index 4 and 11 on survive (they need no server).</summary>
    public static readonly IReadOnlyList<string> SortOptions =
    [
        "Top Rated", "Trending", "Most Played", "Random", FavoritesKind,
        NewestKind, "Upvoted", "Search", "My Levels", "Oldest", "Least Played",
        DownloadLevels.OfficialKind,
    ];

    public const string FavoritesKind = "Favorited \u2764";
    public const string NewestKind = "Newest";
    public const int NewestOption = 5;

    /// <summary>The maker's account: the only one that may upload a title twice and nominate daily tracks.</summary>
    public const string MakerName = CreateLeaderBoard.MakerName;

    public const string DamagedText = "This track's data is damaged: it cannot be played, edited or uploaded. Delete it to free the slot.";

    // Panels.
    public GameObject? startMenu, createMenu, deleteMenu, searchMenu, onlineLevels, uploadMenu, warningMenu,
        duplicateMenu, noTitleMenu, verifyMenu, shareMenu, dailyChallengeMenu, freeRoamMenu;

    // Controls whose visibility the screen changes.
    public GameObject? left, right, play2Parent, uploadParent, onlinePlayButton;

    /// <summary>The daily challenge panel (on <see cref="dailyChallengeMenu"/>).</summary>
    public DailyChallenge? dailyChallenge;

    /// <summary>The marker of the new-track slot.</summary>
    public GameObject? createNew;

    /// <summary>The container of the board's load-more control.</summary>
    public GameObject? loadMoreParent;

    public LoadLevel? levelLoader;
    public Text? levelTitle, onlineTitle, slotText, damagedText, createNewText;
    public UploadLevel? levelUploader;
    public DownloadLevels? downloader;
    public AddToFavorites? favorites;

    /// <summary>Asks for a player name before an upload or "My Levels" when the player has none.</summary>
    public UserName? nameDialog;
    public Dropdown? sortType;
    public InputField? searchText;

    /// <summary>The last search term.</summary>
    public string lastSearch = "";

    /// <summary>Whether the shown own slot (or the chosen online entry) holds a track text that does not read.</summary>
    public bool damaged;

    /// <summary>Whether a scene number has a real screen (not a stand-in); unset means every registered one does.</summary>
    public Func<int, bool>? sceneReady;

    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private int CurrentLevel { get => Settings.GetInt(RaceKeys.CurrentLevel); set => Settings.SetInt(RaceKeys.CurrentLevel, value); }
    private bool UseTemp => Settings.GetInt(RaceKeys.UseTemp) == 1;
    private string SlotText(int n) => Settings.GetString(RaceKeys.LevelSlot(n));
    private static bool Shown(GameObject? go) => go is not null && go.ActiveSelf;
    private static void Set(GameObject? go, bool on) => go?.SetActive(on);

    /// <summary>The option text chosen in the drop-down.</summary>
    public string CurrentKind => sortType?.SelectedText ?? NewestKind;

    public override void Start()
    {
        var store = Settings;
        store.SetString(RaceKeys.TempLevel, "");
        store.SetString(RaceKeys.CurrentId, "");
        store.SetInt(RaceKeys.DailyChallenge, 0);
        store.SetInt(RaceKeys.PlayOrEdit, 1);
        store.SetInt(RaceKeys.UseTemp, 0);
        if (CurrentLevel < 0)
            CurrentLevel = 0;
        PreviewSlot();
        if (SlotText(CurrentLevel).Length == 0)
        {
            Set(createNew, true);
            ShowNewSlotControls();
        }
        SetArrows();
        UpdateTitles();
        // The daily panel reloads the screen when the day changes; it comes back on that panel.
        if (Runtime is { } rt && rt.Services.TryGet<DailyReopen>(out var reopen) && reopen.pending)
        {
            reopen.pending = false;
            OpenDaily();
        }
    }

    public override void Update() => UpdateTitles();

    private void UpdateTitles()
    {
        var level = levelLoader?.thisLevel;
        var title = level?.title ?? "";
        if (levelTitle is not null)
            levelTitle.Value = damaged && !UseTemp ? "Damaged track" : Shown(createNew) ? "New track" : title.Length > 0 ? title : "Untitled track";
        if (slotText is not null)
        {
            var used = UsedSlots();
            slotText.Value = Shown(createNew) ? $"New slot ({used + 1})" : $"Track {CurrentLevel + 1} of {used}";
        }
        if (damagedText is not null)
            damagedText.GameObject.SetActive(damaged && !Shown(createNew));
        if (createNewText is not null)
            createNewText.Value = UsedSlots() == 0 && downloader is { officialTracks.Count: > 0 } d
                ? $"No tracks of your own yet: Race takes you to {d.officialTracks[0].Title}, Build makes a new one"
                : "An empty slot: Build to make a new track";
    }

    // In the new-track slot there is nothing of the player's own to race or upload; a player with no tracks at
    // all still gets a race: the first official track.
    private void ShowNewSlotControls()
    {
        Set(play2Parent, UsedSlots() == 0 && downloader is { officialTracks.Count: > 0 });
        Set(uploadParent, false);
    }

    /// <summary>Number of own slots holding a track, counted from slot 0.</summary>
    public int UsedSlots()
    {
        var n = 0;
        while (SlotText(n).Length > 0)
            n++;
        return n;
    }

    // ---- own slots ----

    /// <summary>Builds the preview of own slot "CurrentLevel" and notes whether its text reads.</summary>
    public void PreviewSlot()
    {
        if (levelLoader is null)
            return;
        var text = SlotText(CurrentLevel);
        levelLoader.UnSerialize();
        damaged = text.Length > 0 && levelLoader.data.Length == 0;
    }

    public void Left()
    {
        if (CurrentLevel > 0 && !Shown(createNew))
        {
            CurrentLevel--;
            PreviewSlot();
        }
        else if (UseTemp)
        {
            Settings.SetInt(RaceKeys.UseTemp, 0);
            PreviewSlot();
        }
        if (Shown(createNew))
        {
            Set(createNew, false);
            Set(play2Parent, true);
            Set(uploadParent, true);
            PreviewSlot();
        }
        SetArrows();
    }

    public void Right()
    {
        if (SlotText(CurrentLevel + 1).Length > 0 && !Shown(createNew))
        {
            CurrentLevel++;
            PreviewSlot();
        }
        else if (UseTemp)
        {
            Settings.SetInt(RaceKeys.UseTemp, 0);
            PreviewSlot();
        }
        else if (Settings.GetInt(RaceKeys.PlayOrEdit) == 1 && !Shown(createNew))
        {
            levelLoader?.CreateNew();
            damaged = false;
            Set(createNew, true);
            ShowNewSlotControls();
        }
        SetArrows();
    }

    /// <summary>Shows own slot <paramref name="n"/> (a slot holding a track).</summary>
    public void GoToSlot(int n)
    {
        if (n < 0 || SlotText(n).Length == 0)
            return;
        Settings.SetInt(RaceKeys.UseTemp, 0);
        Set(createNew, false);
        Set(play2Parent, true);
        Set(uploadParent, true);
        CurrentLevel = n;
        PreviewSlot();
        SetArrows();
    }

    /// <summary>From the create-and-share panel: shows the empty slot after the last own track, ready to build.</summary>
    public void ShowNewSlot()
    {
        Set(createMenu, false);
        Set(shareMenu, false);
        Set(startMenu, true);
        var used = UsedSlots();
        if (used == 0)
        {
            CurrentLevel = 0;
            Settings.SetInt(RaceKeys.UseTemp, 0);
            if (!Shown(createNew))
            {
                levelLoader?.CreateNew();
                damaged = false;
                Set(createNew, true);
                ShowNewSlotControls();
            }
            SetArrows();
            return;
        }
        GoToSlot(used - 1);
        Right();
    }

    /// <summary>Shows the arrows that lead somewhere.</summary>
    public void SetArrows()
    {
        Set(left, true);
        Set(right, true);
        if (UseTemp)
        {
            Set(left, false);
            Set(right, false);
        }
        else
        {
            if ((CurrentLevel == 0 && !Shown(createNew)) || (Shown(createNew) && SlotText(CurrentLevel).Length == 0 && CurrentLevel == 0))
                Set(left, false);
            if (Shown(createNew) && Shown(createMenu))
                Set(right, false);
            if (Shown(createNew))
                Set(right, false);
        }
        if (Shown(onlineLevels))
        {
            Set(left, false);
            Set(right, false);
        }
        UpdateTitles();
    }

    /// <summary>Starts a race or the editor from one of the play-type controls.</summary>
    public bool Play(PlayControl control)
    {
        var store = Settings;
        if (control == PlayControl.OnlinePlay && store.GetString(RaceKeys.CurrentId).Length == 0)
            return false;
        // A track that does not read is never handed to the race or the editor: the editor would save over it.
        if (damaged && !(control == PlayControl.Build && Shown(createNew)))
            return false;
        store.SetInt(RaceKeys.PlayOrEdit, control == PlayControl.Build ? 1 : 0);
        if (Shown(createNew) && control == PlayControl.Play2 && UsedSlots() == 0 && downloader is { officialTracks.Count: > 0 } d)
        {
            var (_, text, id) = d.officialTracks[0];
            store.SetInt(RaceKeys.UseTemp, 1);
            store.SetString(RaceKeys.TempLevel, text);
            store.SetString(RaceKeys.CurrentId, id);
            store.SetInt(RaceKeys.PlayOrEdit, 0);
            Runtime?.Scenes.LoadScene(LoadLevel.RaceScene);
            return true;
        }
        if (Shown(createNew) && control is PlayControl.Build)
        {
            if (SlotText(CurrentLevel).Length > 0)
                CurrentLevel = UsedSlots();
            levelLoader?.SaveLevel();
        }
        else if (Shown(createNew))
            return false;
        if (control is PlayControl.Play2 or PlayControl.OnlinePlay)
            store.SetInt(RaceKeys.PlayOrEdit, 0);
        if (Shown(onlineLevels) && downloader is { downloaded: false })
            return false;
        if (control == PlayControl.Build)
            store.SetInt(RaceKeys.UseTemp, 0);
        Runtime?.Scenes.LoadScene(store.GetInt(RaceKeys.PlayOrEdit) == 1 ? LoadLevel.EditorScene : LoadLevel.RaceScene);
        return true;
    }

    public void OpenCreate()
    {
        Set(startMenu, false);
        Set(createMenu, true);
    }

    /// <summary>The daily challenge entry: its panel asks the server for today's challenge when it first opens.</summary>
    public void OpenDaily()
    {
        Set(startMenu, false);
        Set(dailyChallengeMenu, true);
    }

    /// <summary>The free-roam entry: opens free roam when its screen exists, else a panel saying it is coming.</summary>
    public void OpenFreeRoam()
    {
        if (Runtime is { } rt && rt.Scenes.IsRegistered(FreeRoamScene) && (sceneReady?.Invoke(FreeRoamScene) ?? true))
        {
            rt.Scenes.LoadScene(FreeRoamScene);
            return;
        }
        Set(startMenu, false);
        Set(freeRoamMenu, true);
    }

    public void AskDelete()
    {
        if (!Shown(createNew) && !Shown(uploadMenu) && Shown(startMenu) && !Shown(onlineLevels))
            Set(deleteMenu, true);
    }

    public void DeleteNo() => Set(deleteMenu, false);

    public void DeleteYes()
    {
        DeleteLevel();
        Set(deleteMenu, false);
        SetArrows();
    }

    /// <summary>Removes own slot "CurrentLevel"; the later tracks move down one slot.</summary>
    public void DeleteLevel()
    {
        var store = Settings;
        var n = CurrentLevel;
        while (SlotText(n).Length > 0)
        {
            store.SetString(RaceKeys.LevelSlot(n), SlotText(n + 1));
            n++;
        }
        if (SlotText(CurrentLevel).Length > 0)
            PreviewSlot();
        else
        {
            if (CurrentLevel > 0)
            {
                CurrentLevel--;
                PreviewSlot();
            }
            else
            {
                levelLoader?.CreateNew();
                damaged = false;
                Set(createNew, true);
                ShowNewSlotControls();
            }
        }
        Log.Log(CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- upload ----

    /// <summary>The upload control: shows the first check that fails, or the confirmation.</summary>
    public GameObject? Upload()
    {
        if (Shown(createNew) || Shown(deleteMenu))
            return null;
        var store = Settings;
        var level = levelLoader?.thisLevel;
        var title = level?.title ?? "";
        GameObject? panel;
        // A track that does not read stays as it is: its damaged notice is all the player gets.
        if (damaged || level is null)
            return null;
        if (store.GetInt(RaceKeys.VerifyOf(CurrentLevel)) != 1)
            panel = verifyMenu;
        else if (title.Length == 0)
            panel = noTitleMenu;
        else if (store.GetInt(SharingKeys.UploadedTitle(title)) == 1 && store.GetString(RaceKeys.UserName) != MakerName)
            panel = duplicateMenu;
        else if (!level.levelPieces.Any(p => p.isCheckpoint))
            panel = warningMenu;
        else
            panel = uploadMenu;
        Set(panel, true);
        return panel;
    }

    public void CloseDialogs()
    {
        Set(duplicateMenu, false);
        Set(warningMenu, false);
        Set(noTitleMenu, false);
        Set(uploadMenu, false);
        Set(verifyMenu, false);
    }

    public void UploadYes()
    {
        Set(uploadMenu, false);
        if (levelUploader is null || levelLoader is null || damaged || levelLoader.data.Length == 0)
            return;
        // A shared track carries its creator's name: without one, the name comes first and the upload follows.
        if (Settings.GetString(RaceKeys.UserName).Length == 0 && nameDialog is not null)
        {
            AfterName(UploadYes);
            return;
        }
        levelUploader.StartRoutine(levelUploader.UploadALevel(Settings.GetString(RaceKeys.UserName), levelLoader.thisLevel.title ?? "", levelLoader.data));
    }

    private void AfterName(Action then)
    {
        DropAfterName();
        void Chosen(string _)
        {
            DropAfterName();
            then();
        }
        _afterName = Chosen;
        nameDialog!.NameChosen += Chosen;
        nameDialog.Open();
    }

    // What waits for a name (an upload, the own list); dropped when the dialog is closed without one.
    private Action<string>? _afterName;

    private void DropAfterName()
    {
        if (_afterName is not null && nameDialog is not null)
            nameDialog.NameChosen -= _afterName;
        _afterName = null;
    }

    // ---- back ----

    /// <summary>The back control and Esc: closes the panel in front, or returns to the main menu.</summary>
    public void Back()
    {
        var store = Settings;
        // The name dialog in front closes first. A new player's too, as its "Esc: not now" says: they stay nameless,
        // and what waited for the name (an upload) does not happen.
        if (nameDialog is { GameObject.ActiveSelf: true } dialog)
        {
            DropAfterName();
            dialog.Close();
            return;
        }
        if (Shown(deleteMenu) || Shown(uploadMenu) || Shown(warningMenu) || Shown(duplicateMenu) || Shown(noTitleMenu) || Shown(verifyMenu))
        {
            Set(deleteMenu, false);
            CloseDialogs();
        }
        else if (Shown(searchMenu))
            Set(searchMenu, false);
        else if (Shown(createMenu) && !Shown(shareMenu))
        {
            Set(createMenu, false);
            Set(startMenu, true);
        }
        else if (Shown(dailyChallengeMenu) && dailyChallenge?.winMenu is { ActiveSelf: true })
            dailyChallenge.CloseWinMenu();
        else if (Shown(dailyChallengeMenu))
        {
            Set(dailyChallengeMenu, false);
            Set(startMenu, true);
            // The preview showed today's challenge; back to the own slot.
            store.SetString(RaceKeys.TempLevel, "");
            PreviewSlot();
        }
        else if (Shown(freeRoamMenu))
        {
            Set(freeRoamMenu, false);
            Set(startMenu, true);
        }
        else if (Shown(shareMenu))
        {
            Set(createMenu, false);
            Set(shareMenu, false);
            Set(startMenu, false);
            Set(createNew, false);
            Set(onlineLevels, true);
            // The player has just uploaded: the newest list shows the track at its top.
            sortType?.SetValueWithoutNotify(NewestOption);
            if (downloader is not null)
                downloader.StartRoutine(downloader.GetLevels("None", NewestKind, "None", true));
            Set(loadMoreParent, true);
            store.SetInt(RaceKeys.UseTemp, 1);
            LoadFirstOnList();
        }
        else if (Shown(onlineLevels))
        {
            if (downloader is { downloaded: false })
                return;
            Set(onlineLevels, false);
            Set(startMenu, true);
            store.SetInt(RaceKeys.UseTemp, 0);
            store.SetString(RaceKeys.TempLevel, "");
            store.SetString(RaceKeys.CurrentId, "");
            PreviewSlot();
            var empty = SlotText(CurrentLevel).Length == 0;
            Set(createNew, empty);
            if (empty)
                ShowNewSlotControls();
            else
            {
                Set(play2Parent, true);
                Set(uploadParent, true);
            }
        }
        else if (!Shown(startMenu))
            Set(startMenu, true);
        else
        {
            store.SetInt(RaceKeys.FromGame, 1);
            Runtime?.Scenes.LoadScene(0);
            return;
        }
        SetArrows();
    }

    // ---- online ----

    /// <summary>Opens the online boards with the list kind chosen in the drop-down.</summary>
    public void OpenOnline()
    {
        Set(onlineLevels, true);
        Set(createNew, false);
        Set(startMenu, false);
        SortValueChanged();
    }

    /// <summary>Opens the online panel on the shipped official tracks.</summary>
    public void OpenOfficial()
    {
        if (sortType is { } s)
        {
            var at = s.Options.ToList().IndexOf(DownloadLevels.OfficialKind);
            if (at >= 0)
                s.SetValueWithoutNotify(at);
        }
        OpenOnline();
    }

    /// <summary>Fetches the list of the kind chosen in the drop-down.</summary>
    public void SortValueChanged()
    {
        if (!Shown(onlineLevels) || downloader is null)
            return;
        var store = Settings;
        Set(loadMoreParent, true);
        store.SetInt(RaceKeys.UseTemp, 1);
        store.SetString(RaceKeys.TempLevel, "");
        store.SetString(RaceKeys.CurrentId, "");
        ClearChoice();
        var kind = CurrentKind;
        switch (kind)
        {
            case "Upvoted":
                downloader.GetUpvotedLevels();
                Set(searchMenu, false);
                break;
            case FavoritesKind:
                downloader.GetFaveLevels();
                Set(loadMoreParent, false);
                Set(searchMenu, false);
                break;
            case DownloadLevels.OfficialKind:
                downloader.GetOfficialLevels();
                Set(loadMoreParent, false);
                Set(searchMenu, false);
                break;
            case "My Levels":
                var name = store.GetString(RaceKeys.UserName);
                if (name.Length == 0 && nameDialog is not null)
                {
                    AfterName(SortValueChanged);
                    break;
                }
                if (searchText is not null)
                    searchText.Text = name;
                Search(name);
                break;
            case "Search":
                Set(searchMenu, true);
                break;
            default:
                downloader.StartRoutine(downloader.GetLevels("None", kind, "None", true));
                LoadFirstOnList();
                Set(searchMenu, false);
                break;
        }
        SetArrows();
    }

    /// <summary>Searches titles and creators for <paramref name="searchTerm"/>.</summary>
    public void Search(string searchTerm)
    {
        if (downloader is null)
            return;
        searchTerm = (searchTerm ?? "").Trim();
        Set(loadMoreParent, true);
        downloader.StartRoutine(downloader.GetLevels(searchTerm, "Search", "None", true));
        LoadFirstOnList();
        if (sortType is not null && CurrentKind == "Search")
            sortType.Caption = searchTerm.Length > 0 ? "Search: " + searchTerm : "Search";
        Set(searchMenu, false);
        lastSearch = searchTerm;
    }

    /// <summary>Reopens the search panel when the list kind is "Search".</summary>
    public void EnableSearch()
    {
        if (CurrentKind == "Search" && !Shown(searchMenu))
            Set(searchMenu, true);
    }

    /// <summary>The load-more control: the next page of the list shown.</summary>
    public void LoadMore()
    {
        if (downloader is not { downloaded: true } d)
            return;
        switch (CurrentKind)
        {
            case "Upvoted": d.GetMoreUpvoted(); break;
            case "Search" or "My Levels": d.StartRoutine(d.GetLevels(lastSearch, "Search", "None", false)); break;
            case FavoritesKind or DownloadLevels.OfficialKind: break;
            default: d.StartRoutine(d.GetLevels("None", CurrentKind, "None", false)); break;
        }
    }

    /// <summary>A board row was chosen.</summary>
    public void ChooseRow(LevelTile tile)
    {
        var store = Settings;
        store.SetString(RaceKeys.TempLevel, "");
        store.SetString(RaceKeys.CurrentId, "");
        var i = tile.levelNumber;
        if (downloader is not { } d || i < 0 || i >= d.Count || i >= d.UIDs.Count)
            return;
        if (d.InfoAt(i).Length > 0)
            SetLevel(i);
        else
        {
            if (onlineTitle is not null)
                onlineTitle.Value = d.LevelNames[i];
            d.StartRoutine(d.LoadFromID(i));
        }
    }

    /// <summary>Makes online entry <paramref name="level"/> the current track and previews it.</summary>
    public void SetLevel(int level)
    {
        if (downloader is not { } d || level < 0 || level >= d.Count)
            return;
        var store = Settings;
        var data = d.InfoAt(level);
        store.SetInt(RaceKeys.UseTemp, 1);
        store.SetString(RaceKeys.TempLevel, data);
        store.SetString(RaceKeys.CurrentId, d.UIDs[level].Trim());
        levelLoader?.UnSerializeTemp();
        damaged = data.Length > 0 && levelLoader is not null && levelLoader.data.Length == 0;
        if (damaged)
            store.SetString(RaceKeys.CurrentId, "");
        if (onlineTitle is not null)
            onlineTitle.Value = damaged ? d.LevelNames[level] + " (damaged)" : d.LevelNames[level] + "  by " + d.UserNames[level];
        chosen = level;
        favorites?.Refresh();
    }

    /// <summary>The entry chosen on the board, or -1.</summary>
    public int chosen = -1;

    private void ClearChoice()
    {
        chosen = -1;
        damaged = false;
        if (onlineTitle is not null)
            onlineTitle.Value = "Choose a track";
        favorites?.Refresh();
    }

    /// <summary>Selects the first entry once its data is in; waits while the list is still loading.</summary>
    public void LoadFirstOnList()
    {
        var store = Settings;
        store.SetString(RaceKeys.TempLevel, "");
        store.SetString(RaceKeys.CurrentId, "");
        if (downloader is not { } d)
            return;
        if (d.Count > 0 && d.InfoAt(0).Length > 0)
            SetLevel(0);
        else if (!d.downloaded)
            Invoke(nameof(LoadFirstOnList), 0.01f);
    }

    /// <summary>The end of an up-voted page: the first page previews its first entry.</summary>
    public void FinishFavorites()
    {
        if (downloader is { maxIndex: <= 10 })
            LoadFirstOnList();
    }
}
