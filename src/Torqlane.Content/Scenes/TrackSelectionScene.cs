/*
 * Builds the track selection screen in one pass: services first, then the 3D preview, the
 * own-track panel, the online panel, the dialogs, and last the key handling that needs them all.
 * LevelSelection is the hub: buttons call its methods, and the build hands it the objects it works
 * with through public fields. The strip, the choice panel and the keys hold no copy of its state
 * but poll it from their own Update, as they poll the shared settings store. Fields are filled in
 * by hand, so an object has to exist before the line that passes it on. PreviewOrbit then moves
 * the preview camera frame by frame.
 */
using System.Numerics;
using Torqlane.Content.Thumbnails;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Online;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Scenes;

/// <summary>What <see cref="TrackSelectionScene"/> built, for tests and the App.</summary>
public sealed record TrackSelectionParts(
    LevelSelection Selection,
    DownloadLevels Downloader,
    CreateLevelBoard Board,
    UploadLevel Uploader,
    AddToFavorites Favorites,
    SendLevelVote Vote,
    AddToDaily Daily,
    WebCheck Check,
    Dropdown SortType,
    OwnTrackStrip Strip,
    LoadLevel Loader);

/// <summary>
/// Scene 3, the track selection screen, on the 1280 x 720 reference canvas (it holds from 800 x 600): the
/// player's own tracks paged over a 3D preview with a strip of thumbnails, the online boards with their list
/// kinds, search and rows with thumbnails, and the dialogs of delete and upload.
/// </summary>
public sealed class TrackSelectionScene : ISceneBuilder
{
    public const int SceneNumber = LoadLevel.SelectionScene;

