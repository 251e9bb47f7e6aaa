using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Cameras;
using Torqlane.Game.Race;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Scenes;

/// <summary>
/// The board by the spawn of every free-roam world that carries the player's own text, one per world, kept in the
/// stored settings. A click on the board, T, the sign button or up on a controller's pad starts typing (the
/// text-entry box <see cref="NGUIInput"/> on the board); Enter or Save keeps it, Esc puts the old text back. While
/// typing the car stands still and no game key acts. On a controller, up and down on the pad change the last
/// letter, right adds one, left takes one away, A keeps, B cancels.
/// </summary>
public sealed class FreeRoamSign : Component
{
    public const int CharacterLimit = 16;
    public const string Placeholder = "Write here: T";

    /// <summary>The letters a controller steps through.</summary>
    public const string PadLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 !?-";

    public NGUIInput? entry;
    public TextMesh? text;
    public ISettingsStore? settings;
    public CamSwitcher? cameras;
    public string world = "";

    /// <summary>What drives the car or reads game keys: switched off while typing.</summary>
    public Component?[] paused = [];

    /// <summary>The note on the screen while typing, with its Save and Cancel buttons.</summary>
    public GameObject? panel;

    /// <summary>The note's text field, focused while typing.</summary>
    public SignField? field;

    private bool _wasActive;

    public string Key => RaceKeys.FreeRoamSignOf(world);

    /// <summary>Typing into the sign now.</summary>
    public bool Typing => entry is { active: true };

    /// <summary>Builds the sign of <paramref name="world"/> where it stands in that world, showing its stored text.</summary>
    public static FreeRoamSign Build(GameRuntime runtime, string world, ISettingsStore store, CamSwitcher cameras)
    {
        var (place, look) = PlaceIn(world);
        var root = runtime.CreateGameObject("PlayerSign");
        root.Transform.Position = place;
        // Its face (the text's reading side) turned to the spawn.
        var away = new Vector3(place.X - look.X, 0f, place.Z - look.Z);
        root.Transform.Rotation = Engine.Maths.MathX.LookRotation(Vector3.Normalize(away), Vector3.UnitY);

        var wood = new Material(ShaderKind.Lit, "SignPosts") { Color = new Color(0.45f, 0.32f, 0.2f) };
        var face = new Material(ShaderKind.Lit, "SignFace") { Color = new Color(0.96f, 0.94f, 0.86f) };
        var frame = new Material(ShaderKind.Lit, "SignFrame") { Color = new Color(0.85f, 0.3f, 0.15f) };
        GameObject Block(string name, Vector3 centre, Vector3 size, Material material)
        {
            var go = runtime.CreateGameObject(name, root.Transform);
            go.Transform.LocalPosition = centre;
            go.AddComponent<MeshFilter>().SharedMesh = new Vehicle.CarMeshBuilder().Box(Vector3.Zero, size).Build(name);
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            go.AddComponent<BoxCollider>().Size = size;
            return go;
        }
        Block("PostLeft", new Vector3(-2.7f, 1.5f, 0.05f), new Vector3(0.2f, 3f, 0.2f), wood);
        Block("PostRight", new Vector3(2.7f, 1.5f, 0.05f), new Vector3(0.2f, 3f, 0.2f), wood);
        Block("Frame", new Vector3(0f, 2.3f, 0.06f), new Vector3(6.2f, 1.7f, 0.1f), frame);
        var board = Block("Board", new Vector3(0f, 2.3f, 0f), new Vector3(5.8f, 1.4f, 0.1f), face);

        var label = runtime.CreateGameObject("SignText", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 2.3f, -0.07f);
        var mesh = label.AddComponent<TextMesh>();
        mesh.CharacterSize = 0.55f;
        mesh.Color = new Color(0.12f, 0.12f, 0.16f);
        mesh.Anchor = TextAnchor.MiddleCenter;

        var entry = board.AddComponent<NGUIInput>();
        entry.textBox = board;
        entry.worldText = mesh;
        entry.characterLimit = CharacterLimit;
        entry.allowSpaces = true;
        entry.asciiOnly = true;

        var sign = root.AddComponent<FreeRoamSign>();
        sign.entry = entry;
        sign.text = mesh;
        sign.settings = store;
        sign.cameras = cameras;
        sign.world = world;
        entry.text = Clean(store.GetString(sign.Key));
        sign.ShowStored();
        return sign;
    }

    /// <summary>The note shown while typing, with Save (the entry's save button) and Cancel.</summary>
    public void BuildPanel(GameRuntime runtime, UiElement hud)
    {
        var note = UiFactory.Panel(runtime, "SignPanel", hud);
        // Top left, under the graphics note and clear of the world buttons down the right from 800 pixels wide.
        note.Place(new Vector2(0f, 0f), new Vector2(440, 164), new Vector2(235, 240));
        var hint = UiFactory.Label(runtime, "SignHint", note, "Your sign: Enter keeps it, Esc cancels", 18, TextAlignH.Center);
        hint.Place(new Vector2(0.5f, 0f), new Vector2(420, 26), new Vector2(0, 22));
        // The field holds the UI's focus while typing (the keys go to the sign, not to moving the focus or pressing
        // buttons) and draws the box behind what the sign will say, shown large wherever the camera is.
        field = runtime.CreateGameObject("SignField", note.Transform).AddComponent<SignField>();
        field.sign = this;
        field.Navigable = false;
        field.Place(new Vector2(0.5f, 0f), new Vector2(420, 42), new Vector2(0, 60));
        var typed = UiFactory.Label(runtime, "SignTyped", note, "", 30, TextAlignH.Center);
        typed.Place(new Vector2(0.5f, 0f), new Vector2(400, 40), new Vector2(0, 60));
        var save = UiFactory.Button(runtime, "SignSave", note, "Save", Save);
        save.Place(new Vector2(0.5f, 0f), new Vector2(150, 44), new Vector2(-85, 112));
        var cancel = UiFactory.Button(runtime, "SignCancel", note, "Cancel", Cancel);
        cancel.Place(new Vector2(0.5f, 0f), new Vector2(150, 44), new Vector2(85, 112));
        if (entry is not null)
        {
            entry.saveButton = save.GameObject;
            entry.UIText = typed;
        }
        note.GameObject.SetActive(false);
        panel = note.GameObject;
    }

