/*
 * Builds the track editor's whole interface and stores its controls in the fields of the
 * LevelEditor it is given. Most buttons get no listener here and are known to the editor by the
 * field they sit in; the few that do have one pass such a field to editor.OnClick. The bar,
 * strips, tools and legend come first and the grids and dialogs after them, so the later ones draw
 * on top. The grids are sized from the editor's piece lists and tile measures, so those must be
 * filled before Build is called. LegendToggle works apart from this, watching the H key each
 * frame.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Editor;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Scenes;

/// <summary>
/// The editor's interface on the 1280 x 720 reference canvas (it holds from 800 x 600): a top bar with back,
/// undo, redo, world, grip, save and test drive; the piece and modifier strips bottom left; the piece tools
/// bottom right; the selected cell's facts; the key legend; the palette grids, the title dialog and the
/// warnings in the middle. Every control is wired to the editor's fields.
/// </summary>
public static class EditorLayout
{
    /// <summary>
    /// A dark edge keeps light label text readable where it lies directly over the track view.
    /// </summary>
    private static readonly Color Outline = new(0f, 0f, 0f, 0.8f);

    // The dialogs' and palette grids' fill: opaque, so nothing behind shows through their text.
    private static readonly Color OverlayColor = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>The keys, as the legend shows them.</summary>
    public static readonly IReadOnlyList<(string Keys, string What)> Legend =
    [
        ("Click / arrows", "select a cell"),
        ("Drag, right drag", "move the view"),
        ("Wheel", "zoom"),
        ("Q  E", "piece type"),
        ("A  D", "modifier"),
        ("P  M", "piece / modifier list"),
        ("R", "turn"),
        ("W  S", "raise / lower"),
        ("Z  X", "stretch less / more"),
        ("C", "checkpoint"),
        ("V  G", "world / grip"),
        ("Ctrl+Z  Ctrl+Y", "undo / redo"),
        ("Ctrl+S", "save"),
        ("T", "test drive / edit"),
        ("H", "hide this list"),
    ];

    /// <summary>A template name as players read it ("1x1CornerNoWalls" → "Corner, no walls").</summary>
    public static string PieceTitle(string name) => name switch
    {
        "1x1Corner" => "Corner",
        "1x1CornerNoWalls" => "Corner, no walls",
        "StraightWalls" => "Straight with walls",
        "RampUp" => "Ramp",
        "RampUpSmall" => "Small ramp",
        "TJunction" => "T-junction",
        "WallRide" => "Wall ride",
        "HalfPipe" => "Half pipe",
        "StoneBase" => "Stone base",
        "SunkenStraight" => "Sunken straight",
        "BankedCorner" => "Banked corner",
        "TightCorner" => "Tight corner",
        "DirtStraight" => "Dirt straight",
        "NarrowStraight" => "Narrow straight",
        _ => name,
    };

    /// <summary>
    /// Call it once the editor's piece lists, grid measures and race controls are set, because all
    /// of them are read here and not again.
    /// </summary>
    public static void Build(GameRuntime runtime, LevelEditor editor)
    {
        var screen = UiFactory.Screen(runtime, "EditorUI");
        // Everything built below hangs from this screen except the button for returning from a
        // drive, so switching this one object hides the editing interface.
        editor.editorUI = screen.GameObject;

        // Makes a button for the editing view. It attaches no listener: the caller stores the
        // button in an editor field, and that is how a click on it is told apart.
        Button Btn(string name, UiElement parent, string label, Vector2 anchor, Vector2 size, Vector2 offset)
        {
            var b = UiFactory.Button(runtime, name, parent, label);
            b.Place(anchor, size, offset);
            // Arrows move the selection on the grid; focus moves by them only inside dialogs.
            b.Navigable = false;
            if (b.GameObject.GetComponentInChildren<Text>() is { } text)
                text.FontSize = 20;
            return b;
        }
        // A placed label with the dark outline; the legend's texts skip this helper and stay
        // without one.
        Text Label(string name, UiElement parent, string text, float size, TextAlignH align, Vector2 anchor, Vector2 box, Vector2 offset)
        {
            var l = UiFactory.Label(runtime, name, parent, text, size, align);
            l.Place(anchor, box, offset);
            l.OutlineColor = Outline;
            return l;
        }

        // Top bar.
        var bar = UiFactory.Panel(runtime, "TopBar", screen);
        // The anchors span the full width at the top edge, so the bar stretches with the window: 8
        // units in from each side, and from y 8 to 64.
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.OffsetMin = new Vector2(8, 8);
        bar.OffsetMax = new Vector2(-8, 64);
        editor.backButton = Btn("back", bar, "< Back", new Vector2(0, 0.5f), new Vector2(110, 44), new Vector2(6, 0));
        editor.worldLabel = Label("World", bar, "", 20, TextAlignH.Left, new Vector2(0, 0.5f), new Vector2(240, 44), new Vector2(128, 0));
        // Listed in reading order from left to right, though the buttons are placed from the right
        // end.
        var right = new (string Name, string Label, float Width)[]
        {
            ("undo", "Undo", 90), ("redo", "Redo", 90), ("changeWorld", "World", 96), ("surface", "Grip", 86), ("save", "Save", 90), ("test", "Test drive (T)", 170),
        };
        var x = -6f;
        var made = new Dictionary<string, Button>();
        // Runs backwards because x starts at the right edge and moves left by each width plus a
        // gap of 8. The test button sits at -6, so Save lands at -6 - 178 = -184 and Grip at -184
        // - 98 = -282.
        for (var k = right.Length - 1; k >= 0; k--)
        {
            var (name, label, width) = right[k];
            made[name] = Btn(name, bar, label, new Vector2(1, 0.5f), new Vector2(width, 44), new Vector2(x, 0));
            x -= width + 8;
        }
        // Looked up by name, so reordering the list above moves the buttons without mixing up the
        // fields.
        editor.undoButton = made["undo"];
        editor.redoButton = made["redo"];
        editor.changeWorld = made["changeWorld"];
        editor.surfaceButton = made["surface"];
        editor.save = made["save"];
        editor.test = made["test"];
        // The text is kept apart from the button so that its wording can change between testing
        // and editing.
        editor.driveEditButton = made["test"].GameObject.GetComponentInChildren<Text>();
        made["test"].Tint = new Color(1f, 0.85f, 0.6f);

        // Status line under the bar.
        editor.statusText = Label("Status", screen, "", 20, TextAlignH.Center, new Vector2(0.5f, 0), new Vector2(760, 30), new Vector2(0, 72));

        // Piece and modifier strips.
        var strips = UiFactory.Panel(runtime, "Strips", screen);
        // Two rows of 48 with margins of 10 fill the height: 10 to 58 and 66 to 114 of 124.
        // Across, the arrows and the 300 wide middle button leave gaps of 8.
        strips.Place(new Vector2(0, 1), new Vector2(440, 124), new Vector2(8, -8));
        editor.pieceLeft = Btn("pieceLeft", strips, "<", new Vector2(0, 0), new Vector2(52, 48), new Vector2(10, 10));
        editor.pieceCenter = Btn("pieceCenter", strips, "", new Vector2(0.5f, 0), new Vector2(300, 48), new Vector2(0, 10));
        // The middle button doubles as the display of the current choice, so its empty text is
        // stored for the editor to fill.
        editor.pieceLabel = editor.pieceCenter.GameObject.GetComponentInChildren<Text>();
        editor.pieceRight = Btn("pieceRight", strips, ">", new Vector2(1, 0), new Vector2(52, 48), new Vector2(-10, 10));
        editor.modLeft = Btn("modLeft", strips, "<", new Vector2(0, 1), new Vector2(52, 48), new Vector2(10, -10));
        editor.modCenter = Btn("modCenter", strips, "", new Vector2(0.5f, 1), new Vector2(300, 48), new Vector2(0, -10));
        editor.modLabel = editor.modCenter.GameObject.GetComponentInChildren<Text>();
        editor.modRight = Btn("modRight", strips, ">", new Vector2(1, 1), new Vector2(52, 48), new Vector2(-10, -10));

        // Sits 8 units above the strips, whose top edge is 8 + 124 = 132 from the bottom.
        editor.cellInfo = Label("CellInfo", screen, "", 20, TextAlignH.Left, new Vector2(0, 1), new Vector2(760, 30), new Vector2(14, -140));

        // Tools for the selected piece.
        var tools = UiFactory.Panel(runtime, "Tools", screen);
        tools.Place(new Vector2(1, 1), new Vector2(428, 124), new Vector2(-8, -8));
        // Places a tool by column and row, in steps of 138 and 56. Column 2 ends at 286 + 128 =
        // 414 of 428 and row 1 at 66 + 48 = 114 of 124, so a fourth column or third row needs a
        // larger panel.
        Button Tool(string name, string label, int col, int row) =>
            Btn(name, tools, label, new Vector2(0, 0), new Vector2(128, 48), new Vector2(10 + col * 138, 10 + row * 56));
        editor.rotate = Tool("rotate", "Turn", 0, 0);
        editor.moveUp = Tool("moveUp", "Raise", 1, 0);
        editor.moveDown = Tool("moveDown", "Lower", 2, 0);
        editor.checkPoint = Tool("checkpoint", "Checkpoint", 0, 1);
        editor.scaleUp = Tool("scaleUp", "Stretch +", 1, 1);
        editor.scaleDown = Tool("scaleDown", "Stretch -", 2, 1);

        // Key legend.
        var legend = UiFactory.Panel(runtime, "KeyLegend", screen);
        // The height follows the number of entries: the 15 present ones give 30 + 24 * 15 = 390. A
        // new entry needs no change here.
        legend.Place(new Vector2(1, 0), new Vector2(300, 30 + 24 * Legend.Count), new Vector2(-8, 72));
        // The list covers part of the track view, so clicks and drags on it go through to what is
        // behind.
        legend.RaycastTarget = false;
        for (var k = 0; k < Legend.Count; k++)
        {
            var (keys, what) = Legend[k];
            var keyText = UiFactory.Label(runtime, "Key" + k, legend, keys, 17, TextAlignH.Left);
            keyText.Place(new Vector2(0, 0), new Vector2(132, 24), new Vector2(12, 14 + 24 * k));
            keyText.Color = UiTheme.Default.Accent;
            var whatText = UiFactory.Label(runtime, "What" + k, legend, what, 17, TextAlignH.Left);
            whatText.Place(new Vector2(0, 0), new Vector2(160, 24), new Vector2(140, 14 + 24 * k));
        }
        // Put on the screen and not on the legend itself, which would switch the toggle off along
        // with the list and leave no way to bring it back.
        screen.GameObject.AddComponent<LegendToggle>().legend = legend.GameObject;

        // Palette grids.
        (GameObject Root, UiElement Tiles) Grid(string name, string heading, int rows)
        {
            var cols = editor.gridColumns;
            // The tiles of a row, the gaps between them and a margin of 16 on each side. For
            // example, 4 columns of 100 with gaps of 10 give 400 + 30 + 32 = 462.
            var w = cols * editor.gridTileSize.X + (cols - 1) * editor.gridTileGap + 32;
            // Each row brings its gap with it, and the 84 covers the 64 above the tiles for the
            // heading, the 16 below them and 4 to spare.
            var h = rows * (editor.gridTileSize.Y + editor.gridTileGap) + 84;
            var panel = UiFactory.Panel(runtime, name, screen);
            panel.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(0, -6));
            // Opaque over the key list it covers on the right.
            panel.Color = OverlayColor;
            Label("Heading", panel, heading, 24, TextAlignH.Left, new Vector2(0, 0), new Vector2(w - 160, 40), new Vector2(16, 10));
            var close = UiFactory.Button(runtime, "Close", panel, "Close (Esc)");
            close.Place(new Vector2(1, 0), new Vector2(140, 40), new Vector2(-16, 10));
            // Both grids report the same button, whichever one was clicked. The field is read at
            // the click, not now, since it is only set after both grids exist.
            close.OnClick.AddListener(() => editor.OnClick(editor.gridClose));
            var tiles = runtime.CreateGameObject("Tiles", panel.Transform).AddComponent<UiElement>();
            tiles.Stretch();
            tiles.OffsetMin = new Vector2(16, 64);
            tiles.OffsetMax = new Vector2(-16, -16);
            // Hidden after its children are in place; the tile area itself is still empty and is
            // returned for the editor.
            panel.GameObject.SetActive(false);
            return (panel.GameObject, tiles);
        }
        // Division rounded up, so a started row counts as a whole one: with 4 columns, 8 pieces
        // give 11 / 4 = 2 rows and 9 give 12 / 4 = 3.
        var pieceRows = (editor.basePieces.Count + editor.gridColumns - 1) / editor.gridColumns;
        (editor.pieceGrid, editor.pieceGridTiles) = Grid("PieceGrid", "Choose a piece", pieceRows);
        // Max throws on an empty list, hence the check. The longest modifier list sets the size,
        // so one grid fits every piece, and the row count below leaves room for one tile more than
        // that: 4 modifiers in 4 columns give 8 / 4 = 2 rows.
        var maxMods = editor.modifierPieces.Count == 0 ? 0 : editor.modifierPieces.Max(m => m.modifiers.Count);
        (editor.modGrid, editor.modGridTiles) = Grid("ModGrid", "Choose a modifier", (maxMods + editor.gridColumns) / editor.gridColumns);
        // The true makes the search include inactive objects; the grid has just been switched off,
        // so its button would be missed without it.
        editor.gridClose = editor.pieceGrid.GetComponentInChildren<Button>(true);

        // Dialogs.
        Panel Dialog(string name, string heading, string body, float height)
        {
            var panel = UiFactory.Panel(runtime, name, screen);
            panel.Place(new Vector2(0.5f, 0.5f), new Vector2(560, height));
            // Opaque, so the key list beside it does not show through on a small window, and holding the focus on
            // its first button so the keyboard answers it at once.
            panel.Color = OverlayColor;
            panel.GameObject.AddComponent<Torqlane.Game.Shell.ModalFocus>().showFocus = true;
            Label("Heading", panel, heading, 28, TextAlignH.Center, new Vector2(0.5f, 0), new Vector2(520, 44), new Vector2(0, 16));
            // An empty body leaves the space under the heading free, which the save dialog uses
            // for its input field.
            if (body.Length > 0)
            {
                var text = Label("Body", panel, body, 20, TextAlignH.Center, new Vector2(0.5f, 0), new Vector2(520, 60), new Vector2(0, 64));
                text.Wrap = true;
            }
            panel.GameObject.SetActive(false);
            return panel;
        }
        // Unlike Btn this leaves Navigable alone, because the arrows should move the focus inside
        // a dialog. Offsets of -120 and 120 put two buttons of 220 side by side with 20 between
        // them.
        Button DialogButton(Panel panel, string name, string label, float xOffset)
        {
            var b = UiFactory.Button(runtime, name, panel, label);
            b.Place(new Vector2(0.5f, 1), new Vector2(220, 50), new Vector2(xOffset, -18));
            return b;
        }

        var saveMenu = Dialog("SaveMenu", "Save the track", "", 250);
        editor.saveMenu = saveMenu.GameObject;
        // The field takes eight characters more than a title may have, so a title that is too long
        // can be typed and has to be judged afterwards; titleProblem is the line for saying so.
        editor.textInput = UiFactory.InputField(runtime, "Title", saveMenu, "Title of the track", TrackTitle.MaxChars + 8);
        editor.textInput.Place(new Vector2(0.5f, 0), new Vector2(500, 50), new Vector2(0, 70));
        editor.titleProblem = Label("TitleProblem", saveMenu, "", 18, TextAlignH.Center, new Vector2(0.5f, 0), new Vector2(520, 30), new Vector2(0, 126));
        editor.titleProblem.Color = new Color(1f, 0.45f, 0.35f);
        editor.levelTitleSave = DialogButton(saveMenu, "levelTitleSave", "Save", -120);
        editor.saveCancel = DialogButton(saveMenu, "saveCancel", "Cancel", 120);
        Wire(editor, editor.levelTitleSave);
        Wire(editor, editor.saveCancel);

        var warning = Dialog("WarningMenu", "No checkpoint yet", "A track needs at least one checkpoint before it can be saved. Select a piece and press C.", 230);
        editor.warningMenu = warning.GameObject;
        editor.warningClose = DialogButton(warning, "warningClose", "OK", 0);
        var finish = Dialog("FinishWarning", "No finish line yet", "A track needs a finish line: choose the Finish piece (P) for one cell.", 230);
        editor.finishWarning = finish.GameObject;
        editor.finishWarningClose = DialogButton(finish, "finishWarningClose", "OK", 0);
        var leave = Dialog("LeaveMenu", "Leave without saving?", "The changes since the last save will be lost.", 230);
        editor.leaveMenu = leave.GameObject;
        // Keeping the work comes first: it takes the focus when the dialog opens.
        editor.leaveCancel = DialogButton(leave, "leaveCancel", "Keep editing", 120);
        // Made second but placed on the left: the order of creation decides which button gets the
        // focus, the offset only where it stands.
        editor.leaveConfirm = DialogButton(leave, "leaveConfirm", "Leave", -120);

        // While driving: the way back.
        if (editor.raceControls?.GetComponent<UiElement>() is { } drive)
        {
            // Hangs under the race controls and not the editor's screen, so it is there when that
            // screen is hidden. An editor without race controls gets no such button.
            var back = UiFactory.Button(runtime, "BackToEditing", drive, "Back to editing (T)");
            back.Place(new Vector2(0.5f, 0), new Vector2(240, 48), new Vector2(0, 96));
            // Reported as a click on the test button, so both buttons and their shared handling
            // cannot drift apart.
            back.OnClick.AddListener(() => editor.OnClick(editor.test));
            // The driving keys must not walk a focus ring onto it (T is its key).
            back.Navigable = false;
        }
    }

    // Dialog buttons answer arrows and Enter (focus moves inside the open dialog only).
    private static void Wire(LevelEditor editor, Button? b)
    {
        // Null is accepted because the editor's fields may be unset.
        if (b is not null)
            b.Navigable = true;
    }
}

/// <summary>H shows or hides the key legend.</summary>
public sealed class LegendToggle : Component
{
    /// <summary>
    /// While this is unset the key does nothing.
    /// </summary>
    public GameObject? legend;

    public override void Update()
    {
        // GetKeyDown holds only for the frame in which the key goes down, so keeping H pressed
        // toggles once and does not flicker. A missing runtime or input service ends the call
        // quietly.
        if (legend is null || Runtime is not { } runtime || !runtime.Services.TryGet<InputState>(out var input) || !input.GetKeyDown(Key.H))
            return;
        // While a title is being typed, H is a letter and must not hide the list. A field that is
        // selected but not being edited does not block the key, and neither does a missing UI
        // system.
        if (runtime.Services.TryGet<UiSystem>(out var ui) && ui.Selected is InputField { IsEditing: true })
            return;
        legend.SetActive(!legend.ActiveSelf);
    }
}
