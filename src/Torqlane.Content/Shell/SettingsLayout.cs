/*
 * Builds the settings screen from code: Build makes the layer, the dialog, the tabs and one empty
 * page per tab, and a Build method for each page then fills it with rows. Choice and Toggle make
 * the common rows by joining a button to a component that shows and changes a value, while the key
 * page makes its own binding buttons. The settings store is the shared state behind all pages.
 * Input handlers, cameras and the window are looked up when a value changes, so where none is
 * found the choice is only stored for later.
 */
using System.Globalization;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Cameras;
using Torqlane.Game.Shell;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Shell;

/// <summary>
/// The settings screen, shared by the main menu and the race's pause menu: tabs for the driving controls, the
/// key and button bindings, camera and graphics, the window, and sound. Every change is stored and applied at
/// once (to the running scene where it has something to change).
/// </summary>
public static class SettingsLayout
{
    public const string RootName = "SettingsScreen";
    /// <summary>
    /// The position in this array is the number stored for the level, from 0 for Retro to 4 for
    /// Ultra. Reordering it changes what saved settings mean, and the fallback of 4 in Build and
    /// BuildGraphics has to stay a valid position.
    /// </summary>
    public static readonly string[] GraphicsLevels = ["Retro", "Low", "Medium", "High", "Ultra"];
    public static readonly string[] CameraNames = ["High and far", "Top-down", "Low chase", "Close chase"];
    private static readonly float[] ControlScales = [0.75f, 1f, 1.25f, 1.5f];

    private const float PanelWidth = 1000f;
    private const float PanelHeight = 580f;
    private const float RowHeight = 46f;
    /// <summary>
    /// In a row 940 wide (the panel less 60) the caption covers 10 to 450 and the value button 510
    /// to 930, so the two widths cannot grow by more than 60 together.
    /// </summary>
    private const float LabelWidth = 440f;
    private const float ValueWidth = 420f;

    /// <summary>Builds the screen (switched off) on its own top-level layer; open it with <see cref="SettingsScreen.Open"/>.</summary>
    public static SettingsScreen Build(GameRuntime runtime, ISettingsStore store, Action? closed = null)
    {
        var layer = UiFactory.Screen(runtime, RootName);
        SettingsScreen? screen = null;
        // The back action reads the variable only when it runs; by then the next statement has set
        // it, though it is still null here.
        var (dialog, panel) = MenuUi.Dialog(runtime, "SettingsDialog", layer, new Vector2(PanelWidth, PanelHeight), () => screen!.Close());
        screen = layer.GameObject.AddComponent<SettingsScreen>();
        screen.closed = closed;

        var title = MenuUi.Label(runtime, "Title", panel, "Settings", MenuUi.HeadingSize);
        title.Place(new Vector2(0f, 0f), new Vector2(400, 48), new Vector2(30, 16));

        string[] tabNames = ["Controls", "Keys", "Graphics", "Display", "Sound"];
        var tabRow = runtime.CreateGameObject("Tabs", panel.Transform).AddComponent<UiElement>();
        tabRow.Place(new Vector2(0f, 0f), new Vector2(PanelWidth - 60, 48), new Vector2(30, 72));
        tabRow.Layout = ChildLayout.Horizontal;
        tabRow.LayoutSpacing = 10;
        var pageArea = runtime.CreateGameObject("Pages", panel.Transform).AddComponent<UiElement>();
        // The area ends at 496, just above the Back button, which starts at 514. At the normal
        // height and spacing six rows need 316 of the 360; a seventh would need 370 and run over.
        pageArea.Place(new Vector2(0f, 0f), new Vector2(PanelWidth - 60, 360), new Vector2(30, 136));

        var pages = new List<UiElement>();
        for (var i = 0; i < tabNames.Length; i++)
        {
            // The click action needs its own copy: a for loop has one shared variable, which would
            // be 5 for every tab by the time one is clicked.
            var index = i;
            var tab = UiFactory.Button(runtime, "Tab" + tabNames[i], tabRow, tabNames[i], () => screen.ShowTab(index));
            tab.SizeDelta = new Vector2(180, 48);
            screen.tabs.Add(tab);
            var page = runtime.CreateGameObject(tabNames[i] + "Page", pageArea.Transform).AddComponent<UiElement>();
            page.Stretch();
            page.Layout = ChildLayout.Vertical;
            page.LayoutSpacing = 8;
            pages.Add(page);
            screen.pages.Add(page.GameObject);
        }

        var hint = UiFactory.Label(runtime, "Hint", panel, "Arrows or Tab: move    Enter: change    Esc: back", MenuUi.SmallSize);
        hint.Color = MenuUi.Muted;
        hint.Place(new Vector2(0f, 1f), new Vector2(640, 40), new Vector2(30, -22));
        var back = UiFactory.Button(runtime, "Back", panel, "Back", screen.Close);
        back.Place(new Vector2(1f, 1f), new Vector2(170, 48), new Vector2(-30, -18));

        // The page numbers follow the order of tabNames, so a tab that is moved or inserted there
        // needs the same change here, or its rows appear under another heading.
        BuildControls(runtime, store, pages[0]);
        BuildKeys(runtime, store, pages[1]);
        BuildGraphics(runtime, store, pages[2]);
        BuildDisplay(runtime, store, pages[3]);
        BuildSound(runtime, store, pages[4]);

        // First sight of the settings: the graphics level is stored as the highest, as the graphics menu does.
        if (!store.HasKey(ShellKeys.GraphicsSetting))
            store.SetInt(ShellKeys.GraphicsSetting, 4);
        layer.GameObject.SetActive(false);
        _ = dialog;
        return screen;
    }