    /// <summary>Where the sign stands in each world, and the point its face turns to.</summary>
    public static (Vector3 Place, Vector3 FacesTowards) PlaceIn(string world) => world switch
    {
        // Ahead on the left of the spawn, where the chase camera shows it at the start: on the lawn between two
        // houses off the turning circle, and beside the first kicker's run-up in the other two worlds.
        "CulDeSac" => (new Vector3(-21f, 0f, -10f), new Vector3(6f, 0f, 0f)),
        _ => (new Vector3(-14f, 0f, -8f), new Vector3(6f, 0f, 0f)),
    };

    /// <summary>A stored or pasted text as the sign can show it: printable characters only, at most the limit.</summary>
    public static string Clean(string? value)
    {
        var kept = new string((value ?? "").Where(c => c is >= ' ' and <= '~').ToArray());
        return kept.Length > CharacterLimit ? kept[..CharacterLimit] : kept;
    }

    /// <summary>Starts typing, unless it already is.</summary>
    public void Begin()
    {
        if (entry is null || entry.active)
            return;
        entry.Activate();
        Refresh();
    }

    /// <summary>Keeps the text (an empty one is not kept: typing goes on).</summary>
    public void Save()
    {
        if (entry is not { active: true } || entry.text == "")
            return;
        entry.active = false;
        Refresh();
    }

    /// <summary>Stops typing and puts the stored text back.</summary>
    public void Cancel()
    {
        if (entry is not { active: true })
            return;
        entry.text = Clean(settings?.GetString(Key));
        entry.active = false;
        Refresh();
    }

    /// <summary>The keys and buttons of typing; true while typing (or on the frame it ended), when nothing else may act on them.</summary>
    public bool HandleKeys(InputState input)
    {
        if (entry is null || (!entry.active && !_wasActive))
            return false;
        if (!entry.active)
            return true;
        if (input.GetKeyDown(Engine.Input.Key.Enter) || input.GetKeyDown(Engine.Input.Key.KeypadEnter) || input.GetButtonDown(ControllerButton.South))
            Save();
        else if (input.GetKeyDown(Engine.Input.Key.Escape) || input.GetButtonDown(ControllerButton.East))
            Cancel();
        else if (input.GetButtonDown(ControllerButton.DpadUp))
            StepLetter(1);
        else if (input.GetButtonDown(ControllerButton.DpadDown))
            StepLetter(-1);
        else if (input.GetButtonDown(ControllerButton.DpadRight) && entry.text.Length < CharacterLimit)
            entry.text += PadLetters[0];
        else if (input.GetButtonDown(ControllerButton.DpadLeft))
            entry.Type('\b');
        return true;
    }

    // The last letter one step on (or back) through the pad's letters; on an empty text the first one.
    private void StepLetter(int step)
    {
        if (entry is null)
            return;
        if (entry.text.Length == 0)
        {
            entry.text = PadLetters[0].ToString();
            return;
        }
        var at = PadLetters.IndexOf(char.ToUpperInvariant(entry.text[^1]));
        var next = PadLetters[((at < 0 ? 0 : at + step) % PadLetters.Length + PadLetters.Length) % PadLetters.Length];
        entry.text = entry.text[..^1] + next;
    }

    public override void Update()
    {
        if (entry is null)
            return;
        if (cameras is not null)
            entry.UICam = cameras.ActiveCamera;
        Refresh();
        // The field keeps the focus while typing (a click elsewhere does not take the keys away) and lets it go after.
        if (UiSystem.Of(this) is { } ui && field is not null)
        {
            if (entry.active && ui.Selected != field)
                ui.Select(field);
            else if (!entry.active && ui.Selected == field)
                ui.Select(null);
        }
    }

    // Acts on a change of typing: pauses the car and shows the note, or keeps the text and gives the car back.
    private void Refresh()
    {
        if (entry is null || entry.active == _wasActive)
            return;
        _wasActive = entry.active;
        panel?.SetActive(entry.active);
        if (entry.active)
        {
            foreach (var c in paused)
                if (c is not null)
                    c.Enabled = false;
            foreach (var c in paused)
                if (c is InputHandler input)
                {
                    input.SetAxis1(0f);
                    input.SetAxis2(0f);
                    input.axis1 = input.axis2 = 0f;
                }
            return;
        }
        entry.text = Clean(entry.text);
        settings?.SetString(Key, entry.text);
        foreach (var c in paused)
            if (c is not null)
                c.Enabled = true;
        ShowStored();
    }

    private void ShowStored()
    {
        if (text is null || entry is null)
            return;
        text.Text = entry.text == "" ? Placeholder : entry.text;
    }
}

/// <summary>The sign's field in the typing note: while the sign takes typing it holds the keyboard, so the UI neither moves its focus nor presses a button.</summary>
public sealed class SignField : Selectable
{
    public FreeRoamSign? sign;

    protected override bool CapturesKeyboard => sign is { Typing: true };
}