    /// <summary>Registers the screen as scene 3 ("TrackSelection").</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // The builder keeps no instance fields, only static colours, so this one object can serve
        // repeated builds; what a build makes lives in the runtime it is given.
        scenes.Register(SceneNumber, new TrackSelectionScene(), "TrackSelection");
    }

    /// <summary>
    /// Shade outlines text that lies straight on the 3D preview, where the background can be any
    /// colour; Dim is the backdrop a dialog lays over the screen.
    /// </summary>
    private static readonly Color Shade = new(0f, 0f, 0f, 0.8f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    // The control that starts a race stands out from the rest.
    private static readonly ColorBlock RaceColors = new(new Color(0.16f, 0.42f, 0.22f), new Color(0.22f, 0.55f, 0.3f),
        new Color(0.12f, 0.3f, 0.16f), new Color(0.2f, 0.22f, 0.24f, 0.6f));

    /// <summary>
    /// Needs a runtime with an ISettingsStore registered, and throws when either is missing. The
    /// order of the sections matters: later ones read fields and array entries that earlier ones
    /// set, most of all the SelectionKeys block near the end.
    /// </summary>
    public void Build(GameRuntime runtime, SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RenderSystem.Install(runtime);
        UiSystem.Install(runtime);
        var store = SceneServices.Require<ISettingsStore>(runtime, "track selection");
        // A race can be reached from here without passing the menu (a start on this scene).
        MainMenuScene.MoveOfficialBests(store);
        // Only fills a gap: a thumbnail service registered earlier, by a test for instance, stays
        // in place. OwnTrackStrip gets no thumbs of its own here and looks this service up in its
        // Update, so without it the strip would fall back to slot numbers.
        if (!runtime.Services.TryGet<ITrackThumbnails>(out _))
            runtime.Services.Set<ITrackThumbnails>(new TrackThumbnails(runtime.MainThread));

        // The preview: the track builder in the selection-scene mode, circled by the camera.
        var palette = TrackPalette.Create();
        // One object carries the editor, the loader and the orbit. The camera is an object of its
        // own, because PreviewOrbit moves it and must not move the track along with it.
        var handler = runtime.CreateGameObject("LevelHandler");
        var editor = handler.AddComponent<LevelEditor>();
        palette.ApplyTo(editor, TrackWorlds.Create(runtime, palette));
        var loader = handler.AddComponent<LoadLevel>();
        loader.editor = editor;
        loader.loadOnStart = false;
        loader.settings = store;
        palette.ApplyTo(loader);
        var cameraObject = runtime.CreateGameObject("SelectionCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 900f;
        var orbit = handler.AddComponent<PreviewOrbit>();
        orbit.loader = loader;
        orbit.orbitCamera = cameraObject.Transform;

        var ui = UiFactory.Screen(runtime, "SelectionUI");
        var selection = ui.GameObject.AddComponent<LevelSelection>();
        selection.settings = store;
        selection.levelLoader = loader;
        // Asked when called, not while building, so a scene whose builder is registered after this
        // one still counts as ready.
        selection.sceneReady = n => runtime.Scenes.BuilderOf(n) is not PlaceholderSceneBuilder;

        var downloader = ui.GameObject.AddComponent<DownloadLevels>();
        downloader.settings = store;
        downloader.levelSelect = selection;
        downloader.levelLoader = loader;
        // Copied into tuples of name, text and id. The id is worked out from the name through
        // IdOf, not stored beside it.
        downloader.officialTracks = [.. OfficialTracks.OfficialTracks.All.Select(t => (t.Name, t.Text, OfficialTracks.OfficialTracks.IdOf(t.Name)))];
        selection.downloader = downloader;

        // ---- start panel: own tracks ----
        var start = UiFactory.Screen(runtime, "StartMenu", ui.Transform);
        selection.startMenu = start.GameObject;
        var top = Bar(runtime, "TopBar", start, top: true);
        Btn(runtime, "back", top, "< Menu", new Vector2(0, 0.5f), new Vector2(130, 44), new Vector2(8, 0), selection.Back);
        var heading = Label(runtime, "Heading", top, "Your tracks", 26, TextAlignH.Center);
        heading.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 44));
        selection.slotText = Label(runtime, "SlotText", top, "", 20, TextAlignH.Right);
        selection.slotText.Place(new Vector2(1, 0.5f), new Vector2(240, 44), new Vector2(-12, 0));

        selection.levelTitle = Label(runtime, "LevelTitle", start, "", 38, TextAlignH.Center);
        selection.levelTitle.Place(new Vector2(0.5f, 0f), new Vector2(900, 56), new Vector2(0, 76));
        selection.levelTitle.OutlineColor = Shade;
        var marker = Label(runtime, "CreateNew", start, "An empty slot: Build to make a new track", 24, TextAlignH.Center);
        marker.Place(new Vector2(0.5f, 0f), new Vector2(900, 36), new Vector2(0, 204));
        marker.OutlineColor = Shade;
        marker.GameObject.SetActive(false);
        // More than a caption: its ActiveSelf is the sign that the empty new-track slot is shown.
        // OwnTrackStrip reads it to frame the "+" cell, and SelectionKeys reads it to disable
        // Delete, so it starts hidden and should be switched only together with that state.
        selection.createNew = marker.GameObject;
        selection.createNewText = marker;
        selection.damagedText = Label(runtime, "Damaged", start, LevelSelection.DamagedText, 22, TextAlignH.Center);
        selection.damagedText.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 64), new Vector2(0, -40));
        selection.damagedText.Wrap = true;
        selection.damagedText.Color = new Color(1f, 0.55f, 0.5f);
        selection.damagedText.OutlineColor = Shade;
        selection.damagedText.GameObject.SetActive(false);

        // The arrows also gate the keys: SelectionKeys pages with Q / E and the shoulder buttons
        // only while the matching arrow is active, so hiding an arrow at the end of the list stops
        // the keys there too.
        selection.left = Btn(runtime, "left", start, "<", new Vector2(0, 0.45f), new Vector2(64, 96), new Vector2(16, 0), selection.Left).GameObject;
        selection.right = Btn(runtime, "right", start, ">", new Vector2(1, 0.45f), new Vector2(64, 96), new Vector2(-16, 0), selection.Right).GameObject;

        // Thumbnails of the own slots around the one shown.
        var stripRoot = runtime.CreateGameObject("OwnStrip", start.Transform).AddComponent<UiElement>();
        // The width is the cell count times the strip's step of 88: 7 * 88 = 616, with the last
        // cell ending at 6 * 88 + 82 = 610. Change the 7 here together with the one passed to
        // Build. The offset of -144 stays clear of the bottom bar, which reaches 128 up from the
        // edge.
        stripRoot.Place(new Vector2(0.5f, 1f), new Vector2(7 * 88, 84), new Vector2(0, -144));
        var strip = stripRoot.GameObject.AddComponent<OwnTrackStrip>();
        strip.selection = selection;
        strip.settings = store;
        strip.Build(runtime, 7);

        var bottom = Bar(runtime, "Actions", start, top: false);
        // Spread returns the buttons in the order given, and the code below picks them by index: 0
        // and 1 for the first focus, 2 as the upload parent, 3 as the button SelectionKeys
        // disables. Reordering or inserting entries means changing those indices. Y grows
        // downwards, so 0 to 0.5 is the upper half of the bar.
        var own = Spread(runtime, bottom, new Vector2(0, 0), new Vector2(1, 0.5f),
            ("Race", "Race", () => selection.Play(PlayControl.Play2)),
            ("build", "Build", () => selection.Play(PlayControl.Build)),
            ("uploadButton", "Upload", () => selection.Upload()),
            ("deleteButton", "Delete", selection.AskDelete),
            ("createButton", "Create & share", selection.OpenCreate));
        selection.play2Parent = own[0].GameObject;
        selection.uploadParent = own[2].GameObject;
        own[0].Colors = RaceColors;
        var places = Spread(runtime, bottom, new Vector2(0, 0.5f), new Vector2(1, 1),
            ("downloadButton", "Online tracks", selection.OpenOnline),
            ("officialButton", "Official tracks", selection.OpenOfficial),
            ("dailyButton", "Daily challenge", selection.OpenDaily),
            ("freeRoamButton", "Free roam", selection.OpenFreeRoam));
        places[0].Tint = new Color(0.75f, 0.9f, 1f);
        var hint = Label(runtime, "Hint", start, "Q / E or LB / RB: previous / next track    Esc: back", 18, TextAlignH.Center);
        hint.Place(new Vector2(0.5f, 0f), new Vector2(900, 26), new Vector2(0, 136));
        hint.OutlineColor = Shade;

        // ---- online panel ----
        var online = UiFactory.Screen(runtime, "OnlineLevels", ui.Transform);
        selection.onlineLevels = online.GameObject;
        // Set only now because the orbit was made before the panel existed; it reads the panel's
        // ActiveSelf to decide whether to shift the view.
        orbit.onlinePanel = online.GameObject;
        var listCard = UiFactory.Panel(runtime, "ListCard", online);
        listCard.AnchorMin = new Vector2(0, 0);
        listCard.AnchorMax = new Vector2(0, 1);
        listCard.OffsetMin = new Vector2(8, 8);
        // The card takes a fixed column from 8 to 548, and the title and choice panel on the right
        // start at 560. Widening the card means moving those two as well.
        listCard.OffsetMax = new Vector2(548, -8);
        listCard.Color = new Color(0.1f, 0.11f, 0.14f, 0.92f);
        Btn(runtime, "back", listCard, "<", new Vector2(0, 0), new Vector2(56, 48), new Vector2(10, 10), selection.Back);
        var sort = UiFactory.Dropdown(runtime, "sortType", listCard, LevelSelection.SortOptions);
        sort.Place(new Vector2(0, 0), new Vector2(300, 48), new Vector2(74, 10));
        sort.MaxVisibleOptions = 12;
        // The first list kind is set without notifying and the listener added after it, so
        // building the screen does not run SortValueChanged; only a later change does.
        sort.SetValueWithoutNotify(LevelSelection.NewestOption);
        sort.OnValueChanged.AddListener(_ => selection.SortValueChanged());
        selection.sortType = sort;
        Btn(runtime, "searchButton", listCard, "Search", new Vector2(1, 0), new Vector2(140, 48), new Vector2(-10, 10), () =>
        {
            // Found by its text, so the option in SortOptions has to read exactly "Search";
            // otherwise IndexOf gives -1.
            var at = sort.Options.ToList().IndexOf("Search");
            // Moving the dropdown to Search goes through OnValueChanged and SortValueChanged like
            // a choice by hand. When it already stands there, nothing would change, so the search
            // is opened directly.
            if (sort.Value != at)
                sort.Value = at;
            else
                selection.EnableSearch();
        });

        var listArea = runtime.CreateGameObject("ListArea", listCard.Transform).AddComponent<UiElement>();
        listArea.AnchorMin = new Vector2(0, 0);
        listArea.AnchorMax = new Vector2(1, 1);
        // The top inset of 68 leaves room for the row of back, sort and search controls: 10 above
        // them, 48 for their height and 10 below.
        listArea.OffsetMin = new Vector2(8, 68);
        listArea.OffsetMax = new Vector2(-8, -8);
        var (_, content) = UiFactory.ScrollList(runtime, "Board", listArea, 6);
        var board = content.GameObject.AddComponent<CreateLevelBoard>();
        board.levelDownloader = downloader;
        board.settings = store;
        downloader.boardCreator = board;
        // The template and the "Load more" button sit in the same scrolled content as the rows, so
        // that the button scrolls with the list.
        board.baseTile = RowTemplate(runtime, content);
        var more = UiFactory.Button(runtime, "loadMoreButton", content, "Load more", selection.LoadMore);
        more.SizeDelta = new Vector2(510, 52);
        board.loadMoreTile = more.GameObject;
        // The board and the selection hold the same object, so either of them switching it on or
        // off is seen by the other.
        selection.loadMoreParent = more.GameObject;
        board.stateText = Label(runtime, "BoardState", listArea, "", 22, TextAlignH.Center);
        board.stateText.Place(new Vector2(0.5f, 0f), new Vector2(480, 120), new Vector2(0, 20));
        board.stateText.Wrap = true;
        // Choosing the row already chosen races it: Enter twice, or a second click.
        board.onChoose = tile =>
        {
            // The row number alone is not enough: with no CurrentId stored there is no track to
            // race, so the click goes to ChooseRow again instead of Play.
            if (selection.chosen == tile.levelNumber && store.GetString(RaceKeys.CurrentId).Length > 0)
                selection.Play(PlayControl.OnlinePlay);
            else
                selection.ChooseRow(tile);
        };
        var daily = ui.GameObject.AddComponent<AddToDaily>();
        daily.levelDownloader = downloader;
        board.onNominate = daily.AddTrack;

        // The chosen track over the preview: title, race, votes, favourite.
        selection.onlineTitle = Label(runtime, "OnlineTitle", online, "Choose a track", 32, TextAlignH.Center);
        selection.onlineTitle.AnchorMin = new Vector2(0, 0);
        selection.onlineTitle.AnchorMax = new Vector2(1, 0);
        selection.onlineTitle.OffsetMin = new Vector2(560, 14);
        selection.onlineTitle.OffsetMax = new Vector2(-12, 64);
        selection.onlineTitle.OutlineColor = Shade;
        var choice = UiFactory.Panel(runtime, "Choice", online);
        choice.AnchorMin = new Vector2(0, 1);
        choice.AnchorMax = new Vector2(1, 1);
        choice.OffsetMin = new Vector2(560, -124);
        choice.OffsetMax = new Vector2(-12, -8);
        choice.Color = new Color(0.1f, 0.11f, 0.14f, 0.88f);
        var favorites = choice.GameObject.AddComponent<AddToFavorites>();
        favorites.settings = store;
        selection.favorites = favorites;
        // As with the own tracks, the indices below depend on this order: 0 is Race, 1 the
        // favourite toggle. This row fills the upper half of the panel and the votes the lower
        // half.
        var choiceRow = Spread(runtime, choice, new Vector2(0, 0), new Vector2(1, 0.5f),
            ("onlinePlayButton", "Race", () => selection.Play(PlayControl.OnlinePlay)),
            ("faveButton", "Favourite", favorites.AddTrack));
        var playOnline = choiceRow[0];
        playOnline.Colors = RaceColors;
        selection.onlinePlayButton = playOnline.GameObject;
        var fave = choiceRow[1];
        favorites.faveButton = fave.GameObject;
        var voteGroup = runtime.CreateGameObject("VoteGroup", choice.Transform).AddComponent<UiElement>();
        voteGroup.AnchorMin = new Vector2(0f, 0.5f);
        voteGroup.AnchorMax = new Vector2(1f, 1f);
        voteGroup.OffsetMin = Vector2.Zero;
        voteGroup.OffsetMax = Vector2.Zero;
        // The vote component sits on the very object OnlineChoice hides after a vote. OnlineChoice
        // therefore keeps the group active while hasClicked is set, so a vote under way is not
        // switched off with its buttons.
        var vote = voteGroup.GameObject.AddComponent<SendLevelVote>();
        vote.settings = store;
        Spread(runtime, voteGroup, new Vector2(0, 0), new Vector2(1, 1), ("voteUp", "Vote up", vote.VoteUp), ("voteDown", "Vote down", vote.VoteDown));
        // Above the panel: what the player already did with this track.
        var faveCheck = Label(runtime, "faveCheck", choice, "In your favourites", 18, TextAlignH.Left);
        faveCheck.AnchorMin = new Vector2(0f, 0f);
        faveCheck.AnchorMax = new Vector2(0.5f, 0f);
        faveCheck.OffsetMin = new Vector2(10, -30);
        faveCheck.OffsetMax = new Vector2(0, -2);
        faveCheck.OutlineColor = Shade;
        faveCheck.Color = new Color(1f, 0.6f, 0.7f);
        favorites.faveCheck = faveCheck.GameObject;
        var voted = Label(runtime, "Voted", choice, "", 18, TextAlignH.Right);
        voted.AnchorMin = new Vector2(0.5f, 0f);
        voted.AnchorMax = new Vector2(1f, 0f);
        voted.OffsetMin = new Vector2(0, -30);
        voted.OffsetMax = new Vector2(-10, -2);
        voted.OutlineColor = Shade;
        // OnlineChoice rewrites Race's Interactable, the vote group, the voted text, the favourite
        // caption and the row tints in each Update. Setting any of these elsewhere lasts only
        // until its next run; change the rule there instead.
        var choiceView = choice.GameObject.AddComponent<OnlineChoice>();
        choiceView.settings = store;
        choiceView.selection = selection;
        choiceView.vote = vote;
        choiceView.voteGroup = voteGroup.GameObject;
        choiceView.votedText = voted;
        choiceView.favorites = favorites;
        choiceView.faveLabel = fave.GameObject.GetComponentInChildren<Text>();
        choiceView.raceButton = playOnline;
        choiceView.board = board;
        // Hidden only once its parts are wired, so the label lookup above still runs on an active
        // hierarchy. The screen thus opens on the own tracks.
        online.GameObject.SetActive(false);

        // ---- dialogs ----
        var layer = UiFactory.Screen(runtime, "Dialogs", ui.Transform);
        // The dialogs hang on a layer beside the two panels, not inside one of them, so a dialog
        // does not vanish when its panel is switched off.
        selection.deleteMenu = Dialog(runtime, layer, "deleteMenu", "Delete this track? It cannot be brought back.",
            ("deleteYes", "Delete", selection.DeleteYes), ("deleteNo", "Keep it", selection.DeleteNo));
        selection.uploadMenu = Dialog(runtime, layer, "uploadMenu", "Share this track with every player on the server?",
            ("uploadYes", "Upload", selection.UploadYes), ("uploadNo", "Not now", selection.CloseDialogs));
        selection.verifyMenu = Dialog(runtime, layer, "verifyMenu", "Drive this track through once (a full lap in a race or a test drive) before you share it.",
            ("verifyClose", "OK", selection.CloseDialogs));
        selection.noTitleMenu = Dialog(runtime, layer, "noTitleMenu", "This track has no title. Open it in Build and save it under a title first.",
            ("noTitleClose", "OK", selection.CloseDialogs));
        selection.duplicateMenu = Dialog(runtime, layer, "duplicateMenu", "A track with this title was already uploaded from this device. Save it under a new title to share it again.",
            ("dupClose", "OK", selection.CloseDialogs));
        selection.warningMenu = Dialog(runtime, layer, "warningMenu", "This track has no checkpoint. Add at least one in Build before you share it.",
            ("warningClose", "OK", selection.CloseDialogs));
        var dailyPanel = DailyPanelLayout.Build(runtime, layer, store, loader, selection.Back);
        // The daily panel has a layout of its own instead of Dialog. Its win menu is a second
        // dialog object, which is why both appear in the keys' dialog list.
        selection.dailyChallenge = dailyPanel;
        selection.dailyChallengeMenu = dailyPanel.GameObject;
        selection.freeRoamMenu = Dialog(runtime, layer, "freeRoamMenu", "Free roam is coming soon: open worlds to drive around.",
            ("freeRoamClose", "Back", selection.Back));
        selection.createMenu = Dialog(runtime, layer, "createMenu",
            "Create & share: Build makes a new track in the empty slot after your last one. Drive it through once, give it a title, add a checkpoint, then Upload it for every player to race.",
            ("createNewTrack", "Build a new track", () =>
            {
                // The order matters: ShowNewSlot first moves the selection to the empty slot, so
                // that Build starts a new track there instead of opening the slot that was shown.
                selection.ShowNewSlot();
                selection.Play(PlayControl.Build);
            }), ("createClose", "Back", selection.Back));
        // Declared ahead of its value because the button's callback needs it, while the component
        // can only be added to the object Dialog returns. The lambda captures the variable, not
        // its value, and it is assigned below before any click can arrive.
        Torqlane.Game.Shell.LevelShareMenu invite = null!;
        var share = Dialog(runtime, layer, "shareMenu", "Your track is online! Players find it under Newest and by searching its title.",
            ("shareInvite", "Invite a friend", () => invite.Click()), ("shareClose", "See it online", selection.Back));
        selection.shareMenu = share;
        // The invitation goes on the clipboard; the dialog closes as the share sheet opens.
        invite = share.AddComponent<Torqlane.Game.Shell.LevelShareMenu>();
        invite.share = share.AddComponent<Torqlane.Game.Shell.SharingSystem>();
        // Read when the invitation is made, so it names the track loaded at that moment; the title
        // is null while no level is loaded.
        invite.levelTitle = () => selection.levelLoader?.thisLevel?.title;
        // "searchGo" gets an empty action here, since the text box it must read needs the card
        // this call creates. The real listener is added once the box exists.
        var search = Dialog(runtime, layer, "searchMenu", "Search tracks by title or creator", ("searchGo", "Search", () => { }), ("searchClose", "Cancel", selection.Back));
        // Dialog returns its root switched off, hence the true in these lookups. They go by the
        // names "Card" and "searchGo", so renaming either one makes First throw while the scene is
        // built.
        var searchCard = search.GetComponentsInChildren<Panel>(true).First(p => p.GameObject.Name == "Card");
        var searchBox = UiFactory.InputField(runtime, "SearchBox", searchCard, "Title or name", 40);
        searchBox.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 48), new Vector2(0, 0));
        searchBox.OnSubmitText.AddListener(t => selection.Search(t));
        search.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "searchGo").OnClick.AddListener(() => selection.Search(searchBox.Text));
        selection.searchMenu = search;
        selection.searchText = searchBox;

        var uploader = ui.GameObject.AddComponent<UploadLevel>();
        uploader.settings = store;
        uploader.shareMenu = share;
        // Parented to the screen itself, not to the start panel, so the upload status stays
        // visible whichever panel or dialog is showing.
        uploader.text = Label(runtime, "UploadStatus", ui, "", 26, TextAlignH.Center);
        uploader.text.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 40), new Vector2(0, 40));
        uploader.text.OutlineColor = Shade;
        selection.levelUploader = uploader;

        // The check switches its own object off once it found the network.
        var check = runtime.CreateGameObject("WebCheck").AddComponent<WebCheck>();
        // It has its own object because it switches that object off; placed on the UI root it
        // would take the whole screen with it.
        check.sortTypes = sort;
        check.levelSelector = selection;

        // Built before its button, which binds nameDialog.Open directly. The button's offset of
        // 146 places it 8 past "< Menu", which ends at 8 + 130 = 138.
        var nameDialog = Race.OnlineMenusLayout.BuildNameDialog(runtime, store);
        selection.nameDialog = nameDialog;
        // The name dialog also takes promo codes ("#" and the code) once a name is chosen.
        Btn(runtime, "nameButton", top, "Name & codes", new Vector2(0, 0.5f), new Vector2(190, 44), new Vector2(146, 0), nameDialog.Open);

        var keys = ui.GameObject.AddComponent<SelectionKeys>();
        keys.selection = selection;
        keys.deleteButton = own[3];
        // In order of preference: SelectionKeys focuses the first of these that is active and
        // interactable, so Build takes the focus where Race cannot.
        keys.preferred = [own[0], own[1]];
        // Filled after the dialogs exist, since the array copies the references as they stand now.
        // A dialog left out would neither take the focus nor lock the panels behind it. When
        // several are open the last in the list counts as the front one, so the win menu comes
        // after the daily panel it can cover.
        keys.dialogs = [selection.deleteMenu, selection.uploadMenu, selection.verifyMenu, selection.noTitleMenu, selection.duplicateMenu,
            selection.warningMenu, selection.dailyChallengeMenu, dailyPanel.winMenu, selection.freeRoamMenu, selection.createMenu, share, search, nameDialog.GameObject];
        keys.panels = [start.GameObject, online.GameObject];
        if (runtime.Services.TryGet<UiSystem>(out var uiSystem))
        {
            // Subscribes to the UI's Back event; SelectionKeys unsubscribes in OnDestroy, so a
            // destroyed screen no longer answers Esc.
            keys.Hook(uiSystem);
            // Focused at once, so a press in the screen's first frame already lands on Race.
            uiSystem.Select(own[0]);
        }

        // Registered so that tests and the App find what this build made.
        runtime.Services.Set(new TrackSelectionParts(selection, downloader, board, uploader, favorites, vote, daily, check, sort, strip, loader));
    }

    // Buttons side by side over the full width of a band of the parent (from top fraction to bottom fraction),
    // so a row fits from 800 x 600 up.
    private static Button[] Spread(GameRuntime runtime, UiElement parent, Vector2 from, Vector2 to, params (string Name, string Text, Action OnClick)[] buttons)
    {
        // The result keeps the order of the arguments, which callers rely on when they index it.
        // With no buttons the loop does not run and an empty array comes back.
        var made = new Button[buttons.Length];
        var gap = 8f;
        for (var k = 0; k < buttons.Length; k++)
        {
            var b = UiFactory.Button(runtime, buttons[k].Name, parent, buttons[k].Text, buttons[k].OnClick);
            // Each button gets an equal share of the band: five over 0 to 1 give w = 0.2, so the
            // third (k = 2) spans 0.4 to 0.6. The offsets then trim 8 from each side, leaving 16
            // between neighbours. In a bar 1264 wide a share is 252.8 and the button 236.8.
            var w = (to.X - from.X) / buttons.Length;
            b.AnchorMin = new Vector2(from.X + w * k, from.Y);
            b.AnchorMax = new Vector2(from.X + w * (k + 1), to.Y);
            b.OffsetMin = new Vector2(gap, gap / 2);
            b.OffsetMax = new Vector2(-gap, -gap / 2);
            made[k] = b;
        }
        return made;
    }

    private static UiElement Bar(GameRuntime runtime, string name, UiElement parent, bool top)
    {
        var bar = UiFactory.Panel(runtime, name, parent);
        // Both vertical anchors lie on the same edge, so the height comes from the offsets alone
        // while the width follows the parent: 8 to 64 gives 56 at the top, -128 to -8 gives 120 at
        // the bottom, enough for two rows of buttons.
        bar.AnchorMin = new Vector2(0, top ? 0 : 1);
        bar.AnchorMax = new Vector2(1, top ? 0 : 1);
        bar.OffsetMin = new Vector2(8, top ? 8 : -128);
        bar.OffsetMax = new Vector2(-8, top ? 64 : -8);
        bar.Color = new Color(0.1f, 0.11f, 0.14f, 0.88f);
        return bar;
    }

    private static Text Label(GameRuntime runtime, string name, UiElement parent, string text, float size, TextAlignH align)
    {
        var l = UiFactory.Label(runtime, name, parent, text, size, align);
        return l;
    }

    /// <summary>
    /// The fixed-size counterpart of Spread: one anchor point and a size, so the button keeps its
    /// width when the screen changes.
    /// </summary>
    private static Button Btn(GameRuntime runtime, string name, UiElement parent, string text, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick)
    {
        var b = UiFactory.Button(runtime, name, parent, text, onClick);
        b.Place(anchor, size, offset);
        return b;
    }

    // A row: thumbnail, title, creator, rating; the whole row is the choose control, the maker sees "Nominate".
    private static GameObject RowTemplate(GameRuntime runtime, UiElement content)
    {
        // Built under the list's content as a pattern for rows. Its name and the thumbnail's come
        // from constants of CreateLevelBoard, so that the two classes agree on them; keep using
        // the constants.
        var row = UiFactory.Button(runtime, CreateLevelBoard.RowControlName, content, "");
        row.SizeDelta = new Vector2(510, 90);
        var label = row.GameObject.GetComponentInChildren<Text>();
        // The button factory adds a caption of its own; it is switched off because the row shows
        // title, creator and rating as separate labels.
        if (label is not null)
            label.GameObject.SetActive(false);
        var tile = row.GameObject.AddComponent<LevelTile>();
        // Points at the row itself: OnlineChoice fetches the Button from this object to tint the
        // chosen row, so it has to be the object that carries the button.
        tile.downloadButton = row.GameObject;
        var thumb = runtime.CreateGameObject(CreateLevelBoard.ThumbnailName, row.Transform).AddComponent<Image>();
        thumb.Place(new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(5, 0));
        thumb.Color = Color.White;
        // Lets a click on the picture fall through to the row's button.
        thumb.RaycastTarget = false;
        var texts = runtime.CreateGameObject("Texts", row.Transform).AddComponent<UiElement>();
        texts.Stretch();
        tile.textParent = texts.GameObject;
        tile.Title = UiFactory.Label(runtime, "Title", texts, "", 24);
        tile.Title.Place(new Vector2(0, 0), new Vector2(300, 34), new Vector2(96, 10));
        // Cuts long titles off at the label's edge: the title runs from 96 to 396, and the rating
        // starts at 510 - 10 - 100 = 400.
        tile.Title.ClipToRect = true;
        tile.Name = UiFactory.Label(runtime, "Creator", texts, "", 18);
        tile.Name.Place(new Vector2(0, 0), new Vector2(300, 28), new Vector2(96, 50));
        tile.Name.Color = new Color(0.8f, 0.82f, 0.86f);
        tile.Name.ClipToRect = true;
        tile.Rating = UiFactory.Label(runtime, "Rating", texts, "", 22, TextAlignH.Right);
        tile.Rating.Place(new Vector2(1, 0), new Vector2(100, 34), new Vector2(-10, 8));
        var nominate = UiFactory.Button(runtime, "Nominate", row, "Nominate");
        nominate.Place(new Vector2(1, 1), new Vector2(110, 32), new Vector2(-8, -6));
        if (nominate.GameObject.GetComponentInChildren<Text>() is { } nt)
            nt.FontSize = 16;
        // The field called removeButton holds the "Nominate" button. It starts hidden, so a row
        // offers it only where something switches it on.
        tile.removeButton = nominate.GameObject;
        nominate.GameObject.SetActive(false);
        // The pattern itself stays hidden in the list; a row made from it has to be switched on to
        // be seen.
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    /// <summary>
    /// Returns the backdrop, not the card, so switching that one object shows or hides the dialog
    /// whole. Callers get it switched off and add any further content to the child named "Card".
    /// </summary>
    private static GameObject Dialog(GameRuntime runtime, UiElement layer, string name, string message, params (string Name, string Text, Action OnClick)[] buttons)
    {
        var root = UiFactory.Panel(runtime, name, layer);
        root.Color = Dim;
        root.Border = false;
        // The backdrop catches the pointer, so clicks beside the card do not reach the controls
        // behind the dialog.
        root.RaycastTarget = true;
        var card = UiFactory.Panel(runtime, "Card", root);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 260));
        card.CornerRadius = 12;
        var text = UiFactory.Label(runtime, "Message", card, message, 24, TextAlignH.Center);
        text.Place(new Vector2(0.5f, 0f), new Vector2(560, 120), new Vector2(0, 16));
        text.Wrap = true;
        text.AlignV = TextAlignV.Top;
        var width = 240f;
        // Centres the row of buttons: two need 2 * 240 + 16 = 496 and sit at -128 and +128 from
        // the middle, a single one at 0. Three would need 752, more than the card's 620, so a
        // dialog takes two at most unless the sizes change.
        var total = buttons.Length * width + (buttons.Length - 1) * 16;
        for (var k = 0; k < buttons.Length; k++)
        {
            var b = UiFactory.Button(runtime, buttons[k].Name, card, buttons[k].Text, buttons[k].OnClick);
            b.Place(new Vector2(0.5f, 1f), new Vector2(width, 52), new Vector2(-total / 2 + width / 2 + k * (width + 16), -18));
        }
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}

