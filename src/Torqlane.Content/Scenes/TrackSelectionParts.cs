using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Online;
using Torqlane.Game.Race;

namespace Torqlane.Content.Scenes;

/// <summary>A strip of thumbnails of the own slots around the one shown; a click shows that slot.</summary>
public sealed class OwnTrackStrip : Component
{
    public LevelSelection? selection;
    public ISettingsStore? settings;
    public ITrackThumbnails? thumbs;

    /// <summary>The strip's cells, left to right, and the slot each shows now (-1: the new-track cell, -2: none).</summary>
    public List<(Button Button, Image Picture, Text Label)> cells = new();
    private readonly List<Image> _frames = new();
    public int[] slots = [];

    private const float CellStep = 88f;
    private const float CellSize = 82f;

    public void Build(GameRuntime runtime, int count)
    {
        for (var k = 0; k < count; k++)
        {
            var b = UiFactory.Button(runtime, "Slot" + k, GameObject.GetComponent<UiElement>(), "");
            b.Place(new Vector2(0, 0), new Vector2(CellSize, CellSize), new Vector2(k * CellStep, 0));
            var label = b.GameObject.GetComponentInChildren<Text>()!;
            label.FontSize = 30;
            // A yellow frame marks the slot shown.
            var frame = runtime.CreateGameObject("Frame", b.Transform).AddComponent<Image>();
            frame.Stretch(1);
            frame.Color = new Color(1f, 0.8f, 0.2f);
            frame.CornerRadius = 6;
            frame.RaycastTarget = false;
            frame.Transform.SetAsFirstSibling();
            _frames.Add(frame);
            var picture = runtime.CreateGameObject("Picture", b.Transform).AddComponent<Image>();
            picture.Stretch(4);
            picture.RaycastTarget = false;
            var at = k;
            b.OnClick.AddListener(() => Choose(at));
            cells.Add((b, picture, label));
        }
        slots = new int[count];
    }

    private void Choose(int cell)
    {
        if (selection is null || cell >= slots.Length)
            return;
        if (slots[cell] >= 0)
            selection.GoToSlot(slots[cell]);
        else if (slots[cell] == -1)
            selection.ShowNewSlot();
    }

