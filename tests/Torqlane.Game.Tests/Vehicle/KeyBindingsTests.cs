using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Vehicle;

public class KeyBindingsTests
{
    private static (HeadlessHost Host, InputHandler Input) Drive(ISettingsStore store)
    {
        var host = new HeadlessHost();
        var input = host.Runtime.CreateGameObject("InputHandler").AddComponent<InputHandler>();
        input.settings = store;
        input.analogSpeed = 1000f;
        input.snapAnalogSpeed = 1000f;
        host.Step();
        return (host, input);
    }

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
        Assert.True(bindings.SetKey(DriveAction.Throttle, 0, Key.K));
        bindings.Save(store);
        Assert.Equal("K,W", store.GetString("KeysThrottle"));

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
        Assert.True(b.SetKey(DriveAction.Throttle, 0, Key.Left));
        Assert.Equal(Key.Left, b.GetKey(DriveAction.Throttle, 0));
        Assert.Equal(Key.Up, b.GetKey(DriveAction.SteerLeft, 0));
        b.SetButton(DriveAction.Throttle, ControllerButton.West);
        Assert.Equal(ControllerButton.South, b.GetButton(DriveAction.Brake));
        // Keys the menus and the window use are refused.
        Assert.False(b.SetKey(DriveAction.Brake, 1, Key.Escape));
        Assert.Equal(Key.S, b.GetKey(DriveAction.Brake, 1));
    }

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
        KeyBindings.ResetToDefaults(store);
        Assert.Equal("Right,D", store.GetString("KeysSteerRight"));
        Assert.Equal(Key.D, KeyBindings.Load(store).GetKey(DriveAction.SteerRight, 1));
    }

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
