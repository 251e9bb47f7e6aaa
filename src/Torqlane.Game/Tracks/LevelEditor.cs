using System.Globalization;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Editor;
using Torqlane.Game.Race;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tracks;

/// <summary>
/// The track editor, and the holder of the piece palette in every scene that builds tracks. In the editor scene
/// it selects one cell at a time (by pointer, arrows or controller), changes the selected piece in place and
/// copies every change into the builder's record at once, so the record always matches what is shown; it
/// keeps an undo history of those changes, saves the track under its slot and switches to a test drive with the
/// scene's race car, timer and recorder.
/// </summary>
public class LevelEditor : Component
{
    // ---- palette (every track-building scene) ----

    /// <summary>Piece templates, indexed by a cell's piece type (0 filler, 1 gem road, 2 "Finish", 26 water).</summary>
    public List<GameObject> basePieces = new();

    /// <summary>Per piece type, its modifier templates.</summary>
    public List<Modifier> modifierPieces = new();

    /// <summary>The world (scenery) objects, indexed by a track's world type.</summary>
    public List<GameObject> worldTypes = new();

    /// <summary>Height column under raised pieces.</summary>
    public GameObject? heightPiece;

    /// <summary>Height column under raised water.</summary>
    public GameObject? waterHeightPiece;

    /// <summary>The checkpoint gate template, named "CheckPoint".</summary>
    public GameObject? checkpointObject;

    // ---- editor scene data ----

    /// <summary>Names shown for the piece types and for the worlds; the template names when missing.</summary>
    public List<string> pieceNames = new();
    public List<string> worldNames = new();

    public Camera? mainCam;

    /// <summary>Carries the editor camera; dragging moves it over the grid.</summary>
    public Transform? editorCameraMover;

    public Material? mainMaterial;
    public Material? highlightedMaterial;
    public Material? waterMaterial;
    public Material? waterHighlightMaterial;

    /// <summary>Main texture of the highlight per surface type.</summary>
    public List<Texture2D> highlightTexs = new();

    public Button? pieceLeft, pieceRight, pieceCenter, modLeft, modRight, modCenter;
    public Button? rotate, moveUp, moveDown, scaleUp, scaleDown, checkPoint, changeWorld, save, levelTitleSave, test;
    public Button? warningClose, finishWarningClose, surfaceButton, undoButton, redoButton, backButton;
    public Button? saveCancel, leaveConfirm, leaveCancel, gridClose;

    public GameObject? editorUI;
    public GameObject? grid;
    public GameObject? pieceGrid;
    public GameObject? modGrid;

    /// <summary>Where the palette grids put their tiles.</summary>
    public UiElement? pieceGridTiles;
    public UiElement? modGridTiles;

    public GameObject? startIndicator;

    /// <summary>A frame shown around the selected cell, following its piece.</summary>
    public GameObject? selectionMarker;
    public GameObject? saveMenu, warningMenu, finishWarning, leaveMenu;
    public InputField? textInput;

    /// <summary>Says why the typed title would be refused; empty while it is fine.</summary>
    public Text? titleProblem;

    public Text? pieceLabel, modLabel, cellInfo, statusText, worldLabel;

    /// <summary>The car, active only while test-driving, with what shows while driving (HUD, chase cameras, driving controls).</summary>
    public GameObject? RcCar;
    public GameObject? raceControls;

    /// <summary>The chase cameras of the test drive.</summary>
    public GameObject? driveCameras;
    public Restart? restartScript;
    public Controls? rcControls;

    /// <summary>The drive/edit toggle's label.</summary>
    public Text? driveEditButton;

    public LoadLevel? levelLoader;

    public float maxHeight = 6f;
    public float minHeight = -2f;
    public float maxScale = 3f;
    public float adjustmentAmount = 0.1f;
    public float repeatDelay = 0.4f;
    public float repeatRate = 0.08f;

    /// <summary>Drag tuning: units the mover travels per pixel of drag at the default zoom.</summary>
    public float editorCamMoveSpeed = 0.12f;
    public float mouseDragSensitivity = 1f;

    /// <summary>Pixels of pointer travel after which a press drags the view, and after which a release no longer selects.</summary>
    public float camMoveSensitivity = 4f;
    public float clickCancelSensitivty = 8f;

    /// <summary>The camera's distance from the point it looks at, its limits and the step of one wheel notch.</summary>
    public float camDistance = 95f;
    public float minCamDistance = 35f;
    public float maxCamDistance = 160f;
    public float zoomStep = 8f;

    /// <summary>Units per second the left stick moves the view.</summary>
    public float stickPanSpeed = 60f;

    /// <summary>The mover's x and z stay within these.</summary>
    public float camMin = -130f;
    public float camMax = 12f;

    public ISettingsStore? settings;

    // ---- state (code) ----

    public GameObject? current;
    public PieceInfo? currentInfo;
    public int currentType;
    public int currentMod = -1;
    public bool canMove;
    public bool canHitPiece = true;
    public bool holdingMouse;
    public Button? holdingButton;
    public Vector2 mousePos, mouseStart, mouseSpeed;

    /// <summary>The car is being test-driven.</summary>
    public bool testing;

    public EditHistory history = new();

    /// <summary>The history state last saved; a different one means unsaved changes.</summary>
    public long savedState;

    private readonly Dictionary<Button, Action> _actions = new();
    private Key _heldKey = Key.None;
    private float _keyRepeatAt;
    private bool _pressOnUi;
    private bool _panning;
    private Vector2 _panLast;
    private string _lastTitleProblem = "";
    private bool _repeatStep;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    private int Slot => Settings.GetInt(RaceKeys.CurrentLevel);

    private Level Track => levelLoader!.thisLevel;

    private bool IsEditorScene => Runtime?.Scenes.CurrentScene == LoadLevel.EditorScene && levelLoader is not null && mainCam is not null;

    /// <summary>The track differs from what was last saved.</summary>
    public bool HasUnsavedChanges => history.StateId != savedState;

    /// <summary>A dialog or palette grid is open (editor keys wait until it is closed).</summary>
    public bool DialogOpen =>
        IsOn(saveMenu) || IsOn(warningMenu) || IsOn(finishWarning) || IsOn(leaveMenu) || IsOn(pieceGrid) || IsOn(modGrid);