    public override void Update()
    {
        if (selection is null)
            return;
        var store = settings ?? Runtime!.Services.Get<ISettingsStore>();
        var source = thumbs ?? (Runtime!.Services.TryGet<ITrackThumbnails>(out var t) ? t : null);
        var used = selection.UsedSlots();
        var newShown = selection.createNew is { ActiveSelf: true };
        var current = newShown ? used : store.GetInt(RaceKeys.CurrentLevel);
        // Slots 0..used-1, then the new-track cell at index "used"; the window keeps the current one in view.
        var total = used + 1;
        var first = Math.Clamp(current - cells.Count / 2, 0, Math.Max(0, total - cells.Count));
        // Fewer slots than cells: the shown ones stay centred.
        var shift = Math.Max(0, cells.Count - total) * CellStep / 2f;
        for (var k = 0; k < cells.Count; k++)
        {
            cells[k].Button.OffsetMin = new Vector2(k * CellStep + shift, 0);
            cells[k].Button.OffsetMax = new Vector2(k * CellStep + shift + CellSize, CellSize);
            var slot = first + k;
            var (button, picture, label) = cells[k];
            if (slot >= total)
            {
                slots[k] = -2;
                button.GameObject.SetActive(false);
                continue;
            }
            button.GameObject.SetActive(true);
            _frames[k].GameObject.SetActive(slot == current);
            if (slot == used)
            {
                slots[k] = -1;
                picture.Texture = null;
                picture.Color = new Color(0, 0, 0, 0);
                label.Value = "+";
                continue;
            }
            slots[k] = slot;
            var text = store.GetString(RaceKeys.LevelSlot(slot));
            var texture = source?.Get(text);
            picture.Texture = texture;
            picture.Color = texture is null ? new Color(0, 0, 0, 0) : Color.White;
            label.Value = texture is null ? (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
    }
}

/// <summary>The chosen online track's controls: race only with a readable track, votes until voted, the favourite toggle's caption.</summary>
public sealed class OnlineChoice : Component
{
    public LevelSelection? selection;
    public SendLevelVote? vote;
    public GameObject? voteGroup;
    public Text? votedText;
    public AddToFavorites? favorites;
    public Text? faveLabel;
    public Button? raceButton;
    public CreateLevelBoard? board;
    public ISettingsStore? settings;

    public override void Update()
    {
        var store = settings ?? Runtime!.Services.Get<ISettingsStore>();
        var id = store.GetString(RaceKeys.CurrentId).Trim();
        var chosen = id.Length > 0 && selection is { damaged: false };
        if (raceButton is not null)
            raceButton.Interactable = chosen;
        var voted = chosen ? store.GetInt(RaceKeys.VotedOf(id)) : 0;
        var busy = vote is { hasClicked: true };
        voteGroup?.SetActive(chosen && (voted == 0 || busy));
        if (votedText is not null)
            votedText.Value = !chosen ? "" : voted == 1 ? "You voted this track up" : voted == 2 ? "You voted this track down" : "";
        favorites?.faveButton?.SetActive(chosen);
        if (faveLabel is not null && favorites is not null)
            faveLabel.Value = favorites.CheckIDs() >= 0 && chosen ? "Unfavourite" : "Favourite";
        favorites?.faveCheck?.SetActive(chosen && favorites.CheckIDs() >= 0);
        // The chosen row is marked on the board.
        if (board is not null && selection is not null)
            foreach (var tile in board.tileScripts)
                if (tile.downloadButton?.GetComponent<Button>() is { } row)
                    row.Tint = tile.levelNumber == selection.chosen ? new Color(1.6f, 1.4f, 0.7f) : Color.White;
    }
}

/// <summary>
/// Keys and focus of the selection screen: Esc and controller B go back, Q / E, Page Up / Down and the
/// shoulder buttons page the own tracks, an open dialog takes the focus and locks what is behind it.
/// </summary>
public sealed class SelectionKeys : Component
{
    public LevelSelection? selection;
    public Button? deleteButton;

    /// <summary>What the own-track panel focuses first when it can (race, then build).</summary>
    public Selectable[] preferred = [];
    public GameObject?[] dialogs = [];
    public GameObject[] panels = [];
    private UiSystem? _ui;
    private GameObject? _front;
    private Selectable? _opener;
    private Selectable? _focusBehind;

    public void Hook(UiSystem ui)
    {
        _ui = ui;
        ui.Back += OnBack;
    }

    public override void OnDestroy()
    {
        if (_ui is not null)
            _ui.Back -= OnBack;
    }

    private void OnBack()
    {
        if (_ui?.Selected is Dropdown { IsExpanded: true })
            return;
        selection?.Back();
    }

    public override void Start()
    {
        foreach (var p in panels)
            if (p.GetComponent<CanvasGroup>() is null)
                p.AddComponent<CanvasGroup>();
        FocusFirst(selection?.startMenu);
    }

    public override void Update()
    {
        if (selection is null)
            return;
        // Nothing to delete in the empty new-track slot.
        if (deleteButton is not null)
            deleteButton.Interactable = selection.createNew is not { ActiveSelf: true };
        var front = dialogs.LastOrDefault(d => d is { ActiveSelf: true });
        foreach (var p in panels)
            if (p.GetComponent<CanvasGroup>() is { } g)
                g.Interactable = front is null;
        if (front != _front)
        {
            if (_front is null)
                _opener = _focusBehind;
            _front = front;
            // Closed, a dialog gives the focus back to the button that opened it, where that is still there.
            // (The panel behind becomes interactable again only as this frame's UI pass runs: its own flag tells.)
            if (front is null && _opener is { IsActiveAndEnabled: true, Interactable: true } opener)
                _ui!.Select(opener);
            else
                FocusFirst(front ?? panels.FirstOrDefault(p => p.ActiveSelf));
            if (front is null)
                _opener = null;
        }
        // The focused control hid itself (the UI may already have let go of it).
        else if (_ui is { } ui && (ui.Selected is { IsActiveAndEnabled: false } || (ui.Selected is null && _focusBehind is { IsActiveAndEnabled: false })))
        {
            // A button that hid itself (the votes, once cast) hands the focus to the track's Race, not to the
            // first control of the panel, which is the way back.
            if (front is null && selection.onlinePlayButton?.GetComponent<Selectable>() is { IsActiveAndEnabled: true } race
                && selection.onlineLevels is { ActiveSelf: true })
                ui.Select(race);
            else
                FocusFirst(front ?? panels.FirstOrDefault(p => p.ActiveSelf));
        }
        // The focus as it was with no dialog open (a dialog may take the focus before this sees it open).
        if (front is null)
            _focusBehind = _ui?.Selected;
        if (front is not null || selection.startMenu is not { ActiveSelf: true } || Runtime is not { } rt || !rt.Services.TryGet<InputState>(out var input))
            return;
        if (_ui?.Selected is InputField { IsEditing: true })
            return;
        if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.PageDown) || input.GetButtonDown(ControllerButton.RightShoulder))
        {
            if (selection.right is { ActiveSelf: true })
                selection.Right();
        }
        else if (input.GetKeyDown(Key.Q) || input.GetKeyDown(Key.PageUp) || input.GetButtonDown(ControllerButton.LeftShoulder))
        {
            if (selection.left is { ActiveSelf: true })
                selection.Left();
        }
    }

    private void FocusFirst(GameObject? root)
    {
        if (_ui is null || root is null)
            return;
        if (root == selection?.startMenu && preferred.FirstOrDefault(p => p.IsActiveAndEnabled && p.Interactable) is { } first0)
        {
            _ui.Select(first0);
            return;
        }
        // A dialog with a text box opens ready to type.
        if (root.GetComponentsInChildren<InputField>().FirstOrDefault(f => f.IsActiveAndEnabled) is { } field)
        {
            field.ActivateInputField();
            return;
        }
        var first = root.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsActiveAndEnabled && s.Navigable);
        if (first is not null)
            _ui.Select(first);
    }
}
