/*
 * Checks the table that maps driving actions to two key slots and one controller button each: its
 * defaults, the rules for changing it, its text form in the settings store and its use by a
 * running InputHandler. A change made with SetKey or SetButton stays in the loaded table until
 * Save writes it to the store, from where handlers and later loads pick it up. Drive and Throttle
 * serve the tests that need a live handler; the others work on tables and stores alone. The last
 * test covers when the on-screen buttons are shown.
 */
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Vehicle;

public class KeyBindingsTests
{
    /// <summary>
    /// Takes the store from the caller so that a test can change bindings behind a running handler,
    /// or start a second host on the same store. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, InputHandler Input) Drive(ISettingsStore store)
    {
        var host = new HeadlessHost();
        var input = host.Runtime.CreateGameObject("InputHandler").AddComponent<InputHandler>();
        input.settings = store;
        // High enough for an axis to reach its target within one physics step, so the tests can
        // expect exactly 1, 0 or -1.
        input.analogSpeed = 1000f;
        input.snapAnalogSpeed = 1000f;
        host.Step();
        return (host, input);
    }

    /// <summary>
    /// Returns the throttle one step after the press, then releases the key and steps again so that
    /// the axis is back at rest before the next key is tried.
    /// </summary>
    private static float Throttle(HeadlessHost host, InputHandler input, Key key)
    {
        host.Input.Press(key);
        host.Step();
        var v = input.axis1;
        host.Input.Release(key);
        host.Step();
        return v;
    }

    [Fact]
    public void A_rebound_key_is_stored_and_drives_the_car_even_in_a_running_scene()
    {
        var store = new MemorySettingsStore();
        var (host, input) = Drive(store);
        using var _ = host;
        Assert.Equal(1f, Throttle(host, input, Key.Up));

        var bindings = KeyBindings.Load(store);
        // Slot 0 held Up and slot 1 keeps W, hence the stored text "K,W": both slots in order,
        // separated by a comma.
        Assert.True(bindings.SetKey(DriveAction.Throttle, 0, Key.K));
        bindings.Save(store);
        Assert.Equal("K,W", store.GetString("KeysThrottle"));

        // The handler is not told about the save, yet its next step follows the new table: K
        // drives, Up is dead and the untouched W still works.
        Assert.Equal(1f, Throttle(host, input, Key.K));
        Assert.Equal(0f, Throttle(host, input, Key.Up));
        Assert.Equal(1f, Throttle(host, input, Key.W));

        // A fresh scene reads the same table.
        var (host2, input2) = Drive(store);
        using var __ = host2;
        Assert.Equal(1f, Throttle(host2, input2, Key.K));
    }

    [Fact]
    public void A_controller_button_can_drive_and_be_rebound()
    {
        var store = new MemorySettingsStore();
        var (host, input) = Drive(store);
        using var _ = host;
        var b = KeyBindings.Load(store);
        // The handler was started with the default table, so the shoulder button can only brake if
        // the saved change reaches it while it runs.
        b.SetButton(DriveAction.Brake, ControllerButton.RightShoulder);
        b.Save(store);
        host.Input.SetButton(ControllerButton.RightShoulder, true);
        host.Step();
        Assert.Equal(-1f, input.axis1);
    }

    [Fact]
    public void Taking_a_key_another_action_holds_swaps_them_so_no_key_drives_twice()
    {
        var b = KeyBindings.CreateDefault();
        // Left belongs to steer left, so the two actions trade: throttle gets Left and steer left
        // gets throttle's old Up. Buttons trade the same way, West for South.
        Assert.True(b.SetKey(DriveAction.Throttle, 0, Key.Left));
        Assert.Equal(Key.Left, b.GetKey(DriveAction.Throttle, 0));
        Assert.Equal(Key.Up, b.GetKey(DriveAction.SteerLeft, 0));
        b.SetButton(DriveAction.Throttle, ControllerButton.West);
        Assert.Equal(ControllerButton.South, b.GetButton(DriveAction.Brake));
        // Keys the menus, the window and the race use are refused: R would restart the lap at every steer.
        foreach (var taken in new[] { Key.Escape, Key.R, Key.F12 })
            Assert.False(b.SetKey(DriveAction.Brake, 1, taken));
        // A refused key leaves the slot as it was.
        Assert.Equal(Key.S, b.GetKey(DriveAction.Brake, 1));
    }

    /// <summary>
    /// The cases are an unknown key name, a single entry where two slots are needed, a reserved
    /// key, and a key that another action holds. Each is paired with an unknown button name, and
    /// loading gives defaults for both instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Nonsense,W")]
    [InlineData("Up")]
    [InlineData("Escape,W")]
    [InlineData("S,W")] // S already brakes: a table with a key twice is not used
    public void An_unreadable_stored_table_reads_as_the_defaults(string stored)
    {
        var store = new MemorySettingsStore();
        store.SetString("KeysThrottle", stored);
        store.SetString("PadThrottle", "NoSuchButton");
        var b = KeyBindings.Load(store);
        Assert.Equal((Key.Up, Key.W, ControllerButton.South),
            (b.GetKey(DriveAction.Throttle, 0), b.GetKey(DriveAction.Throttle, 1), b.GetButton(DriveAction.Throttle)));
    }

