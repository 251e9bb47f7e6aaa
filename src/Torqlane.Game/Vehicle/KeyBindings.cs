using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Vehicle;

/// <summary>The four driving actions the player can rebind.</summary>
public enum DriveAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
}

/// <summary>
/// Which keys (two per action) and controller button drive the car, kept in the stored settings as
/// "Keys" + action = "Up,W" and "Pad" + action = "South". An unreadable stored value reads as the default, so a
/// damaged entry never leaves an action without a key. Binding a key or button that another action holds
/// swaps the two, so no key drives two actions.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Keys";
    public const string PadPrefix = "Pad";

    /// <summary>Keys the menus and the window need for themselves; they cannot drive.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key> { Key.Escape, Key.Tab, Key.F11, Key.Enter, Key.KeypadEnter, Key.None };

    private static readonly Dictionary<DriveAction, (Key, Key, ControllerButton)> Defaults = new()
    {
        [DriveAction.Throttle] = (Key.Up, Key.W, ControllerButton.South),
        [DriveAction.Brake] = (Key.Down, Key.S, ControllerButton.West),
        [DriveAction.SteerLeft] = (Key.Left, Key.A, ControllerButton.DpadLeft),
        [DriveAction.SteerRight] = (Key.Right, Key.D, ControllerButton.DpadRight),
    };

    private static int _version;

    private readonly Key[,] _keys = new Key[4, 2];
    private readonly ControllerButton[] _buttons = new ControllerButton[4];

    private KeyBindings()
    {
    }

    /// <summary>Moves on whenever bindings are saved, so readers in a running scene pick them up at once.</summary>
    public static int Version => Volatile.Read(ref _version);

    /// <summary>The default table.</summary>
    public static KeyBindings CreateDefault()
    {
        var b = new KeyBindings();
        foreach (var (action, (k1, k2, pad)) in Defaults)
        {
            b._keys[(int)action, 0] = k1;
            b._keys[(int)action, 1] = k2;
            b._buttons[(int)action] = pad;
        }
        return b;
    }

    /// <summary>The stored table (defaults for whatever is absent or unreadable).</summary>
    public static KeyBindings Load(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var b = CreateDefault();
        foreach (var action in Enum.GetValues<DriveAction>())
        {
            var keys = store.GetString(KeyPrefix + action).Split(',');
            if (keys.Length == 2 && TryKey(keys[0], out var k1) && TryKey(keys[1], out var k2) && k1 != k2)
            {
                b._keys[(int)action, 0] = k1;
                b._keys[(int)action, 1] = k2;
            }
            if (Enum.TryParse<ControllerButton>(store.GetString(PadPrefix + action), out var pad) && Enum.IsDefined(pad))
                b._buttons[(int)action] = pad;
        }
        return b.HasConflicts() ? CreateDefault() : b;
    }

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, out key) && Enum.IsDefined(key) && !Reserved.Contains(key);

    public Key GetKey(DriveAction action, int slot) => _keys[(int)action, slot];

    public ControllerButton GetButton(DriveAction action) => _buttons[(int)action];

    /// <summary>True while one of the action's keys, or its button on a connected controller, is held.</summary>
    public bool Held(DriveAction action, InputState input) =>
        input.GetKey(_keys[(int)action, 0]) || input.GetKey(_keys[(int)action, 1])
        || (input.ControllerConnected && input.GetButton(_buttons[(int)action]));

    /// <summary>Binds <paramref name="key"/> to a slot; false for a reserved key. A key held elsewhere swaps places.</summary>
    public bool SetKey(DriveAction action, int slot, Key key)
    {
        if (Reserved.Contains(key))
            return false;
        var old = _keys[(int)action, slot];
        for (var a = 0; a < 4; a++)
            for (var s = 0; s < 2; s++)
                if (_keys[a, s] == key)
                    _keys[a, s] = old;
        _keys[(int)action, slot] = key;
        return true;
    }

    /// <summary>Binds the action's controller button; a button held by another action swaps places.</summary>
    public void SetButton(DriveAction action, ControllerButton button)
    {
        var old = _buttons[(int)action];
        for (var a = 0; a < 4; a++)
            if (_buttons[a] == button)
                _buttons[a] = old;
        _buttons[(int)action] = button;
    }

    /// <summary>Writes the whole table.</summary>
    public void Save(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var action in Enum.GetValues<DriveAction>())
        {
            store.SetString(KeyPrefix + action, $"{_keys[(int)action, 0]},{_keys[(int)action, 1]}");
            store.SetString(PadPrefix + action, _buttons[(int)action].ToString());
        }
        Interlocked.Increment(ref _version);
    }

    /// <summary>Puts the defaults back and stores them.</summary>
    public static KeyBindings ResetToDefaults(ISettingsStore store)
    {
        var b = CreateDefault();
        b.Save(store);
        return b;
    }

    private bool HasConflicts()
    {
        var keys = new HashSet<Key>();
        foreach (var k in _keys)
            if (!keys.Add(k))
                return true;
        return _buttons.Distinct().Count() != _buttons.Length;
    }
}

/// <summary>Whether the on-screen driving buttons show: off by default on a desktop, on with a touch screen.</summary>
public static class TouchControls
{
    /// <summary>Stored choice: 1 shown, 2 hidden; absent follows the device.</summary>
    public const string Key = "TouchControls";

    public static bool Shown(ISettingsStore store, Engine.Device.IDeviceInfo? device)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(Key) switch
        {
            1 => true,
            2 => false,
            _ => device?.Platform is Engine.Device.PlatformKind.Android or Engine.Device.PlatformKind.IPhone,
        };
    }

    public static void Set(ISettingsStore store, bool shown) => store.SetInt(Key, shown ? 1 : 2);
}
