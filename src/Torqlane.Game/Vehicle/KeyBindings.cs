using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Vehicle;

/// <summary>The actions the player can rebind: the four driving ones and the two that get a car out of trouble.</summary>
public enum DriveAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Flip,
    Respawn,
}

/// <summary>
/// Which keys (two per action) and controller button drive the car, kept in the stored settings as
/// "Keys" + action = "Up,W" and "Pad" + action = "South". An unreadable stored value reads as the default, so a
/// damaged entry never leaves an action without a key. Binding a key or button that another action holds
/// swaps the two, so no key drives two actions. A key slot may be empty (<see cref="Key.None"/>): flip and
/// respawn have one key each by default.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Keys";
    public const string PadPrefix = "Pad";

    /// <summary>
    /// Keys the menus, the window and the race need for themselves; they cannot drive. R restarts the lap and T
    /// ends a test drive, so a car steered by either would throw the lap away.
    /// </summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key>
    {
        Key.Escape, Key.Tab, Key.F11, Key.Enter, Key.KeypadEnter, Key.None,
        Key.R, Key.T, Key.F3, Key.F5, Key.F7, Key.F8, Key.F12,
    };

    private static readonly Dictionary<DriveAction, (Key, Key, ControllerButton)> Defaults = new()
    {
        [DriveAction.Throttle] = (Key.Up, Key.W, ControllerButton.South),
        [DriveAction.Brake] = (Key.Down, Key.S, ControllerButton.West),
        [DriveAction.SteerLeft] = (Key.Left, Key.A, ControllerButton.DpadLeft),
        [DriveAction.SteerRight] = (Key.Right, Key.D, ControllerButton.DpadRight),
        [DriveAction.Flip] = (RecoveryKeys.FlipKey, Key.None, RecoveryKeys.FlipButton),
        [DriveAction.Respawn] = (RecoveryKeys.RespawnKey, Key.None, RecoveryKeys.RespawnButton),
    };

    private static readonly int ActionCount = Enum.GetValues<DriveAction>().Length;

    /// <summary>The first action a stored table may predate.</summary>
    private const DriveAction FirstAddedLater = DriveAction.Flip;

    /// <summary>Per store: how often its table was saved, and the table last read from it.</summary>
    private sealed class StoreState
    {
        public int version;
        public int loadedVersion = -1;
        public KeyBindings? loaded;
    }

    // Keyed by the store itself, so two games in one process (tests, tools) never see each other's changes.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ISettingsStore, StoreState> States = new();

    private readonly Key[,] _keys = new Key[ActionCount, 2];
    private readonly ControllerButton[] _buttons = new ControllerButton[ActionCount];

    private KeyBindings()
    {
    }

    /// <summary>Moves on whenever the table of <paramref name="store"/> is saved, so readers in a running scene pick it up at once.</summary>
    public static int VersionOf(ISettingsStore store) => Volatile.Read(ref States.GetValue(store, _ => new StoreState()).version);

    /// <summary>
    /// The table of <paramref name="store"/> as last saved, read once per save: for the readers that ask every
    /// frame (driving, flip and respawn). Do not change the table it returns; load one to edit.
    /// </summary>
    public static KeyBindings Current(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var state = States.GetValue(store, _ => new StoreState());
        lock (state)
        {
            var version = Volatile.Read(ref state.version);
            if (state.loaded is null || state.loadedVersion != version)
            {
                state.loaded = Load(store);
                state.loadedVersion = version;
            }
            return state.loaded;
        }
    }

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
        var unstored = new List<DriveAction>();
        foreach (var action in Enum.GetValues<DriveAction>())
        {
            if (action >= FirstAddedLater && !store.HasKey(KeyPrefix + action) && !store.HasKey(PadPrefix + action))
                unstored.Add(action);
            var keys = store.GetString(KeyPrefix + action).Split(',');
            if (keys.Length == 2 && TryKey(keys[0], out var k1) && TryKey(keys[1], out var k2) && (k1 != k2 || k1 == Key.None))
            {
                b._keys[(int)action, 0] = k1;
                b._keys[(int)action, 1] = k2;
            }
            if (Enum.TryParse<ControllerButton>(store.GetString(PadPrefix + action), out var pad) && Enum.IsDefined(pad))
                b._buttons[(int)action] = pad;
        }
        // A table saved before an action existed may have given its default key or button to another action;
        // the new action then yields, so the player's own choices survive.
        foreach (var action in unstored)
            b.YieldTakenDefaults(action);
        return b.HasConflicts() ? CreateDefault() : b;
    }

    private void YieldTakenDefaults(DriveAction action)
    {
        var a = (int)action;
        for (var s = 0; s < 2; s++)
            if (_keys[a, s] != Key.None && Holder(_keys[a, s], a) >= 0)
                _keys[a, s] = Key.None;
        if (Enumerable.Range(0, ActionCount).Any(o => o != a && _buttons[o] == _buttons[a]))
            _buttons[a] = Enum.GetValues<ControllerButton>().First(c => c is not (ControllerButton.Start or ControllerButton.East) && !_buttons.Contains(c));
    }

    private int Holder(Key key, int except)
    {
        for (var a = 0; a < ActionCount; a++)
            if (a != except && (_keys[a, 0] == key || _keys[a, 1] == key))
                return a;
        return -1;
    }

    // An empty slot is stored as "None". Only an action that gave its default away to an older table is left
    // with none in both; binding never does that (see SetKey).
    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, out key) && Enum.IsDefined(key) && (key == Key.None || !Reserved.Contains(key));

    public Key GetKey(DriveAction action, int slot) => _keys[(int)action, slot];

    public ControllerButton GetButton(DriveAction action) => _buttons[(int)action];

    /// <summary>True while one of the action's keys, or its button on a connected controller, is held.</summary>
    public bool Held(DriveAction action, InputState input) =>
        SlotTest(action, 0, input.GetKey) || SlotTest(action, 1, input.GetKey)
        || (input.ControllerConnected && input.GetButton(_buttons[(int)action]));

    /// <summary>True when one of the action's keys, or its button on a connected controller, went down this frame.</summary>
    public bool Pressed(DriveAction action, InputState input) =>
        SlotTest(action, 0, input.GetKeyDown) || SlotTest(action, 1, input.GetKeyDown)
        || (input.ControllerConnected && input.GetButtonDown(_buttons[(int)action]));

    private bool SlotTest(DriveAction action, int slot, Func<Key, bool> test) =>
        _keys[(int)action, slot] is var k && k != Key.None && test(k);

    /// <summary>
    /// Binds <paramref name="key"/> to a slot; false for a reserved key, or for another action's only key when
    /// this slot is empty. A key held elsewhere swaps places.
    /// </summary>
    public bool SetKey(DriveAction action, int slot, Key key)
    {
        if (Reserved.Contains(key))
            return false;
        var old = _keys[(int)action, slot];
        // Swapping an empty slot's nothing into an action whose only key this is would leave it with none.
        var holder = Holder(key, -1);
        if (old == Key.None && holder >= 0 && holder != (int)action
            && (_keys[holder, 0] == Key.None || _keys[holder, 1] == Key.None))
            return false;
        for (var a = 0; a < ActionCount; a++)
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
        for (var a = 0; a < ActionCount; a++)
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
        Interlocked.Increment(ref States.GetValue(store, _ => new StoreState()).version);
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
        for (var a = 0; a < ActionCount; a++)
            if (_keys[a, 0] == _keys[a, 1] && _keys[a, 0] != Key.None)
                return true;
        foreach (var k in _keys)
            if (k != Key.None && !keys.Add(k))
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
