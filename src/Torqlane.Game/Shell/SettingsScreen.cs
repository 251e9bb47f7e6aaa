using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Shell;

/// <summary>
/// The settings screen: a row of tabs over pages of settings. Esc (or controller B, or the back button) closes
/// it; the close waits for the end of the frame so that the menu underneath does not read the same key press.
/// </summary>
public class SettingsScreen : Component
{
    public List<Button> tabs = [];
    public List<GameObject> pages = [];
    public int currentTab;

    /// <summary>Called after the screen has closed (the menu it came from shows again).</summary>
    public Action? closed;

    private bool _closing;

    public void Open()
    {
        GameObject.SetActive(true);
        ShowTab(currentTab);
    }

    public void ShowTab(int index)
    {
        if (pages.Count == 0)
            return;
        currentTab = Math.Clamp(index, 0, pages.Count - 1);
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == currentTab);
            if (i < tabs.Count)
                tabs[i].Tint = i == currentTab ? new Engine.Rendering.Color(1.5f, 1.2f, 0.7f) : Engine.Rendering.Color.White;
        }
        if (UiSystem.Of(this) is { } ui && currentTab < tabs.Count)
        {
            ui.Select(tabs[currentTab]);
            ui.ShowFocus = true;
        }
    }

    /// <summary>Asks the screen to close at the end of this frame.</summary>
    public void Close() => _closing = true;

    public override void LateUpdate()
    {
        if (!_closing)
            return;
        _closing = false;
        GameObject.SetActive(false);
        closed?.Invoke();
    }
}

/// <summary>
/// A settings row's value button: each press moves to the next of its options, stores it and applies it. The
/// stored value is read and written through the two functions the layout gives, so any kind of key fits.
/// </summary>
public class ChoiceSetting : Component
{
    public Text? valueLabel;
    public string[] options = [];
    public Func<int>? read;
    public Action<int>? write;

    public int Index => options.Length == 0 ? 0 : Math.Clamp(read?.Invoke() ?? 0, 0, options.Length - 1);

    public override void Start() => Refresh();

    public void Next()
    {
        if (options.Length == 0)
            return;
        write?.Invoke((Index + 1) % options.Length);
        Refresh();
    }

    public void Refresh()
    {
        if (valueLabel is not null && options.Length > 0)
            valueLabel.Value = options[Index];
    }
}

/// <summary>
/// A binding button: pressed, it waits for the next key (or controller button) and binds it to its action;
/// Esc leaves the binding as it was. While it waits it takes every key itself, so arrows bind rather than move.
/// </summary>
public class KeyBindButton : Button
{
    public DriveAction action;

    /// <summary>0 or 1: a key slot; 2: the controller button.</summary>
    public int slot;

    public Text? valueLabel;
    public ISettingsStore? settings;

    /// <summary>Called after any binding changed (the other buttons refresh, a swap may have moved theirs).</summary>
    public Action? changed;

    public bool capturing;
    private int _armedFrame = -1;

    public KeyBindButton() => OnClick.AddListener(BeginCapture);

    protected override bool CapturesKeyboard => capturing;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    public override void Start() => Refresh();

    public void BeginCapture()
    {
        capturing = true;
        _armedFrame = Time.FrameCount;
        if (valueLabel is not null)
            valueLabel.Value = slot == 2 ? "Press a button" : "Press a key";
    }

    public override void Update()
    {
        if (!capturing || Time.FrameCount == _armedFrame || !Runtime!.Services.TryGet<InputState>(out var input))
            return;
        if (input.GetKeyDown(Key.Escape))
        {
            capturing = false;
            Refresh();
            return;
        }
        var bindings = KeyBindings.Load(Settings);
        var done = false;
        if (slot == 2)
        {
            if (input.ControllerConnected)
                foreach (var b in Enum.GetValues<ControllerButton>())
                    if (b is not (ControllerButton.Start or ControllerButton.East) && input.GetButtonDown(b))
                    {
                        bindings.SetButton(action, b);
                        done = true;
                        break;
                    }
        }
        else
        {
            foreach (var k in Enum.GetValues<Key>())
            {
                if (!input.GetKeyDown(k))
                    continue;
                if (bindings.SetKey(action, slot, k))
                {
                    done = true;
                    break;
                }
                // Say why nothing happened; modifier keys held for a chord stay quiet.
                if (valueLabel is not null && !IsModifier(k))
                    valueLabel.Value = KeyBindings.Reserved.Contains(k) ? KeyName(k) + " is in use" : "Used elsewhere";
            }
        }
        if (!done)
            return;
        bindings.Save(Settings);
        capturing = false;
        Refresh();
        changed?.Invoke();
    }

    public void Refresh()
    {
        if (valueLabel is null || capturing)
            return;
        var b = KeyBindings.Load(Settings);
        valueLabel.Value = slot == 2 ? ButtonName(b.GetButton(action)) : KeyName(b.GetKey(action, slot));
    }

    private static bool IsModifier(Key key) =>
        key is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt;

    public static string KeyName(Key key) => key switch
    {
        Key.None => "Not set",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ when key.ToString().StartsWith("Digit", StringComparison.Ordinal) => key.ToString()[5..],
        _ => key.ToString(),
    };

    public static string ButtonName(ControllerButton button) => button switch
    {
        ControllerButton.South => "A (bottom)",
        ControllerButton.East => "B (right)",
        ControllerButton.West => "X (left)",
        ControllerButton.North => "Y (top)",
        ControllerButton.LeftShoulder => "Left bumper",
        ControllerButton.RightShoulder => "Right bumper",
        ControllerButton.DpadUp => "D-pad up",
        ControllerButton.DpadDown => "D-pad down",
        ControllerButton.DpadLeft => "D-pad left",
        ControllerButton.DpadRight => "D-pad right",
        ControllerButton.Select => "View (back)",
        ControllerButton.Start => "Menu (start)",
        _ => button.ToString(),
    };
}

/// <summary>
/// Keeps keyboard and controller focus inside an open dialog: focus that moved to a control underneath comes
/// back to the dialog's first control in the same frame, before anything is drawn.
/// </summary>
public class ModalFocus : Component
{
    /// <summary>Shows the outline on the control it focuses even when none showed before (a dialog over a game view).</summary>
    public bool showFocus;

    public override void Awake()
    {
        if (GetComponent<UiElement>() is { } element)
            element.Modal = true;
    }

    public override void LateUpdate()
    {
        if (UiSystem.Of(this) is not { } ui)
            return;
        if (ui.Selected is { } selected && IsInside(selected))
            return;
        if (GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsInteractable) is { } first)
        {
            var show = showFocus || ui.ShowFocus || ui.Selected is not null;
            ui.Select(first);
            ui.ShowFocus = show;
        }
    }

    private bool IsInside(Selectable s)
    {
        for (var t = s.Transform; t is not null; t = t.Parent)
            if (t == Transform)
                return true;
        return false;
    }
}