/// <summary>Circles the camera around the previewed track.</summary>
public sealed class PreviewOrbit : Component
{
    public LoadLevel? loader;
    public Transform? orbitCamera;
    /// <summary>
    /// At 8 degrees a second a full turn takes 45 seconds.
    /// </summary>
    public float orbitDegreesPerSecond = 8f;
    public float orbitRadius = 92f;
    public float orbitHeight = 62f;
    public float orbitAngle = 35f;

    /// <summary>While this panel is shown the track is framed right of centre, clear of the list on the left.</summary>
    public GameObject? onlinePanel;
    /// <summary>
    /// A sideways shift of the aim in world units, not pixels or degrees: at the default radius and
    /// height, 28 turns the camera by roughly 15 degrees.
    /// </summary>
    public float onlineShift = 28f;

    public override void Update()
    {
        // Advances even while the references are unset, and is never wrapped; sine and cosine
        // repeat, so values past 360 do no harm.
        orbitAngle += orbitDegreesPerSecond * Time.DeltaTime;
        if (orbitCamera is null || loader is null)
            return;
        // The middle of a grid that runs from 0 towards negative x and z. With gridSize 5 and
        // tileSize 10, for example, it is -(4 * 10) / 2 = -20, halfway between 0 and -40. Reading
        // the loader in each Update keeps the centre right when a track of another size is loaded.
        var mid = -(loader.gridSize - 1) * loader.tileSize / 2f;
        var centre = new Vector3(mid, 0f, mid);
        var a = orbitAngle * MathF.PI / 180f;
        orbitCamera.Position = centre + new Vector3(MathF.Cos(a) * orbitRadius, orbitHeight, MathF.Sin(a) * orbitRadius);
        // Aims 8 above the ground at the centre. The camera has already been moved, so the
        // direction starts from its new position; computed earlier, it would lag one frame behind.
        var look = centre - orbitCamera.Position + new Vector3(0, 8f, 0);
        if (onlinePanel is { ActiveSelf: true })
        {
            // Looking at a point left of the track moves the track right in the picture.
            var left = Vector3.Normalize(Vector3.Cross(look, Vector3.UnitY));
            // The cross product with the up axis is horizontal, and normalising it makes
            // onlineShift a true distance. This needs an orbitRadius other than zero: looking
            // straight down, the product would be zero and could not be normalised.
            look += left * onlineShift;
        }
        orbitCamera.Rotation = Engine.Maths.MathX.LookRotation(look);
    }
}