    /// <summary>
    /// Makes the row with its caption on the left and leaves the right side to the caller. The
    /// width of 0 is no mistake in size: the page's vertical layout sets it.
    /// </summary>
    private static UiElement Row(GameRuntime runtime, UiElement page, string name, string caption)
    {
        var row = runtime.CreateGameObject(name, page.Transform).AddComponent<UiElement>();
        row.SizeDelta = new Vector2(0, RowHeight);
        var label = MenuUi.Label(runtime, "Caption", row, caption, MenuUi.BodySize);
        label.Place(new Vector2(0f, 0.5f), new Vector2(LabelWidth, RowHeight), new Vector2(10, 0));
        return row;
    }

    /// <summary>A row whose button steps through <paramref name="options"/>.</summary>
    public static ChoiceSetting Choice(GameRuntime runtime, UiElement page, string name, string caption, string[] options,
        Func<int> read, Action<int> write)
    {
        // Both delegates speak in positions within options, not in stored values, so each caller
        // translates both ways. The reader has to return a position that exists in options,
        // whatever the store holds.
        var row = Row(runtime, page, name, caption);
        var button = UiFactory.Button(runtime, "Value", row, "");
        button.Place(new Vector2(1f, 0.5f), new Vector2(ValueWidth, RowHeight - 2), new Vector2(-10, 0));
        var choice = button.GameObject.AddComponent<ChoiceSetting>();
        choice.valueLabel = button.GetComponentInChildren<Text>();
        choice.options = options;
        choice.read = read;
        choice.write = write;
        button.OnClick.AddListener(choice.Next);
        return choice;
    }

    /// <summary>An on/off row kept by a <see cref="SettingToggle"/> on <paramref name="key"/> (1 = off).</summary>
    public static SettingToggle Toggle(GameRuntime runtime, UiElement page, string name, string caption, string key, ISettingsStore store)
    {
        var row = Row(runtime, page, name, caption);
        var button = UiFactory.Button(runtime, name, row, "");
        button.Place(new Vector2(1f, 0.5f), new Vector2(ValueWidth, RowHeight - 2), new Vector2(-10, 0));
        var on = UiFactory.Label(runtime, "On", button, "On", 0, TextAlignH.Center);
        var off = UiFactory.Label(runtime, "Off", button, "Off", 0, TextAlignH.Center);
        // Both words are centred on the same button, so one of them has to be hidden or they would
        // be drawn over each other.
        off.GameObject.SetActive(false);
        var toggle = button.GameObject.AddComponent<SettingToggle>();
        toggle.playerPref = key;
        toggle.settings = store;
        toggle.onToggle = on.GameObject;
        toggle.offToggle = off.GameObject;
        button.OnClick.AddListener(toggle.Click);
        return toggle;
    }

