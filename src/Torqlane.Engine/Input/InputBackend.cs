using System.Numerics;

namespace Torqlane.Engine.Input;

/// <summary>The raw state of the devices at one moment, filled by an <see cref="IInputBackend"/>.</summary>
public sealed class RawInput
{
    /// <summary>Keys held down.</summary>
    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Primary pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary pointer (left mouse button) is held.</summary>
    public bool PointerDown { get; set; }

    /// <summary>True while the right or middle mouse button is held (views that pan with it).</summary>
    public bool SecondaryDown { get; set; }

    /// <summary>Fingers on the screen (id, position); a held mouse counts as finger 0 when the backend has no touch.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();

    /// <summary>True when at least one game controller is connected.</summary>
    public bool ControllerConnected { get; set; }

    /// <summary>Axes of the first controller.</summary>
    public Dictionary<ControllerAxis, float> Axes { get; } = new();

    /// <summary>Buttons held on the first controller.</summary>
    public HashSet<ControllerButton> ButtonsDown { get; } = new();

    /// <summary>Device acceleration in g (zero on desktop).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Characters typed since the last poll.</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    /// <summary>Wheel movement since the last poll (+ is away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Empties the per-poll values and the held sets before a backend fills them again.</summary>
    public void Clear()
    {
        KeysDown.Clear();
        Touches.Clear();
        Axes.Clear();
        ButtonsDown.Clear();
        TypedText.Clear();
        Wheel = 0f;
        PointerDown = false;
        SecondaryDown = false;
        ControllerConnected = false;
        Acceleration = Vector3.Zero;
    }
}

/// <summary>A source of device state: Raylib's in the window host, <see cref="SimulatedInput"/> in tests.</summary>
public interface IInputBackend
{
    /// <summary>Writes the current device state into <paramref name="into"/> (already cleared).</summary>
    void Poll(RawInput into);
}

/// <summary>
/// Keeps a modifier key held for one poll after it was let go. A chord typed faster than a frame can reach two
/// polls as Ctrl alone and then S with Ctrl already up; carried over, the second poll still reads Ctrl+S, not a
/// bare S that would do something else.
/// </summary>
public sealed class ModifierCarry
{
    private static readonly Key[] Modifiers =
        [Key.LeftControl, Key.RightControl, Key.LeftShift, Key.RightShift, Key.LeftAlt, Key.RightAlt];

    // Bit i: Modifiers[i] was really down at the last poll (a carried one is not).
    private int _heldLastPoll;

    /// <summary>Adds the modifiers held at the last poll to <paramref name="keysDown"/>, then remembers this poll's.</summary>
    public void CarryInto(HashSet<Key> keysDown)
    {
        ArgumentNullException.ThrowIfNull(keysDown);
        var held = 0;
        for (var i = 0; i < Modifiers.Length; i++)
        {
            if (keysDown.Contains(Modifiers[i]))
                held |= 1 << i;
            else if ((_heldLastPoll & (1 << i)) != 0)
                keysDown.Add(Modifiers[i]);
        }
        _heldLastPoll = held;
    }
}

/// <summary>
/// Spreads key taps that came faster than the frames over the following polls, one press per poll with a
/// release between, so that E tapped three times within one or two frames turns the piece three steps, not one.
/// A press with its release between two polls is still seen: it counts as held for one poll.
/// </summary>
public sealed class TapSpacing
{
    // More presses than the backend's queue can hold never come in one poll; a cap keeps a stuck count finite.
    private const int MaxPending = 16;

    private readonly Dictionary<Key, int> _pending = new();
    private readonly HashSet<Key> _reportedDown = new();
    private readonly List<Key> _due = new();

    /// <summary>
    /// Adds this poll's <paramref name="pressed"/> keys (one entry per press, in order) to the ones still owed and
    /// turns <paramref name="keysDown"/> (the keys held now) into what the game sees for this poll.
    /// </summary>
    public void Apply(HashSet<Key> keysDown, IEnumerable<Key> pressed)
    {
        ArgumentNullException.ThrowIfNull(keysDown);
        ArgumentNullException.ThrowIfNull(pressed);
        foreach (var key in pressed)
            _pending[key] = Math.Min(MaxPending, _pending.GetValueOrDefault(key) + 1);

        _due.Clear();
        _due.AddRange(_pending.Keys);
        foreach (var key in _due)
        {
            if (_reportedDown.Contains(key))
            {
                // Seen down at the last poll: a release first, so the next press is a new one.
                keysDown.Remove(key);
                continue;
            }
            keysDown.Add(key);
            if (--_pending[key] == 0)
                _pending.Remove(key);
        }
        _reportedDown.Clear();
        _reportedDown.UnionWith(keysDown);
    }
}
