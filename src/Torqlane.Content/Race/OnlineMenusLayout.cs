/*
 * Creates the race's online screens as object trees in code and joins them to the running race by
 * filling in public fields. Build works from back to front, HUD first and name dialog last,
 * because a later screen draws over an earlier one. The links run both ways: the menus receive the
 * timer, score service, ghost and loader, and those receive the menus, labels and buttons they
 * drive. The order also carries data, since the end menu needs the finished start menu and the
 * name dialog needs a label made with it. Two small components then keep a title and a button row
 * up to date in LateUpdate.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Online;
using Torqlane.Game.Race;
using Torqlane.Game.Replay;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;
using Timer = Torqlane.Game.Race.Timer;

namespace Torqlane.Content.Race;

/// <summary>What <see cref="OnlineMenusLayout.Build"/> made.</summary>
public sealed record OnlineMenus(
    RaceStartMenu Start,
    CreateLeaderBoard Board,
    UserName NameDialog,
    EndRaceMenu End,
    GameObject RateMenu,
    SendLevelVote Vote,
    Splits Splits,
    GameObject StartMenuButton);

/// <summary>
/// The race's online menus in the 1280 x 720 reference canvas: the race start menu with the track's board, the
/// player-name dialog, the end-of-race menu with the lap's splits, the rating panel, and on the HUD the split
/// readout, the raced player's time and the button that reopens the board.
/// </summary>
public static class OnlineMenusLayout
{
    /// <summary>
    /// The step from one board row to the next is RowSpacing, so 52 - 46 leaves a gap of 6 between
    /// rows. Raising the height to the spacing or beyond makes neighbouring rows touch or overlap.
    /// </summary>
    public const float RowHeight = 46f;
    public const float RowSpacing = 52f;

    /// <summary>
    /// Backdrop of the start and end menus. The name dialog uses a darker one of its own, 0.7, as
    /// it can stand over the start menu.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.85f);

    /// <summary>
    /// Besides returning the handles, this changes its arguments: the timer, ghost and scores are
    /// pointed at the menus made here, so a second call would redirect them to a second set. The
    /// settings store may be null and is passed on to the menus as it is.
    /// </summary>
    public static OnlineMenus Build(GameRuntime runtime, Timer timer, OnlineScores scores, RecordReplay recorder, PlayReplay ghost,
        Restart restart, LoadLevel loader, ISettingsStore? store)
    {
        // HUD pieces first, so the menus draw over them.
        var hud = UiFactory.Screen(runtime, "OnlineHud");
        // RaceHudFit finds this label and OnlineTime by their object names when it starts, to move
        // them down on a narrow canvas. Renaming either one here leaves it behind under the clock.
        var splitText = UiFactory.Label(runtime, "SplitText", hud, "", 34, TextAlignH.Center);
        // The heights are stacked by hand below the race clock, whose box ends at 12 + 66 = 78:
        // the split takes 82 to 126, the online time 128 to 158, and the flip hint box starts at
        // 170. Both stay anchored to the top edge, which the shift in RaceHudFit relies on.
        splitText.Place(new Vector2(0.5f, 0f), new Vector2(220, 44), new Vector2(0, 82));
        splitText.OutlineColor = Shadow;
        splitText.GameObject.SetActive(false);
        var onlineTime = UiFactory.Label(runtime, "OnlineTime", hud, "", 20, TextAlignH.Center);
        onlineTime.Place(new Vector2(0.5f, 0f), new Vector2(420, 30), new Vector2(0, 128));
        onlineTime.OutlineColor = Shadow;
        var reopen = UiFactory.Button(runtime, "StartMenuButton", hud, "Leaderboard");
        // Lines up with the checkpoint and coin box of the race HUD, which starts at x 84 and ends
        // at y 12 + 84 = 96, so the button sits 10 below it.
        reopen.Place(new Vector2(0f, 0f), new Vector2(180, 44), new Vector2(84, 106));
        // A HUD control for the pointer, like the pause button: the driving keys must never walk onto it.
        reopen.Navigable = false;
        reopen.GameObject.SetActive(false);

        var splits = hud.GameObject.AddComponent<Splits>();
        splits.timer = timer;
        splits.ghost = ghost;
        splits.splitText = splitText;

        // Has to come before the end menu, which takes the start menu as an argument, and before
        // the name dialog is wired, because this call is what sets scores.statusText.
        var (start, board) = BuildStartMenu(runtime, timer, scores, recorder, ghost, restart, loader, store);
        start.onlineTime = onlineTime;
        start.StartMenuButton = reopen.GameObject;
        reopen.OnClick.AddListener(() => start.GameObject.SetActive(true));

        var end = BuildEndMenu(runtime, timer, start, loader, splits);
        var (rate, vote) = BuildRateMenu(runtime, store);
        var name = BuildNameDialog(runtime, store);
        // Set here and not in BuildNameDialog, so another caller of that public method decides for
        // itself.
        name.closeOnBack = true;
        // Promo code messages share the upload status label of the start menu. The reference is
        // copied at this moment, so a label assigned to the scores later would not reach the code
        // checker.
        if (name.GetComponent<OnlineCode>() is { } codes)
            codes.statusText = scores.statusText;
        // The start menu and the scores hold the same dialog, so the single NameChosen handler
        // below serves both, whichever of them opened it.
        start.nameDialog = name;
        scores.nameDialog = name;
        // A name chosen while a time waits for one sends it at once.
        name.NameChosen += _ =>
        {
            // The start menu waited behind the dialog without a focus: hand it back for the keyboard.
            if (start.GameObject.ActiveInHierarchy && start.firstSelected is { } first)
                UiSystem.Of(start)?.Select(first);
            // The retry button's own active flag stands for a time that still waits to be sent.
            // ActiveSelf ignores the parents, so the check also holds while the start menu around
            // the button is closed.
            if (scores.retryButton is { ActiveSelf: true })
                scores.RetryUpload();
        };
        timer.endRace = end.GameObject;
        timer.rateMenu = rate;
        return new OnlineMenus(start, board, name, end, rate, vote, splits, reopen.GameObject);
    }

    /// <summary>
    /// Makes the start menu and its board and wires both. Unlike the end menu, the rating panel and
    /// the name dialog, the root is not switched off at the end, so this menu is open once built.
    /// </summary>
    private static (RaceStartMenu, CreateLeaderBoard) BuildStartMenu(GameRuntime runtime, Timer timer, OnlineScores scores, RecordReplay recorder,
        PlayReplay ghost, Restart restart, LoadLevel loader, ISettingsStore? store)
    {
        var layer = UiFactory.Screen(runtime, "StartMenuLayer");
        var root = UiFactory.Panel(runtime, "RaceStartMenu", layer);
        root.Color = Dim;
        root.Border = false;
        // Lets the backdrop catch the pointer, so a click beside the card does not fall through to
        // the HUD behind it.
        root.RaycastTarget = true;
        var menu = root.GameObject.AddComponent<RaceStartMenu>();
        menu.settings = store;
        menu.onlineScores = scores;
        menu.replaySystem = recorder;
        menu.restart = restart;
        menu.timer = timer;
        timer.startMenu = menu;
        ghost.startMenu = menu;
        // The cast gives null instead of throwing when the ghost's replayUser is unset or is not a
        // Text, and the menu then has no label for the name.
        menu.replayName = ghost.replayUser as Text;

        var card = UiFactory.Panel(runtime, "Card", root);
        // The two helpers below place things from the card's top-left corner. The controls fill a
        // left column from x 24 to 364 and the board runs from 390 to 976, which leaves a margin
        // of 24 on the right as well.
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
        card.CornerRadius = 14;

        Text Label(string name, UiElement parent, string text, float size, Vector2 at, Vector2 box, TextAlignH align = TextAlignH.Left)
        {
            var l = UiFactory.Label(runtime, name, parent, text, size, align);
            l.Place(Vector2.Zero, box, at);
            return l;
        }
        Button Btn(string name, UiElement parent, string text, Vector2 at, Vector2 box, Action onClick)
        {
            var b = UiFactory.Button(runtime, name, parent, text, onClick);
            b.Place(Vector2.Zero, box, at);
            return b;
        }

        var title = Label("TrackTitle", card, "", 32, new Vector2(24, 14), new Vector2(950, 48));
        title.GameObject.AddComponent<TrackTitle>().loader = loader;
        menu.bestTime = Label("BestTime", card, "Best Lap: -:-:-", 24, new Vector2(24, 76), new Vector2(340, 34));
        menu.onlineRank = Label("OnlineRank", card, "Online Rank: --", 24, new Vector2(24, 112), new Vector2(340, 34));

        // The lap switch: a knob that slides between "1 lap" and "3 laps".
        var lapSwitch = Btn("LapSwitch", card, "", new Vector2(24, 160), new Vector2(340, 52), menu.LapCount);
        // Made before the two captions so that it lies behind their text.
        var knob = runtime.CreateGameObject("Knob", lapSwitch.Transform).AddComponent<Image>();
        // Knob and captions are centred 84 to either side of the middle. The left half covers -164
        // to -4 and the right half 4 to 164, inside a switch that reaches from -170 to 170. The
        // knob starts on the "1 lap" side, in step with the board's first title, so these defaults
        // have to change together.
        knob.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 40), new Vector2(-84, 0));
        knob.Color = UiTheme.Default.Accent;
        knob.CornerRadius = 8;
        // The knob lies on top of the switch button; if it took the pointer, clicks on that half
        // would not reach the button.
        knob.RaycastTarget = false;
        var one = UiFactory.Label(runtime, "OneLap", lapSwitch, "1 lap", 22, TextAlignH.Center);
        one.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 40), new Vector2(-84, 0));
        var three = UiFactory.Label(runtime, "ThreeLaps", lapSwitch, "3 laps", 22, TextAlignH.Center);
        three.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 40), new Vector2(84, 0));
        menu.lapSelectionParent = lapSwitch.GameObject;
        menu.lapSelection = knob.GameObject;

        // Box and button share one parent so that the menu can show or hide the whole search
        // through a single object. Their widths fill it: 230 + 10 + 100 = 340.
        var searchGroup = runtime.CreateGameObject("Search", card.Transform).AddComponent<UiElement>();
        searchGroup.Place(Vector2.Zero, new Vector2(340, 48), new Vector2(24, 226));
        var searchBox = UiFactory.InputField(runtime, "SearchBox", searchGroup, "Search names", 32);
        searchBox.Place(Vector2.Zero, new Vector2(230, 48));
        // Submitting the field and pressing the button both end in menu.Search. The button reads
        // the box when clicked, so it uses the text as it stands then.
        searchBox.OnSubmitText.AddListener(t => menu.Search(t));
        var searchButton = UiFactory.Button(runtime, "SearchButton", searchGroup, "Search", () => menu.Search(searchBox.Text));
        searchButton.Place(Vector2.Zero, new Vector2(100, 48), new Vector2(240, 0));
        menu.search = searchGroup.GameObject;

        var play = Btn("Play", card, "Race", new Vector2(24, 290), new Vector2(340, 60), menu.Play);
        menu.firstSelected = play;
        var retry = Btn("Retry", card, "Retry upload", new Vector2(24, 362), new Vector2(340, 50), scores.RetryUpload);
        // Hidden means nothing waits for upload. The NameChosen handler in Build reads this flag,
        // so showing the button for another purpose would make a newly chosen name trigger an
        // upload.
        retry.GameObject.SetActive(false);
        scores.retryButton = retry.GameObject;
        var status = Label("UploadStatus", card, "", 18, new Vector2(24, 420), new Vector2(340, 56));
        status.Wrap = true;
        scores.statusText = status;
        menu.menuStatus = Label("MenuStatus", card, "", 18, new Vector2(24, 480), new Vector2(340, 44));
        menu.menuStatus.Wrap = true;
        // The time scale belongs to the runtime's clock and not to the scene, so it is put back to
        // 1 before loading; otherwise a race left while halted would pass its scale on to the next
        // scene.
        Btn("Leave", card, "Leave race", new Vector2(24, 530), new Vector2(340, 48), () =>
        {
            runtime.Clock.TimeScale = 1f;
            runtime.Scenes.LoadScene(PauseMenu.ReturnScene);
        });

        // The board: rows are copies of a template placed down the scroll view by their entry index.
        menu.boardTitle = Label("BoardTitle", card, "One-lap board", 24, new Vector2(390, 76), new Vector2(586, 34));
        var frame = UiFactory.Panel(runtime, "BoardFrame", card);
        frame.Place(Vector2.Zero, new Vector2(586, 466), new Vector2(390, 114));
        frame.Color = new Color(0.04f, 0.05f, 0.08f, 0.6f);
        frame.CornerRadius = 10;
        var view = runtime.CreateGameObject("BoardView", frame.Transform).AddComponent<ScrollRect>();
        view.Stretch(6);
        var row = BuildRow(runtime, view);
        // A child of the frame and not of the scroll view, so it stays in place while the rows
        // scroll. It starts with the loading text, and the scores get both the object and its
        // label to hide it or reword it.
        var placeholder = UiFactory.Label(runtime, "PlaceHolder", frame, OnlineScores.LoadingText, 24, TextAlignH.Center);
        placeholder.Wrap = true;
        placeholder.Stretch(20);
        scores.placeHolder = placeholder.GameObject;
        scores.placeHolderText = placeholder;

        var board = frame.GameObject.AddComponent<CreateLeaderBoard>();
        // The board copies this one row for its entries. Its race and remove actions are given as
        // delegates, so the board itself needs no reference to the start menu or to the remover.
        board.baseTile = row.GameObject;
        board.seperationDistance = RowSpacing;
        board.scoreDownloader = scores;
        board.settings = store;
        board.onRace = menu.RacePlayer;
        var remover = frame.GameObject.AddComponent<RemoveScore>();
        remover.onlineScores = scores;
        board.onRemove = remover.Remove;
        scores.boardCreator = board;
        // The template stays in the view only to be copied and must not show up as an entry
        // itself.
        row.GameObject.SetActive(false);
        return (menu, board);
    }

    /// <summary>
    /// Builds the template row. The anchors tie it to both sides of the view and to its top edge,
    /// so the width follows the view while the offsets fix the height at RowHeight. The frame is
    /// 586 wide and the view is inset by 6 on both sides, which gives 574, and the row is 574 - 4 -
    /// 16 = 554.
    /// </summary>
    private static LevelTile BuildRow(GameRuntime runtime, UiElement view)
    {
        var row = UiFactory.Panel(runtime, "Row", view);
        row.AnchorMin = new Vector2(0f, 0f);
        row.AnchorMax = new Vector2(1f, 0f);
        row.OffsetMin = new Vector2(4, 4);
        row.OffsetMax = new Vector2(-16, 4 + RowHeight);
        row.Color = new Color(0.12f, 0.14f, 0.2f, 0.9f);
        row.CornerRadius = 8;
        var tile = row.GameObject.AddComponent<LevelTile>();
        // The texts have a parent of their own, apart from the buttons, so that they can be hidden
        // together while the row and its buttons stay.
        var texts = runtime.CreateGameObject("Texts", row.Transform).AddComponent<UiElement>();
        texts.Stretch();
        tile.textParent = texts.GameObject;
        tile.Name = UiFactory.Label(runtime, "Name", texts, "", 22);
        tile.Name.Place(new Vector2(0f, 0.5f), new Vector2(250, 40), new Vector2(12, 0));
        // The name ends at 12 + 250 = 262 and the time starts at 266; clipping keeps a long name
        // from running into it.
        tile.Name.ClipToRect = true;
        tile.Title = UiFactory.Label(runtime, "Time", texts, "", 22, TextAlignH.Right);
        tile.Title.Place(new Vector2(0f, 0.5f), new Vector2(110, 40), new Vector2(266, 0));
        var race = UiFactory.Button(runtime, "RaceGhost", row, "Race ghost");
        race.Place(new Vector2(1f, 0.5f), new Vector2(150, 38), new Vector2(-6, 0));
        tile.downloadButton = race.GameObject;
        var remove = UiFactory.Button(runtime, "Remove", row, "Remove");
        remove.Place(new Vector2(1f, 0.5f), new Vector2(80, 38), new Vector2(-162, 0));
        remove.GameObject.SetActive(false);
        tile.removeButton = remove.GameObject;
        return tile;
    }

    /// <summary>
    /// Makes the end menu and returns it switched off. Its texts are empty placeholders here, and
    /// the menu component holds the references through which they are filled.
    /// </summary>
    private static EndRaceMenu BuildEndMenu(GameRuntime runtime, Timer timer, RaceStartMenu start, LoadLevel loader, Splits splits)
    {
        var layer = UiFactory.Screen(runtime, "EndMenuLayer");
        var root = UiFactory.Panel(runtime, "EndRaceMenu", layer);
        root.Color = Dim;
        root.Border = false;
        root.RaycastTarget = true;
        var menu = root.GameObject.AddComponent<EndRaceMenu>();
        menu.timer = timer;
        menu.startMenu = start;
        menu.level = loader;
        menu.splits = splits;
        // The result goes out with a picture of this screen, as the share sheet has it.
        var sharing = root.GameObject.AddComponent<Torqlane.Game.Shell.SharingSystem>();
        menu.share = sharing.ShareImageWithText;

        var card = UiFactory.Panel(runtime, "Card", root);
        // Raised above the centre so the rating panel fits below it instead of covering the buttons.
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 470), new Vector2(0, -75));
        card.CornerRadius = 14;
        // Places a centred line at a height measured from the card's top. The lines are stacked by
        // hand and end at 310 + 44 = 354, while the button row starts at 470 - 20 - 56 = 394, so
        // 40 are left for growth.
        Text Label(string name, string text, float size, float y, float h, TextAlignH align = TextAlignH.Center)
        {
            var l = UiFactory.Label(runtime, name, card, text, size, align);
            l.Place(new Vector2(0.5f, 0f), new Vector2(590, h), new Vector2(0, y));
            return l;
        }
        Label("YouBeat", "You beat", 26, 14, 34);
        menu.userText = Label("UserText", "", 38, 48, 48);
        menu.timeText = Label("TimeText", "", 30, 98, 40);
        menu.timeText.Color = Splits.AheadColor;
        Label("SplitsTitle", "Checkpoint splits against the ghost", 20, 144, 28);
        menu.splitsText = Label("SplitsText", "", 22, 174, 130);
        menu.splitsText.Wrap = true;
        // With the text held at the top, the splits grow downwards from their heading; the box has
        // room until 304, just above the share text.
        menu.splitsText.AlignV = TextAlignV.Top;
        menu.shareText = Label("ShareText", "", 18, 310, 44);
        menu.shareText.Wrap = true;

        var buttons = runtime.CreateGameObject("Buttons", card.Transform).AddComponent<UiElement>();
        buttons.Place(new Vector2(0.5f, 1f), new Vector2(600, 56), new Vector2(0, -20));
        buttons.Layout = ChildLayout.Horizontal;
        buttons.LayoutSpacing = 12;
        // The buttons go through one handler that receives the clicked object, so the menu's
        // button fields must hold these same objects for it to tell them apart. The width is an
        // exact fit: 4 x 141 + 3 x 12 = 600, the width of the row, so a fifth button needs a new
        // size.
        Button Item(string name, string text)
        {
            var b = UiFactory.Button(runtime, name, buttons, text);
            b.SizeDelta = new Vector2(141, 56);
            b.OnClick.AddListener(() => menu.OnClick(b.GameObject));
            return b;
        }
        var play = Item("RaceAgain", "Race again");
        menu.playButton = play.GameObject;
        menu.shareButton = Item("Share", "Share").GameObject;
        menu.leaderButton = Item("Leaderboard", "Leaderboard").GameObject;
        menu.menuButton = Item("Menu", "Menu").GameObject;
        menu.firstSelected = play;
        root.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Makes the rating panel, switched off, and the component that votes. It has no backdrop, so
    /// the screen around it stays usable while it is open.
    /// </summary>
    private static (GameObject, SendLevelVote) BuildRateMenu(GameRuntime runtime, ISettingsStore? store)
    {
        var layer = UiFactory.Screen(runtime, "RateMenuLayer");
        var panel = UiFactory.Panel(runtime, "RateMenu", layer);
        // On a canvas 720 high this covers 570 to 700. The end menu's card, 470 high and raised by
        // 75, covers 50 to 520, so both can be open with 50 between them.
        panel.Place(new Vector2(0.5f, 1f), new Vector2(520, 130), new Vector2(0, -20));
        panel.CornerRadius = 14;
        // The vote routine runs on an object of its own, so closing the panel mid-vote does not drop the vote.
        var vote = runtime.CreateGameObject("SendLevelVote").AddComponent<SendLevelVote>();
        vote.settings = store;
        vote.panel = panel.GameObject;
        var title = UiFactory.Label(runtime, "Title", panel, "Rate this track", 24, TextAlignH.Center);
        title.Place(new Vector2(0.5f, 0f), new Vector2(480, 36), new Vector2(0, 10));
        var row = runtime.CreateGameObject("Buttons", panel.Transform).AddComponent<UiElement>();
        row.Place(new Vector2(0.5f, 1f), new Vector2(480, 56), new Vector2(0, -16));
        row.Layout = ChildLayout.Horizontal;
        row.LayoutSpacing = 12;
        // Three buttons fill the row: 3 x 152 + 2 x 12 = 480. The third one only hides the panel
        // and casts no vote.
        UiFactory.Button(runtime, "VoteUp", row, "Like it", vote.VoteUp).SizeDelta = new Vector2(152, 56);
        UiFactory.Button(runtime, "VoteDown", row, "Not for me", vote.VoteDown).SizeDelta = new Vector2(152, 56);
        UiFactory.Button(runtime, "NotNow", row, "Not now", () => panel.GameObject.SetActive(false)).SizeDelta = new Vector2(152, 56);
        panel.GameObject.SetActive(false);
        return (panel.GameObject, vote);
    }

    /// <summary>
    /// Needs only the runtime and a store, so the dialog can be built without a race. It comes back
    /// switched off, and the caller still has to set closeOnBack and the status label of the
    /// OnlineCode on the same object if it wants them.
    /// </summary>
    public static UserName BuildNameDialog(GameRuntime runtime, ISettingsStore? store)
    {
        var layer = UiFactory.Screen(runtime, "NameDialogLayer");
        var root = UiFactory.Panel(runtime, "NameDialog", layer);
        root.Color = new Color(0f, 0f, 0f, 0.7f);
        root.Border = false;
        root.RaycastTarget = true;
        var dialog = root.GameObject.AddComponent<UserName>();
        // The dialog stands over the start menu: keys and the controller must not walk out onto the menu behind it.
        root.GameObject.AddComponent<Torqlane.Game.Shell.ModalFocus>();
        dialog.settings = store;
        // Read once while building, so a change to the environment variable afterwards does not
        // reach this dialog.
        dialog.passPhrase = Environment.GetEnvironmentVariable(UserName.PassPhraseVariable) ?? "";
        var card = UiFactory.Panel(runtime, "Card", root);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(540, 330));
        card.CornerRadius = 14;
        var title = UiFactory.Label(runtime, "Title", card, "Choose your player name", 28, TextAlignH.Center);
        title.Place(new Vector2(0.5f, 0f), new Vector2(500, 44), new Vector2(0, 18));
        var note = UiFactory.Label(runtime, "Note", card, "Your times appear on the online boards under it.", 18, TextAlignH.Center);
        note.Place(new Vector2(0.5f, 0f), new Vector2(500, 28), new Vector2(0, 62));
        // The length limit comes from NameRules, as does the summary shown below, so the field and
        // the text that explains it draw on one source.
        var input = UiFactory.InputField(runtime, "NameInput", card, "Your name", NameRules.MaxChars);
        input.Place(new Vector2(0.5f, 0f), new Vector2(460, 52), new Vector2(0, 100));
        dialog.textInput = input;
        var rules = UiFactory.Label(runtime, "Rules", card, NameRules.Summary, 18, TextAlignH.Center);
        rules.Place(new Vector2(0.5f, 0f), new Vector2(480, 56), new Vector2(0, 160));
        rules.Wrap = true;
        dialog.ruleText = rules;
        // A new player sees no Cancel button (there is no name to keep); the way out still has to be told.
        var later = UiFactory.Label(runtime, "EscHint", card, "Esc: not now", 18, TextAlignH.Center);
        later.Place(new Vector2(0.5f, 0f), new Vector2(480, 24), new Vector2(0, 220));
        later.Color = new Color(0.7f, 0.74f, 0.82f);
        var buttons = runtime.CreateGameObject("Buttons", card.Transform).AddComponent<UiElement>();
        buttons.Place(new Vector2(0.5f, 1f), new Vector2(460, 56), new Vector2(0, -22));
        buttons.Layout = ChildLayout.Horizontal;
        buttons.LayoutSpacing = 20;
        UiFactory.Button(runtime, "Confirm", buttons, "OK", dialog.OnClick).SizeDelta = new Vector2(220, 56);
        var back = UiFactory.Button(runtime, "Back", buttons, "Cancel", dialog.Close);
        back.SizeDelta = new Vector2(220, 56);
        dialog.backButton = back.GameObject;
        // A new player has no Cancel: OK alone stands in the middle.
        buttons.GameObject.AddComponent<CentredRow>();
        // With a name stored, a text starting with "#" is a promo code.
        var codes = root.GameObject.AddComponent<OnlineCode>();
        // The dialog and the code checker hold each other through delegates: the dialog passes
        // text to CheckCode, and the checker closes the dialog with the same Close that the Cancel
        // button uses.
        codes.settings = store;
        codes.closeDialog = dialog.Close;
        dialog.code = codes.CheckCode;
        root.GameObject.SetActive(false);
        return dialog;
    }
}

/// <summary>Shows the built track's title once the loader has read it.</summary>
public sealed class TrackTitle : Component
{
    public LoadLevel? loader;

    /// <summary>
    /// The label is made before the track is read, so this looks again every frame and leaves the
    /// text alone while the loader, its level or the title is still null. Zero characters in the
    /// title become spaces, which keeps its length.
    /// </summary>
    public override void LateUpdate()
    {
        if (loader?.thisLevel?.title is { } title && GetComponent<Text>() is { } text)
            text.Value = title.Replace('\0', ' ');
    }
}

/// <summary>Keeps a horizontal row as wide as its shown children, so that a row anchored in the middle stays centred when some are hidden.</summary>
public sealed class CentredRow : Component
{
    /// <summary>
    /// In the name dialog two buttons of 220 with a spacing of 20 give 460; with Cancel hidden only
    /// 220 remain, and OK stands in the middle. Only a child's own active flag counts, so the sum
    /// does not depend on whether the dialog is open.
    /// </summary>
    public override void LateUpdate()
    {
        if (GetComponent<UiElement>() is not { } row)
            return;
        var width = 0f;
        var shown = 0;
        for (var i = 0; i < row.Transform.ChildCount; i++)
            if (row.Transform.GetChild(i).GameObject is { ActiveSelf: true } child && child.GetComponent<UiElement>() is { } e)
            {
                // Takes the child's SizeDelta as its width, so children need an explicit size, as
                // the dialog's buttons have.
                width += e.SizeDelta.X;
                shown++;
            }
        // There is one gap fewer than there are children. Without the check, an empty row would
        // get a negative width of one spacing.
        if (shown > 0)
            width += row.LayoutSpacing * (shown - 1);
        // The tolerance of half a unit avoids setting the size again every frame once it fits.
        // With no child shown, the row keeps its last width.
        if (shown > 0 && MathF.Abs(row.SizeDelta.X - width) > 0.5f)
            row.SizeDelta = new Vector2(width, row.SizeDelta.Y);
    }
}