    private static string Percent(float f) => (f * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Finds the position of the closest entry, so a stored value that is not in the list still
    /// selects an option. With the control scales, 1.1 gives position 1 (100%). A tie keeps the
    /// earlier entry: 1.125 is as far from 1 as from 1.25 and also gives 1. An empty array would
    /// give 0, which is no valid position.
    /// </summary>
    private static int Nearest(float[] values, float v)
    {
        var best = 0;
        for (var i = 1; i < values.Length; i++)
            if (MathF.Abs(values[i] - v) < MathF.Abs(values[best] - v))
                best = i;
        return best;
    }

    private static void BuildControls(GameRuntime runtime, ISettingsStore store, UiElement page)
    {
        // Searches again on each use instead of keeping the result, so the handler found is the
        // one present at the time of the change, or null.
        InputHandler? Handler() => runtime.FindObjectOfType<InputHandler>();
        var device = runtime.Services.TryGet<IDeviceInfo>(out var d) ? d : null;
        Choice(runtime, page, "TouchControls", "On-screen driving buttons", ["Off", "On"],
            () => TouchControls.Shown(store, device) ? 1 : 0, i => TouchControls.Set(store, i == 1));
        // Only 0 and 1 are taken as they are; any other stored number shows as Tilt. The handler
        // is passed 0 and not the new choice, so the choice has to be in the store before the
        // call.
        Choice(runtime, page, "SteerSetting", "On-screen steering", ["Buttons", "Slider", "Tilt"],
            () => store.GetInt(InputHandler.SteerSettingKey) is var v and (0 or 1) ? v : 2,
            i =>
            {
                store.SetInt(InputHandler.SteerSettingKey, i);
                Handler()?.ChangeSteerControls(0);
            });
        Choice(runtime, page, "ThrottleSetting", "On-screen throttle", ["Buttons", "Slider"],
            () => store.GetInt(InputHandler.ThrottleSettingKey) != 0 ? 1 : 0,
            i =>
            {
                store.SetInt(InputHandler.ThrottleSettingKey, i);
                Handler()?.ChangeThrottleControls(0);
            });
        Choice(runtime, page, "ReverseControl", "Mirror the on-screen layout", ["Off", "On"],
            () => store.GetInt(InputHandler.ReverseControlKey) == -1 ? 1 : 0,
            i =>
            {
                // SwapSides is not told which side is wanted. That works because the row has two
                // options, so a step is always a flip; a third option would break it. Only without
                // a handler is the value written here, as -1 for mirrored and 1 for normal.
                if (Handler() is { } h)
                    h.SwapSides();
                else
                    store.SetInt(InputHandler.ReverseControlKey, i == 1 ? -1 : 1);
            });
        // A stored scale of zero or less counts as 1 and shows as 100%.
        Choice(runtime, page, "ControlScale", "On-screen button size", [.. ControlScales.Select(Percent)],
            () => Nearest(ControlScales, store.GetFloat(InputHandler.ControlScaleKey) is var s and > 0 ? s : 1f),
            i =>
            {
                store.SetFloat(InputHandler.ControlScaleKey, ControlScales[i]);
                Handler()?.ScaleButtons(null);
            });
    }

    private static void BuildKeys(GameRuntime runtime, ISettingsStore store, UiElement page)
    {
        // Six actions and the reset row share the page: rows a little lower and closer than on the other pages.
        const float bindHeight = 40f;
        // The header (30), six rows of 40, the reset row (52) and seven gaps of 4 make 350 of the
        // 360 available. With the usual row height and spacing it would be 414.
        page.LayoutSpacing = 4;
        var head = runtime.CreateGameObject("KeysHeader", page.Transform).AddComponent<UiElement>();
        head.SizeDelta = new Vector2(0, 30);
        string[] heads = ["Key", "Second key", "Controller"];
        for (var c = 0; c < 3; c++)
        {
            var h = UiFactory.Label(runtime, "Head" + c, head, heads[c], MenuUi.SmallSize, TextAlignH.Center);
            h.Color = MenuUi.Muted;
            // The same start and step as the binding buttons below, so headings stand over their
            // columns: 270, 495 and 720, the last ending at 930.
            h.Place(new Vector2(0f, 0.5f), new Vector2(210, 30), new Vector2(270 + c * 225, 0));
        }
        // RefreshAll captures this list while it is still empty; it runs only after a change, when
        // all eighteen buttons are in it. Redrawing them all also shows a change that touches more
        // than one slot.
        var buttons = new List<KeyBindButton>();
        void RefreshAll()
        {
            foreach (var b in buttons)
                b.Refresh();
        }
        (DriveAction Action, string Caption)[] actions =
        [
            (DriveAction.Throttle, "Throttle"), (DriveAction.Brake, "Brake / reverse"),
            (DriveAction.SteerLeft, "Steer left"), (DriveAction.SteerRight, "Steer right"),
            (DriveAction.Flip, "Flip the car"), (DriveAction.Respawn, "Back to checkpoint"),
        ];
        foreach (var (action, caption) in actions)
        {
            var row = runtime.CreateGameObject("Bind" + action, page.Transform).AddComponent<UiElement>();
            row.SizeDelta = new Vector2(0, bindHeight);
            var label = MenuUi.Label(runtime, "Caption", row, caption, MenuUi.BodySize);
            label.Place(new Vector2(0f, 0.5f), new Vector2(255, bindHeight), new Vector2(10, 0));
            // The slot number follows the order of heads: 0 is the key, 1 the second key, 2 the
            // controller.
            for (var slot = 0; slot < 3; slot++)
            {
                var b = runtime.CreateGameObject("Slot" + slot, row.Transform).AddComponent<KeyBindButton>();
                b.Place(new Vector2(0f, 0.5f), new Vector2(210, bindHeight - 2), new Vector2(270 + slot * 225, 0));
                var text = UiFactory.Label(runtime, "Text", b, "", MenuUi.BodySize - 2, TextAlignH.Center);
                text.OffsetMin = new Vector2(8, 2);
                text.OffsetMax = new Vector2(-8, -2);
                b.valueLabel = text;
                b.action = action;
                b.slot = slot;
                b.settings = store;
                b.changed = RefreshAll;
                buttons.Add(b);
            }
        }
        var resetRow = runtime.CreateGameObject("ResetRow", page.Transform).AddComponent<UiElement>();
        resetRow.SizeDelta = new Vector2(0, RowHeight + 6);
        var note = UiFactory.Label(runtime, "StickNote", resetRow, "The left stick and the triggers always drive too.", MenuUi.SmallSize);
        note.Color = MenuUi.Muted;
        note.Place(new Vector2(0f, 0.5f), new Vector2(560, RowHeight), new Vector2(10, 0));
        var reset = UiFactory.Button(runtime, "ResetKeys", resetRow, "Reset to defaults", () =>
        {
            // The bindings are reset before the redraw, otherwise the buttons would go on showing
            // the old ones.
            KeyBindings.ResetToDefaults(store);
            RefreshAll();
        });
        reset.Place(new Vector2(1f, 0.5f), new Vector2(260, RowHeight - 2), new Vector2(-10, 0));
    }

    private static void BuildGraphics(GameRuntime runtime, ISettingsStore store, UiElement page)
    {
        // HasKey decides on the default, because a stored 0 is a real choice (the first camera)
        // and must not be taken for a missing value.
        Choice(runtime, page, "CamSetting", "Race camera", CameraNames,
            () => store.HasKey(ShellKeys.CamSetting) ? store.GetInt(ShellKeys.CamSetting) : CamSwitcher.DefaultCamera,
            i =>
            {
                store.SetInt(ShellKeys.CamSetting, i);
                if (runtime.FindObjectOfType<CamSwitcher>() is { cameras.Count: > 0 } switcher)
                {
                    // Sets the camera before the wanted one, since ChangeCamera is relied on to
                    // step forward. With four cameras, choice 2 sets 1 and choice 0 sets 3;
                    // without adding the count, choice 0 would give -1. The check for at least one
                    // camera keeps the remainder from dividing by zero.
                    switcher.current = (i - 1 + switcher.cameras.Count) % switcher.cameras.Count;
                    switcher.ChangeCamera();
                }
            });
        Choice(runtime, page, "GraphicsSetting", "Graphics level", GraphicsLevels,
            () => store.HasKey(ShellKeys.GraphicsSetting) ? store.GetInt(ShellKeys.GraphicsSetting) : 4,
            i =>
            {
                store.SetInt(ShellKeys.GraphicsSetting, i);
                // In a race or free roam the level applies at once.
                runtime.FindObjectOfType<SettingsGetter>()?.SetSettings(i);
            });
    }

    private static void BuildDisplay(GameRuntime runtime, ISettingsStore store, UiElement page)
    {
        IWindowControl? Window() => runtime.Services.TryGet<IWindowControl>(out var w) ? w : null;
        // The option's position is cast to and from WindowMode, so the three names have to stay in
        // the order of that enum's values.
        Choice(runtime, page, "WindowMode", "Window", ["Windowed", "Borderless full screen", "Full screen"],
            () => (int)DisplaySettings.Mode(store),
            i =>
            {
                DisplaySettings.StoreMode(store, (WindowMode)i);
                Window()?.SetMode((WindowMode)i);
            });
        // On comes first here, unlike the other rows, so that the position is the stored value
        // itself: the key records "off", with 0 for on and 1 for off.
        Choice(runtime, page, "VSync", "Vertical sync", ["On", "Off"],
            () => DisplaySettings.VSync(store) ? 0 : 1,
            i =>
            {
                store.SetInt(DisplaySettings.VSyncOffKey, i);
                Window()?.SetVSync(i == 0);
            });
        var caps = DisplaySettings.FrameCaps;
        // A cap that is not in the list makes IndexOf return -1, which is raised to 0 and shows
        // the first option.
        Choice(runtime, page, "FrameCap", "Frame-rate cap", [.. caps.Select(c => c < 0 ? "Unlimited" : c.ToString(CultureInfo.InvariantCulture) + " fps")],
            () => Math.Max(0, Array.IndexOf(caps, DisplaySettings.FrameCap(store))),
            i =>
            {
                store.SetInt(DisplaySettings.FrameCapKey, caps[i]);
                // Unlimited is negative in the list and in the store, but the window is given 0
                // for it.
                Window()?.SetFrameCap(caps[i] < 0 ? 0 : caps[i]);
            });
        var scales = DisplaySettings.TextScales;
        Choice(runtime, page, "TextScale", "Text size", [.. scales.Select(Percent)],
            () => Nearest(scales, DisplaySettings.TextScale(store)),
            i =>
            {
                // Stored first, because ApplyTextScale is given the store and not the new scale.
                store.SetFloat(DisplaySettings.TextScaleKey, scales[i]);
                DisplaySettings.ApplyTextScale(runtime, store);
            });
    }

    private static void BuildSound(GameRuntime runtime, ISettingsStore store, UiElement page)
    {
        var effects = Toggle(runtime, page, "SoundFX", "Sound effects", ShellKeys.SoundFx, store);
        // Inactive objects are included, so that sounds on something switched off at the moment do
        // not come back with the old state.
        effects.changed = on =>
        {
            foreach (var s in runtime.FindObjectsOfType<SoundSetting>(includeInactive: true))
                foreach (var source in s.sources)
                    source.Enabled = on;
        };
        // The music object is looked up once, while the screen is built, and not at each click; if
        // there is none then, extra stays null.
        var music = Toggle(runtime, page, Music.ToggleObjectName, "Music", ShellKeys.MusicOff, store);
        // Built in a scene the music came into: the kept object is the one to switch.
        music.extra = Music.Current(runtime)?.GameObject;
    }
}