    public override void Start()
    {
        if (!IsEditorScene)
            return;
        BindButtons();
        instantiatePieceDisplays();
        pieceLeft?.GameObject.SetActive(false);
        modLeft?.GameObject.SetActive(false);
        modRight?.GameObject.SetActive(false);
        RestoreCamera();
        PlaceCamera();
        SetDriving(false);
        Invoke(nameof(SelectStartPiece), 0.2f);
        ShowWorld();
    }

    // ---- camera ----

    /// <summary>Moves the camera mover to the x and z stored under "Cam" + N; an empty or unreadable value leaves it.</summary>
    public void RestoreCamera()
    {
        if (editorCameraMover is null)
            return;
        var text = Settings.GetString(RaceKeys.CamOf(Slot));
        if (string.IsNullOrEmpty(text))
            return;
        var parts = text.Replace("(", "").Replace(")", "").Split(',');
        if (parts.Length < 3
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z))
            return;
        var p = editorCameraMover.Position;
        editorCameraMover.Position = new Vector3(x, p.Y, z);
        ClampMover();
    }

    /// <summary>Stores the mover's place under "Cam" + N as "(x, y, z)" with two decimals.</summary>
    public void StoreCamera()
    {
        if (editorCameraMover is null)
            return;
        var p = editorCameraMover.Position;
        string F(float v) => v.ToString("F2", CultureInfo.InvariantCulture);
        Settings.SetString(RaceKeys.CamOf(Slot), "(" + F(p.X) + ", " + F(p.Y) + ", " + F(p.Z) + ")");
    }

    private void ClampMover()
    {
        if (editorCameraMover is null)
            return;
        var p = editorCameraMover.Position;
        editorCameraMover.Position = new Vector3(MathX.Clamp(p.X, camMin, camMax), p.Y, MathX.Clamp(p.Z, camMin, camMax));
    }

    /// <summary>Sets the zoom (distance to the point looked at) within its limits.</summary>
    public void Zoom(float change)
    {
        camDistance = MathX.Clamp(camDistance + change, minCamDistance, maxCamDistance);
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (mainCam is null)
            return;
        var t = mainCam.Transform;
        t.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, -camDistance), t.LocalRotation);
    }

    /// <summary>Moves the view by a drag of <paramref name="pixels"/> (window pixels, + y down): the ground follows the pointer.</summary>
    public void Pan(Vector2 pixels)
    {
        if (editorCameraMover is null || mainCam is null)
            return;
        var (right, forward) = GroundAxes();
        var scale = editorCamMoveSpeed * camDistance / 95f;
        editorCameraMover.Position += (-right * pixels.X + forward * pixels.Y) * scale;
        ClampMover();
    }

    // The camera's right and forward directions laid flat on the ground.
    private (Vector3 Right, Vector3 Forward) GroundAxes()
    {
        var t = mainCam!.Transform;
        var right = t.TransformDirection(Vector3.UnitX);
        var forward = t.TransformDirection(Vector3.UnitZ);
        right = MathX.NormalizeSafe(new Vector3(right.X, 0f, right.Z));
        forward = MathX.NormalizeSafe(new Vector3(forward.X, 0f, forward.Z));
        return (right, forward);
    }

    // ---- palette displays ----

    /// <summary>Builds the piece palette grid: one tile per type, named with its index.</summary>
    public void instantiatePieceDisplays()
    {
        if (pieceGridTiles is null || Runtime is not { } runtime)
            return;
        for (var n = 0; n < basePieces.Count; n++)
        {
            var tile = UiFactory.Button(runtime, n.ToString(CultureInfo.InvariantCulture), pieceGridTiles, PieceName(n));
            PlaceTile(tile, n);
            tile.OnClick.AddListener(() => OnGridTile(tile.Name, pieces: true));
        }
        pieceGrid?.SetActive(false);
    }

    /// <summary>Rebuilds the modifier grid for the current type: "None" (named -1), then one tile per modifier.</summary>
    public void instantiateModSiplays()
    {
        if (modGridTiles is not null && Runtime is { } runtime)
        {
            foreach (var child in ChildrenOf(modGridTiles.Transform))
                Destroy(child.GameObject);
            var mods = ModifiersOf(currentType);
            if (mods.Count > 0)
            {
                var none = UiFactory.Button(runtime, "-1", modGridTiles, "None");
                PlaceTile(none, 0);
                none.OnClick.AddListener(() => OnGridTile("-1", pieces: false));
                for (var a = 0; a < mods.Count; a++)
                {
                    var tile = UiFactory.Button(runtime, a.ToString(CultureInfo.InvariantCulture), modGridTiles, ModName(currentType, a));
                    PlaceTile(tile, a + 1);
                    tile.OnClick.AddListener(() => OnGridTile(tile.Name, pieces: false));
                }
            }
        }
        ShowArrows();
    }

    private void OnGridTile(string name, bool pieces)
    {
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) || current is null)
            return;
        WithdrawVerify();
        if (pieces)
        {
            pieceGrid?.SetActive(false);
            Edit("type", () => changePiece(b - currentType, respawnSame: true));
        }
        else
        {
            modGrid?.SetActive(false);
            Edit("mod", () => changeModifier(b - currentMod));
        }
    }

    private void ShowArrows()
    {
        var last = ModifiersOf(currentType).Count - 1;
        modLeft?.GameObject.SetActive(currentMod > -1);
        modRight?.GameObject.SetActive(currentMod < last);
        pieceLeft?.GameObject.SetActive(currentType > 0);
        pieceRight?.GameObject.SetActive(currentType < basePieces.Count - 1);
        if (pieceLabel is not null)
            pieceLabel.Value = PieceName(currentType) + $"  ({currentType + 1}/{basePieces.Count})";
        if (modLabel is not null)
            modLabel.Value = last < 0 ? "No modifiers" : currentMod < 0 ? "No modifier" : ModName(currentType, currentMod);
        if (modCenter is not null)
            modCenter.Interactable = last >= 0;
        if (scaleUp is not null)
            scaleUp.Interactable = currentMod >= 0;
        if (scaleDown is not null)
            scaleDown.Interactable = currentMod >= 0;
        ShowCellInfo();
    }

    /// <summary>The name shown for piece type <paramref name="type"/>.</summary>
    public string PieceName(int type) =>
        type >= 0 && type < pieceNames.Count ? pieceNames[type] : type >= 0 && type < basePieces.Count ? basePieces[type].Name : "?";

    private string ModName(int type, int mod)
    {
        var mods = ModifiersOf(type);
        return mod >= 0 && mod < mods.Count ? Spaced(mods[mod].Name) : "None";
    }

    private static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0 && sb[^1] != ' ')
                sb.Append(' ');
            sb.Append(sb.Length == 0 ? c : char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    private void ShowCellInfo()
    {
        if (cellInfo is null)
            return;
        if (currentInfo is null || levelLoader is null)
        {
            cellInfo.Value = "";
            return;
        }
        var i = currentInfo.number;
        var cell = Track.levelPieces[i];
        var text = $"Row {i / levelLoader.gridSize + 1}, column {i % levelLoader.gridSize + 1}:  {PieceName(cell.basePiece)}" +
                   $"   height {cell.height.ToString("0.0", CultureInfo.InvariantCulture)}";
        if (cell.modifier >= 0)
            text += $"   stretch {cell.scale.ToString("0.0", CultureInfo.InvariantCulture)}";
        if (cell.isCheckpoint)
            text += "   checkpoint";
        cellInfo.Value = text;
    }

    private void ShowWorld()
    {
        if (worldLabel is null || levelLoader is null)
            return;
        var w = Track.worldType;
        var world = w >= 0 && w < worldNames.Count ? worldNames[w] : "World " + (w + 1);
        var grip = Track.trackType switch { 1 => "high grip", 2 => "low grip", _ => "normal grip" };
        worldLabel.Value = world + ",  " + grip;
    }

    // ---- selection ----

    /// <summary>Selects the piece in the middle of the screen, then marks the start.</summary>
    public void SelectStartPiece()
    {
        if (highlightedMaterial is not null && levelLoader is not null && Track.trackType >= 0 && Track.trackType < highlightTexs.Count)
            highlightedMaterial.MainTexture = highlightTexs[Track.trackType];
        if (mainCam is not null)
        {
            var ray = mainCam.ScreenPointToRay(new Vector3(mainCam.PixelWidth / 2, mainCam.PixelHeight / 2, 0f));
            SelectByRay(ray);
        }
        FindFinishLine();
    }

    /// <summary>Selects the piece under window pixel <paramref name="pointer"/> (origin top left).</summary>
    public bool SelectAtPointer(Vector2 pointer)
    {
        if (mainCam is null)
            return false;
        return SelectByRay(mainCam.ScreenPointToRay(new Vector3(pointer.X, mainCam.PixelHeight - pointer.Y, 0f)));
    }

    private bool SelectByRay(Ray ray)
    {
        if (levelLoader is null)
            return false;
        GameObject? piece = null;
        Vector3? point = null;
        if (PhysicsSystem.For(this) is { } physics && physics.Raycast(ray.Origin, ray.Direction, 300f, out var hit))
        {
            var go = hit.Collider.GameObject;
            piece = go.GetComponent<PieceInfo>() is not null ? go
                : go.Transform.Parent?.GameObject is { } p && p.GetComponent<PieceInfo>() is not null ? p
                : go.Transform.Parent?.Parent?.GameObject is { } pp && pp.GetComponent<PieceInfo>() is not null ? pp
                : null;
            point = hit.Point;
        }
        else if (ray.Direction.Y < -1e-4f)
            point = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        // Something that is not a piece (a prop, a gate's frame) selects the cell it stands on.
        if ((piece is null || levelLoader.GetPieceIndex(piece) < 0) && point is { } at)
        {
            var tile = levelLoader.tileSize;
            var r = (int)MathF.Round(-at.X / tile);
            var c = (int)MathF.Round(-at.Z / tile);
            var n = levelLoader.gridSize;
            if (r < 0 || r >= n || c < 0 || c >= n)
                return false;
            piece = levelLoader.spawnedPieces[r * n + c];
        }
        if (piece is null)
            return false;
        Select(piece);
        return true;
    }

    /// <summary>Selects cell <paramref name="index"/>.</summary>
    public void SelectCell(int index)
    {
        if (levelLoader is null || index < 0 || index >= levelLoader.spawnedPieces.Count)
            return;
        Select(levelLoader.spawnedPieces[index]);
    }

    private void Select(GameObject piece)
    {
        if (current is not null)
            SetHightlights(false);
        current = piece;
        currentInfo = piece.GetComponent<PieceInfo>();
        currentType = currentInfo?.pieceType ?? 0;
        currentMod = currentInfo?.modType ?? -1;
        SetHightlights(true);
        instantiateModSiplays();
    }

    /// <summary>Moves the selection by whole cells along the grid axes nearest to the camera's right and forward.</summary>
    public void MoveSelection(int screenRight, int screenUp)
    {
        if (levelLoader is null || currentInfo is null || mainCam is null)
            return;
        var (right, forward) = GroundAxes();
        var move = right * screenRight + forward * screenUp;
        // A row steps along -x, a column along -z.
        int dr = 0, dc = 0;
        if (MathF.Abs(move.X) >= MathF.Abs(move.Z))
            dr = move.X < 0 ? 1 : -1;
        else
            dc = move.Z < 0 ? 1 : -1;
        var n = levelLoader.gridSize;
        var r = Math.Clamp(currentInfo.number / n + dr, 0, n - 1);
        var c = Math.Clamp(currentInfo.number % n + dc, 0, n - 1);
        SelectCell(r * n + c);
        KeepInView();
    }

    // Keyboard moves pull the view along once the selection nears the screen's edge.
    private void KeepInView()
    {
        if (current is null || mainCam is null || editorCameraMover is null)
            return;
        var v = mainCam.WorldToViewportPoint(current.Transform.Position);
        if (v.X < 0.15f || v.X > 0.85f || v.Y < 0.2f || v.Y > 0.85f)
        {
            var p = current.Transform.Position;
            editorCameraMover.Position = new Vector3(p.X, editorCameraMover.Position.Y, p.Z);
            ClampMover();
        }
    }

    // ---- highlighting ----

    /// <summary>Puts the highlight on the selected piece and everything below it, or takes it off; water keeps its own pair of materials.</summary>
    public void SetHightlights(bool on)
    {
        if (current is null || current.IsDestroyed)
            return;
        foreach (var renderer in current.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = renderer.SharedMaterial;
            var isWater = m is not null && (m == waterMaterial || m == waterHighlightMaterial);
            var look = isWater ? (on ? waterHighlightMaterial : waterMaterial) : (on ? highlightedMaterial : mainMaterial);
            if (look is not null && (isWater || m is null || m == mainMaterial || m == highlightedMaterial))
                renderer.SharedMaterial = look;
        }
    }

    /// <summary>The highlight again, for a column made since.</summary>
    public void HeightHighlights() => SetHightlights(true);

    // ---- start marker ----

    /// <summary>Names the first finish piece "Finish(Clone)" and marks it as the start; later finish pieces become "Finish2".</summary>
    public void FindFinishLine()
    {
        if (levelLoader is null)
            return;
        var cells = Track.levelPieces;
        var first = Array.FindIndex(cells, c => c.basePiece == LoadLevel.FinishPiece);
        if (first < 0 || first >= levelLoader.spawnedPieces.Count)
        {
            startIndicator?.SetActive(false);
            return;
        }
        var start = levelLoader.spawnedPieces[first];
        start.Name = Restart.StartPieceName;
        if (startIndicator is not null)
        {
            startIndicator.SetActive(!testing);
            startIndicator.Transform.Position = start.Transform.Position;
            startIndicator.Transform.Rotation = start.Transform.Rotation;
        }
        ResetNames(first + 1);
    }

    /// <summary>Names the spawned piece of every finish cell from <paramref name="start"/> on "Finish2".</summary>
    public void ResetNames(int start)
    {
        var cells = Track.levelPieces;
        for (var i = start; i < cells.Length && i < levelLoader!.spawnedPieces.Count; i++)
        {
            if (cells[i].basePiece == LoadLevel.FinishPiece)
                levelLoader.spawnedPieces[i].Name = "Finish2";
        }
    }

    // ---- buttons ----

    private void BindButtons()
    {
        void Bind(Button? b, Action action, bool repeats = false)
        {
            if (b is null)
                return;
            _actions[b] = action;
            b.OnClick.AddListener(() => OnClick(b));
            if (repeats)
            {
                b.OnPress.AddListener(() => OnDown(b));
                b.OnRelease.AddListener(OnUp);
            }
        }
        Bind(pieceLeft, () => changePiece(-1), true);
        Bind(pieceRight, () => changePiece(1), true);
        Bind(modLeft, () => changeModifier(-1), true);
        Bind(modRight, () => changeModifier(1), true);
        Bind(rotate, Rotate, true);
        Bind(moveUp, () => changeHeight(1), true);
        Bind(moveDown, () => changeHeight(-1), true);
        Bind(scaleUp, () => changeScale(1), true);
        Bind(scaleDown, () => changeScale(-1), true);
        foreach (var b in new[] { pieceCenter, modCenter, checkPoint, changeWorld, save, levelTitleSave, test, warningClose, finishWarningClose,
                     surfaceButton, undoButton, redoButton, backButton, saveCancel, leaveConfirm, leaveCancel, gridClose })
        {
            if (b is not null)
                b.OnClick.AddListener(() => OnClick(b));
        }
        textInput?.OnValueChanged.AddListener(CheckTitle);
        textInput?.OnSubmitText.AddListener(_ => OnClick(levelTitleSave));
    }

    // Buttons that change nothing the car drives on leave a driven-through track verified: opening the palettes,
    // the dialogs, saving and switching to or from the test drive.
    private bool KeepsVerify(Button? button) =>
        button is not null && (button == pieceCenter || button == modCenter || button == save || button == levelTitleSave || button == test
            || button == warningClose || button == finishWarningClose || button == saveCancel || button == leaveConfirm
            || button == leaveCancel || button == gridClose || button == backButton);

    /// <summary>Every editor button reports its press here.</summary>
    public void OnClick(Button? button)
    {
        if (button is null)
            return;
        if (!KeepsVerify(button))
            WithdrawVerify();
        var repeated = holdingMouse && holdingButton == button;
        CancelInvoke(nameof(HoldingButton));
        canHitPiece = false;

        if (current is not null && _actions.TryGetValue(button, out var action))
        {
            // A hold that already repeated has done its work; the release adds no further step.
            if (!repeated)
                Edit(button.Name, action);
        }
        else if (current is not null && button == pieceCenter)
        {
            modGrid?.SetActive(false);
            pieceGrid?.SetActive(!IsOn(pieceGrid));
            FocusFirst(pieceGridTiles, IsOn(pieceGrid));
        }
        else if (current is not null && button == modCenter)
        {
            if (ModifiersOf(currentType).Count > 0)
            {
                pieceGrid?.SetActive(false);
                modGrid?.SetActive(!IsOn(modGrid));
                FocusFirst(modGridTiles, IsOn(modGrid));
            }
        }
        else if (current is not null && button == checkPoint)
            Edit("checkpoint", ToggleCheckpoint);

        if (button == changeWorld)
            Edit("world", () =>
            {
                Track.worldType = worldTypes.Count == 0 ? 0 : (Track.worldType + 1) % worldTypes.Count;
                ChangeWorld();
            });
        else if (button == surfaceButton)
            Edit("surface", TrackSurface);
        else if (button == undoButton)
            Undo();
        else if (button == redoButton)
            Redo();
        else if (button == save)
            OpenSave();
        else if (button == warningClose)
            warningMenu?.SetActive(false);
        else if (button == finishWarningClose)
            finishWarning?.SetActive(false);
        else if (button == levelTitleSave)
            SaveWithTitle();
        else if (button == saveCancel)
            saveMenu?.SetActive(false);
        else if (button == gridClose)
            CloseGrids();
        else if (button == test)
            ToggleTestDrive();
        else if (button == backButton)
            Back();
        else if (button == leaveConfirm)
            Leave();
        else if (button == leaveCancel)
            leaveMenu?.SetActive(false);
        _repeatStep = false;
    }

    /// <summary>A repeating button went down: after <see cref="repeatDelay"/> its action repeats every <see cref="repeatRate"/>.</summary>
    public void OnDown(Button? button)
    {
        canHitPiece = false;
        holdingMouse = false;
        holdingButton = button;
        InvokeRepeating(nameof(HoldingButton), repeatDelay, repeatRate);
    }

    /// <summary>The repeating button was let go.</summary>
    public void OnUp()
    {
        CancelInvoke(nameof(HoldingButton));
        holdingButton = null;
    }

    /// <summary>One repeat step of the held button.</summary>
    public void HoldingButton()
    {
        holdingMouse = true;
        if (current is null || holdingButton is null || !_actions.TryGetValue(holdingButton, out var action))
            return;
        if ((holdingButton == scaleUp || holdingButton == scaleDown) && currentMod < 0)
            return;
        WithdrawVerify();
        _repeatStep = true;
        Edit(holdingButton.Name, action);
        _repeatStep = false;
    }

    private void WithdrawVerify() => Settings.SetInt(RaceKeys.VerifyOf(Slot), 0);

    // ---- edits ----

    // Runs an edit of the selected cell or of the whole track and keeps what it changed for undo.
    private void Edit(string action, Action edit)
    {
        if (levelLoader is null)
            return;
        var cell = currentInfo?.number ?? -1;
        var before = cell >= 0 ? Track.levelPieces[cell].Clone() : null;
        int world = Track.worldType, surface = Track.trackType;
        edit();
        var after = cell >= 0 ? Track.levelPieces[cell].Clone() : null;
        if (Same(before, after) && world == Track.worldType && surface == Track.trackType)
        {
            ShowCellInfo();
            return;
        }
        history.Push(new TrackEdit(cell, before, after, world, Track.worldType, surface, Track.trackType, action), fold: _repeatStep);
        if (action == "world")
            savedState = history.StateId;
        Status("");
        ShowCellInfo();
        ShowWorld();
    }

    private static bool Same(LevelPiece? a, LevelPiece? b) =>
        a is null ? b is null : b is not null && a.basePiece == b.basePiece && a.modifier == b.modifier && a.rotation == b.rotation
            && a.height.Equals(b.height) && a.scale.Equals(b.scale) && a.isCheckpoint == b.isCheckpoint;

    /// <summary>Takes back the last edit: the cell record and its spawned piece go back together.</summary>
    public void Undo() => Apply(history.Undo(), undo: true);

    /// <summary>Makes the last undone edit again.</summary>
    public void Redo() => Apply(history.Redo(), undo: false);

    private void Apply(TrackEdit? edit, bool undo)
    {
        if (edit is null || levelLoader is null)
        {
            Status(undo ? "Nothing to undo." : "Nothing to redo.");
            return;
        }
        WithdrawVerify();
        CloseGrids();
        var world = undo ? edit.WorldBefore : edit.WorldAfter;
        var surface = undo ? edit.SurfaceBefore : edit.SurfaceAfter;
        if (world != Track.worldType)
        {
            Track.worldType = world;
            ShowWorldObjects();
        }
        if (surface != Track.trackType)
        {
            Track.trackType = surface;
            ApplySurface();
        }
        if ((undo ? edit.Before : edit.After) is { } cell && edit.Cell >= 0)
        {
            Track.levelPieces[edit.Cell] = cell.Clone();
            RebuildCell(edit.Cell);
            SelectCell(edit.Cell);
        }
        FindFinishLine();
        ShowArrows();
        ShowWorld();
        Status((undo ? "Undone: " : "Redone: ") + Describe(edit.Action));
    }

    private static string Describe(string action) => action switch
    {
        "pieceLeft" or "pieceRight" or "type" => "piece change",
        "modLeft" or "modRight" or "mod" => "modifier change",
        "rotate" => "turn",
        "moveUp" or "moveDown" => "height change",
        "scaleUp" or "scaleDown" => "stretch change",
        "checkpoint" => "checkpoint",
        "world" => "world change",
        "surface" => "grip change",
        _ => action,
    };

    // Replaces cell i's spawned piece by a new one built from the record.
    private void RebuildCell(int i)
    {
        var loader = levelLoader!;
        var old = loader.spawnedPieces[i];
        if (old == current)
        {
            current = null;
            currentInfo = null;
        }
        Destroy(old);
        var piece = loader.SpawnCell(i);
        loader.UpdateMissing(piece, i);
        loader.UpdateWater();
    }

    /// <summary>Changes the selected cell's piece type by <paramref name="direction"/> within the palette; turn, height and checkpoint stay.</summary>
    public void changePiece(int direction) => changePiece(direction, respawnSame: false);

    private void changePiece(int direction, bool respawnSame)
    {
        if (currentInfo is null || levelLoader is null)
            return;
        var t = MathX.Clamp(currentType + direction, 0, basePieces.Count - 1);
        if (t == currentType && !respawnSame)
            return;
        if (t != currentType)
            currentMod = -1;
        currentType = t;
        var i = currentInfo.number;
        var cell = Track.levelPieces[i];
        cell.basePiece = t;
        // Choosing the same type from the grid keeps its modifier, spawned again so that piece and record agree.
        cell.modifier = currentMod < ModifiersOf(t).Count ? currentMod : -1;
        currentMod = cell.modifier;
        RebuildCell(i);
        SelectCell(i);
        changeHeight(0);
        updateInfo();
        if (t == 0 || t == basePieces.Count - 1)
            OnUp();
        FindFinishLine();
    }

    /// <summary>Steps the selected cell's modifier by <paramref name="direction"/> (-1 is none); the stretch carries over.</summary>
    public void changeModifier(int direction)
    {
        if (current is null || currentInfo is null)
            return;
        var mods = ModifiersOf(currentType);
        currentMod = MathX.Clamp(currentMod + direction, -1, mods.Count - 1);
        var s = 1f;
        if (currentInfo.mod is { } old)
        {
            s = old.Transform.LocalScale.Z;
            Destroy(old);
            currentInfo.mod = null;
        }
        if (currentMod >= 0)
        {
            var mod = Instantiate(mods[currentMod], current.Transform.Position, current.Transform.Rotation, current.Transform);
            var scale = mod.Transform.LocalScale;
            mod.Transform.LocalScale = new Vector3(scale.X, scale.Y, s);
            currentInfo.mod = mod;
        }
        currentInfo.modType = currentMod;
        if (currentMod == -1 || currentMod == mods.Count - 1)
            OnUp();
        updateInfo();
        ShowArrows();
        SetHightlights(true);
    }

    /// <summary>Turns the selected piece a quarter about the vertical.</summary>
    public void Rotate()
    {
        if (current is null || currentInfo is null)
            return;
        var turn = (Heading(current) + 90) % 360;
        current.Transform.Rotation = MathX.Euler(-90f, 0f, turn);
        updateInfo();
        FindFinishLine();
    }

    /// <summary>Raises (+1) or lowers (-1) the selected piece one step; 0 only snaps it onto the 0.1 grid.</summary>
    public void changeHeight(int direction)
    {
        if (current is null)
            return;
        var p = current.Transform.Position;
        var y = MathX.RoundHalfToEven(p.Y * 10f) / 10f;
        float raised = y + adjustmentAmount * direction;
        current.Transform.Position = new Vector3(p.X, MathX.Clamp(raised, minHeight, maxHeight), p.Z);
        Invoke(nameof(HeightHighlights), 0.05f);
        updateInfo();
        levelLoader?.UpdateWater();
    }

    /// <summary>Stretches the selected piece's modifier one step up (+1) or down (-1) within 0.5 and <see cref="maxScale"/>.</summary>
    public void changeScale(int direction)
    {
        if (currentInfo?.mod is not { } mod || currentMod < 0)
            return;
        var s = mod.Transform.LocalScale;
        var z = MathX.RoundHalfToEven(s.Z * 10f) / 10f;
        float stretched = z + adjustmentAmount * direction;
        mod.Transform.LocalScale = new Vector3(s.X, s.Y, MathX.Clamp(stretched, 0.5f, maxScale));
        updateInfo();
    }

    private void ToggleCheckpoint()
    {
        if (current is null || currentInfo is null)
            return;
        var cell = Track.levelPieces[currentInfo.number];
        if (cell.isCheckpoint)
        {
            foreach (var child in ChildrenOf(current.Transform))
            {
                if (child.GameObject.Name == "CheckPoint(Clone)")
                    Destroy(child.GameObject);
            }
        }
        else if (checkpointObject is not null)
        {
            var gate = Instantiate(checkpointObject, current.Transform);
            gate.Transform.LocalPosition = Vector3.Zero;
            gate.Transform.LocalRotation = Quaternion.Identity;
        }
        cell.isCheckpoint = !cell.isCheckpoint;
    }

    /// <summary>Switches on the track's world and saves the track (a world change is kept at once).</summary>
    public void ChangeWorld()
    {
        ShowWorldObjects();
        TrySave();
    }

    private void ShowWorldObjects()
    {
        foreach (var world in worldTypes)
            world?.SetActive(false);
        if (Track.worldType >= 0 && Track.worldType < worldTypes.Count)
            worldTypes[Track.worldType]?.SetActive(true);
    }

    /// <summary>Steps the track's grip 0 → 1 → 2 → 0 and shows it on the surface and the highlight.</summary>
    public void TrackSurface()
    {
        Track.trackType = (Track.trackType + 1) % 3;
        ApplySurface();
    }

    private void ApplySurface()
    {
        if (rcControls is not null)
            rcControls.SetTractionMode(Track.trackType);
        else
            levelLoader?.ApplySurface(Track.trackType);
        if (highlightedMaterial is not null && Track.trackType < highlightTexs.Count)
            highlightedMaterial.MainTexture = highlightTexs[Track.trackType];
    }

    /// <summary>Copies the selected piece into its cell record: type, modifier, turn, height and, with a modifier, its stretch.</summary>
    public void updateInfo()
    {
        if (current is null || currentInfo is null || levelLoader is null)
            return;
        var cell = Track.levelPieces[currentInfo.number];
        cell.basePiece = currentType;
        cell.modifier = currentMod;
        cell.rotation = Heading(current);
        cell.height = current.Transform.Position.Y;
        if (currentMod >= 0 && currentInfo.mod is { } mod)
            cell.scale = mod.Transform.LocalScale.Z;
        currentInfo.pieceType = currentType;
        currentInfo.modType = currentMod;
    }

    /// <summary>
    /// A piece's turn about the vertical in whole degrees 0..359, read from where its local x axis points (the
    /// stored Euler angles sit at the pitch where yaw and roll cannot be told apart).
    /// </summary>
    public static int Heading(GameObject piece)
    {
        var x = piece.Transform.TransformDirection(Vector3.UnitX);
        var degrees = MathF.Atan2(-x.Z, x.X) * 180f / MathF.PI;
        var turn = MathX.RoundToInt(degrees);
        return ((turn % 360) + 360) % 360;
    }

    // ---- save ----

    private bool HasCheckpoint => Track.levelPieces.Any(c => c.isCheckpoint);

    private bool HasFinish => Track.levelPieces.Any(c => c.basePiece == LoadLevel.FinishPiece);

    private void OpenSave()
    {
        CloseGrids();
        if (HasCheckpoint && HasFinish)
        {
            saveMenu?.SetActive(true);
            if (textInput is not null)
            {
                textInput.SetTextWithoutNotify(TrackTitle.ForDisplay(Track.title));
                CheckTitle(textInput.Text);
                UiSystem.Of(this)?.Select(textInput);
                textInput.ActivateInputField();
            }
        }
        else if (HasCheckpoint)
            finishWarning?.SetActive(true);
        else
            warningMenu?.SetActive(true);
    }

    /// <summary>Flags a title the server would refuse while it is typed; the save button waits for a good one.</summary>
    public void CheckTitle(string text)
    {
        var problem = TrackTitle.Problem(text ?? "") ?? "";
        _lastTitleProblem = problem;
        if (titleProblem is not null)
            titleProblem.Value = problem;
        if (levelTitleSave is not null)
            levelTitleSave.Interactable = problem.Length == 0;
    }

    private void SaveWithTitle()
    {
        var typed = textInput?.Text ?? "";
        CheckTitle(typed);
        if (_lastTitleProblem.Length > 0)
            return;
        var old = Track.title;
        Track.title = TrackTitle.ForStorage(typed);
        if (TrySave())
        {
            saveMenu?.SetActive(false);
            Status("Saved.");
        }
        else
            Track.title = old;
    }

    /// <summary>Stores the track under "Level" + N; on failure the slot keeps what it held and the player is told.</summary>
    public bool TrySave()
    {
        if (levelLoader is null)
            return false;
        var creator = Track.creator;
        bool saved;
        string reason = "";
        try
        {
            saved = levelLoader.SaveLevel();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            saved = false;
            reason = e.Message;
            Log.Error("Level" + Slot + " not saved: " + e.Message);
        }
        if (!saved)
        {
            Track.creator = creator;
            Status("Not saved: the track could not be written" + (reason.Length > 0 ? " (" + reason + ")" : "") + ". The slot keeps its last saved track.");
            return false;
        }
        savedState = history.StateId;
        return true;
    }

    private void Status(string text)
    {
        if (statusText is not null)
            statusText.Value = text;
    }

    // ---- test drive ----

    private void ToggleTestDrive()
    {
        if (levelLoader is null)
            return;
        TrySave();
        if (testing)
        {
            StoreCamera();
            var selected = currentInfo?.number ?? -1;
            testing = false;
            levelLoader.LoadTheLevel();
            SetDriving(false);
            if (selected >= 0)
                SelectCell(selected);
            FindFinishLine();
            return;
        }
        if (!HasFinish)
        {
            finishWarning?.SetActive(true);
            return;
        }
        CancelInvoke(nameof(SelectStartPiece));
        CloseGrids();
        SetHightlights(false);
        var keep = currentInfo?.number ?? -1;
        testing = true;
        // A fresh build: the gates register with the timer afresh and nothing of the editing is left over.
        levelLoader.LoadTheLevel();
        current = null;
        currentInfo = null;
        _keepSelection = keep;
        SetDriving(true);
        FindFinishLine();
        restartScript?.ResetPositions();
        RcCar?.SetActive(true);
        restartScript?.OnClick();
    }

    private int _keepSelection = -1;

    private void SetDriving(bool driving)
    {
        testing = driving;
        RcCar?.SetActive(driving);
        raceControls?.SetActive(driving);
        driveCameras?.SetActive(driving);
        editorUI?.SetActive(!driving);
        grid?.SetActive(!driving);
        mainCam?.GameObject.SetActive(!driving);
        if (driving)
            startIndicator?.SetActive(false);
        if (driveEditButton is not null)
            driveEditButton.Value = driving ? "Edit (T)" : "Test drive (T)";
        if (!driving && _keepSelection >= 0 && current is null)
        {
            SelectCell(_keepSelection);
            _keepSelection = -1;
        }
    }

    // ---- leaving ----

    private void Back()
    {
        if (testing)
        {
            ToggleTestDrive();
            return;
        }
        if (HasUnsavedChanges)
        {
            leaveMenu?.SetActive(true);
            return;
        }
        Leave();
    }

    private void Leave()
    {
        leaveMenu?.SetActive(false);
        StoreCamera();
        Settings.SetInt(RaceKeys.FromGame, 1);
        Runtime?.Scenes.LoadScene(0);
    }

    private void CloseGrids()
    {
        pieceGrid?.SetActive(false);
        modGrid?.SetActive(false);
    }

    private void FocusFirst(UiElement? tiles, bool open)
    {
        if (!open || tiles is null)
            return;
        var index = tiles == pieceGridTiles ? currentType : currentMod + 1;
        var children = ChildrenOf(tiles.Transform);
        if (index >= 0 && index < children.Length && children[index].GameObject.GetComponent<Button>() is { } b
            && UiSystem.Of(this) is { } ui)
        {
            ui.Select(b);
            // The grid answers the arrows at once: its focus shows where they start.
            ui.ShowFocus = true;
        }
    }

    private IReadOnlyList<GameObject> ModifiersOf(int type) =>
        type >= 0 && type < modifierPieces.Count && modifierPieces[type] is { } m ? m.modifiers : [];

    private static Transform[] ChildrenOf(Transform t) => Enumerable.Range(0, t.ChildCount).Select(t.GetChild).ToArray();

    /// <summary>Tile size and spacing of the palette grids, in reference units, and the columns per row.</summary>
    public Vector2 gridTileSize = new(176, 46);
    public float gridTileGap = 8f;
    public int gridColumns = 5;

    private void PlaceTile(Button tile, int slot)
    {
        var col = slot % gridColumns;
        var row = slot / gridColumns;
        tile.Place(Vector2.Zero, gridTileSize,
            new Vector2(col * (gridTileSize.X + gridTileGap), row * (gridTileSize.Y + gridTileGap)));
        if (tile.GameObject.GetComponentInChildren<Text>(true) is { } label)
            label.FontSize = 18;
    }

    private static bool IsOn(GameObject? go) => go is { ActiveSelf: true };

    // ---- per frame: pointer, keys, controller ----

    public override void Update()
    {
        if (!IsEditorScene || Runtime is not { } runtime || !runtime.Services.TryGet<InputState>(out var input))
            return;
        KeyInput(input);
        if (selectionMarker is not null)
        {
            var show = !testing && current is { IsDestroyed: false };
            if (selectionMarker.ActiveSelf != show)
                selectionMarker.SetActive(show);
            if (show)
            {
                selectionMarker.Transform.Position = current!.Transform.Position;
                selectionMarker.Transform.Rotation = MathX.Euler(-90f, 0f, 0f);
            }
        }
        if (!testing)
        {
            PointerInput(input, runtime);
            ControllerPan(input);
        }
        ClampMover();
    }

    private void PointerInput(InputState input, GameRuntime runtime)
    {
        var ui = runtime.Services.TryGet<UiSystem>(out var u) ? u : null;
        if (IsOn(saveMenu) || IsOn(leaveMenu) || Time.TimeScale != 1f)
            canHitPiece = false;

        if (input.PointerPressed)
        {
            mousePos = mouseStart = input.PointerPosition;
            _pressOnUi = ui?.Raycast(input.PointerPosition) is not null;
        }
        if (input.PointerDown && !_pressOnUi)
        {
            mouseSpeed = (input.PointerPosition - mousePos) * mouseDragSensitivity;
            mousePos = input.PointerPosition;
            if (!canMove && Vector2.Distance(input.PointerPosition, mouseStart) > camMoveSensitivity)
                canMove = true;
            if (canMove)
                Pan(mouseSpeed);
        }

        // Right or middle drag pans the view.
        if (input.SecondaryDown)
        {
            if (_panning)
                Pan(input.PointerPosition - _panLast);
            _panning = true;
            _panLast = input.PointerPosition;
        }
        else
            _panning = false;

        if (input.MouseWheel != 0f && ui?.Raycast(input.PointerPosition) is null && !DialogOpen)
            Zoom(-input.MouseWheel * zoomStep);

        if (input.PointerReleased)
        {
            if (Vector2.Distance(input.PointerPosition, mouseStart) > clickCancelSensitivty)
                canHitPiece = false;
            mouseSpeed = Vector2.Zero;
            canMove = false;
            var grids = IsOn(pieceGrid) || IsOn(modGrid);
            if (!_pressOnUi && !holdingMouse && canHitPiece && !grids)
                SelectAtPointer(input.PointerPosition);
            else if (!_pressOnUi && grids)
                CloseGrids();
            holdingMouse = false;
            canHitPiece = true;
            _pressOnUi = false;
        }
    }

    private void ControllerPan(InputState input)
    {
        if (!input.ControllerConnected || DialogOpen)
            return;
        var stick = new Vector2(input.GetAxis(ControllerAxis.Horizontal), -input.GetAxis(ControllerAxis.Vertical));
        if (stick.Length() > 0.2f)
            Pan(-stick * stickPanSpeed * Time.DeltaTime / (editorCamMoveSpeed * camDistance / 95f));
        var zoom = input.GetAxis(ControllerAxis.RightVertical);
        if (MathF.Abs(zoom) > 0.3f)
            Zoom(-zoom * 60f * Time.DeltaTime);
    }

    // The editor's keys and controller buttons, each standing for one of the buttons.
    private void KeyInput(InputState input)
    {
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var pad = input.ControllerConnected;
        bool Down(Key k) => input.GetKeyDown(k);
        bool Btn(ControllerButton b) => pad && input.GetButtonDown(b);

        if (Down(Key.Escape) || Btn(ControllerButton.East))
        {
            if (IsOn(leaveMenu)) OnClick(leaveCancel);
            else if (IsOn(saveMenu)) OnClick(saveCancel);
            else if (IsOn(warningMenu)) OnClick(warningClose);
            else if (IsOn(finishWarning)) OnClick(finishWarningClose);
            else if (IsOn(pieceGrid) || IsOn(modGrid)) CloseGrids();
            else OnClick(backButton);
            return;
        }
        if (testing)
        {
            if (Down(Key.T) || Down(Key.F5) || Btn(ControllerButton.Select))
                OnClick(test);
            else if (Down(Key.R) || Btn(ControllerButton.North))
                restartScript?.ResetCar();
            return;
        }
        if (DialogOpen)
            return;

        if (ctrl)
        {
            if (Down(Key.Z) && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift))) OnClick(redoButton);
            else if (Down(Key.Z)) OnClick(undoButton);
            else if (Down(Key.Y)) OnClick(redoButton);
            else if (Down(Key.S)) OnClick(save);
            return;
        }

        if (Down(Key.Up) || Btn(ControllerButton.DpadUp)) MoveSelection(0, 1);
        if (Down(Key.Down) || Btn(ControllerButton.DpadDown)) MoveSelection(0, -1);
        if (Down(Key.Left) || Btn(ControllerButton.DpadLeft)) MoveSelection(-1, 0);
        if (Down(Key.Right) || Btn(ControllerButton.DpadRight)) MoveSelection(1, 0);

        if (Down(Key.P) || Btn(ControllerButton.LeftStick)) OnClick(pieceCenter);
        if (Down(Key.M) || Btn(ControllerButton.RightStick)) OnClick(modCenter);
        if (Down(Key.C) || Btn(ControllerButton.North)) OnClick(checkPoint);
        if (Down(Key.V)) OnClick(changeWorld);
        if (Down(Key.G)) OnClick(surfaceButton);
        if (Down(Key.T) || Down(Key.F5) || Btn(ControllerButton.Start)) OnClick(test);
        if (Btn(ControllerButton.Select)) OnClick(undoButton);

        // Keys for the repeating buttons: one step at once, then repeats while held.
        (Key Key, ControllerButton? Pad, Button? Button)[] repeating =
        [
            (Key.Q, ControllerButton.LeftShoulder, pieceLeft), (Key.E, ControllerButton.RightShoulder, pieceRight),
            (Key.A, null, modLeft), (Key.D, null, modRight),
            (Key.R, ControllerButton.West, rotate),
            (Key.W, ControllerButton.South, moveUp), (Key.S, null, moveDown),
            (Key.X, null, scaleUp), (Key.Z, null, scaleDown),
        ];
        foreach (var (key, padButton, button) in repeating)
        {
            if (button is null)
                continue;
            if (Down(key) || (padButton is { } b && Btn(b)))
            {
                Press(button);
                _heldKey = key;
                _keyRepeatAt = Time.TimeSeconds + repeatDelay;
            }
        }
        if (_heldKey != Key.None)
        {
            var entry = repeating.FirstOrDefault(r => r.Key == _heldKey);
            if (!input.GetKey(_heldKey))
                _heldKey = Key.None;
            else if (entry.Button is { } held && Time.TimeSeconds >= _keyRepeatAt)
            {
                _keyRepeatAt = Time.TimeSeconds + repeatRate;
                holdingButton = held;
                HoldingButton();
                holdingButton = null;
            }
        }
    }

    // A key press of a repeating button: the same as clicking it (shown arrows only, as on screen).
    private void Press(Button button)
    {
        if (!button.GameObject.ActiveSelf || !button.Interactable)
            return;
        holdingMouse = false;
        OnClick(button);
    }
}