    [Fact]
    public void Reset_to_defaults_stores_the_defaults()
    {
        var store = new MemorySettingsStore();
        var b = KeyBindings.Load(store);
        b.SetKey(DriveAction.SteerRight, 1, Key.L);
        b.Save(store);
        // Reset writes the default table out as text, so the store holds "Right,D" afterwards and
        // not an empty entry.
        KeyBindings.ResetToDefaults(store);
        Assert.Equal("Right,D", store.GetString("KeysSteerRight"));
        Assert.Equal(Key.D, KeyBindings.Load(store).GetKey(DriveAction.SteerRight, 1));
    }

    // Tables saved before flip and respawn were rebindable: those two take their defaults unless the player gave
    // a default to a driving action, which keeps it.
    [Theory]
    [InlineData("Up,W", "South", "F", "North")]
    [InlineData("F,W", "North", "None", "South")]
    public void An_older_table_keeps_its_keys_and_flip_and_respawn_yield_what_it_took(string throttleKeys, string throttlePad,
        string flipKey, string flipPad)
    {
        // Only the throttle entries are stored, as in a table that knows nothing of flip. In the
        // second case throttle owns F and North, so flip is left without a key but receives South,
        // the button that throttle no longer uses.
        var store = new MemorySettingsStore();
        store.SetString("KeysThrottle", throttleKeys);
        store.SetString("PadThrottle", throttlePad);
        var b = KeyBindings.Load(store);
        Assert.Equal(throttleKeys, $"{b.GetKey(DriveAction.Throttle, 0)},{b.GetKey(DriveAction.Throttle, 1)}");
        Assert.Equal((Enum.Parse<Key>(flipKey), Key.None, Enum.Parse<ControllerButton>(flipPad)),
            (b.GetKey(DriveAction.Flip, 0), b.GetKey(DriveAction.Flip, 1), b.GetButton(DriveAction.Flip)));
        // Respawn's defaults clash with neither stored table, so they hold in both cases.
        Assert.Equal((Key.Backspace, ControllerButton.Select), (b.GetKey(DriveAction.Respawn, 0), b.GetButton(DriveAction.Respawn)));
    }

    [Fact]
    public void An_empty_second_slot_binds_and_never_leaves_another_action_without_a_key()
    {
        var store = new MemorySettingsStore();
        var b = KeyBindings.Load(store);
        // The trade also works with an empty slot: flip gains W and throttle's second slot
        // receives the None that flip had there.
        Assert.True(b.SetKey(DriveAction.Flip, 1, Key.W));
        Assert.Equal((Key.Up, Key.None), (b.GetKey(DriveAction.Throttle, 0), b.GetKey(DriveAction.Throttle, 1)));
        // Up is now throttle's only key: an empty slot cannot take it.
        Assert.False(b.SetKey(DriveAction.Respawn, 1, Key.Up));
        b.Save(store);
        // An empty slot is written as the word None. That keeps two entries in the text, so it
        // loads again, whereas a lone "Up" would be rejected as unreadable.
        Assert.Equal("Up,None", store.GetString("KeysThrottle"));
        Assert.Equal("F,W", store.GetString("KeysFlip"));
        var read = KeyBindings.Load(store);
        Assert.Equal((Key.Up, Key.None, Key.W), (read.GetKey(DriveAction.Throttle, 0), read.GetKey(DriveAction.Throttle, 1), read.GetKey(DriveAction.Flip, 1)));
    }

    // Two games in one process (here two hosts with their own stores): a save in one is not a change in the other.
    [Fact]
    public void A_save_moves_only_its_own_stores_version()
    {
        var a = new MemorySettingsStore();
        var b = new MemorySettingsStore();
        // Both the version and the cached table of b must be fetched before a is saved, or there
        // would be nothing to compare with. Assert.Same demands the very same object, so even an
        // equal table loaded afresh would fail.
        var before = KeyBindings.VersionOf(b);
        var cachedB = KeyBindings.Current(b);
        var table = KeyBindings.Load(a);
        table.SetKey(DriveAction.Throttle, 0, Key.K);
        table.Save(a);
        Assert.Equal(before, KeyBindings.VersionOf(b));
        Assert.Same(cachedB, KeyBindings.Current(b));
        Assert.Equal(Key.K, KeyBindings.Current(a).GetKey(DriveAction.Throttle, 0));
    }

    /// <summary>
    /// Stored 1 forces the buttons on and 2 forces them off, whatever the platform. With 0 the test
    /// stores nothing, and the platform decides: hidden on a desktop, shown on Android.
    /// </summary>
    [Theory]
    [InlineData(0, Engine.Device.PlatformKind.Desktop, false)]
    [InlineData(0, Engine.Device.PlatformKind.Android, true)]
    [InlineData(1, Engine.Device.PlatformKind.Desktop, true)]
    [InlineData(2, Engine.Device.PlatformKind.IPhone, false)]
    public void On_screen_buttons_are_off_on_a_desktop_unless_chosen(int stored, Engine.Device.PlatformKind platform, bool shown)
    {
        var store = new MemorySettingsStore();
        if (stored != 0)
            store.SetInt(TouchControls.Key, stored);
        Assert.Equal(shown, TouchControls.Shown(store, new Engine.Device.FakeDeviceInfo { Platform = platform }));
    }
}
