using System.Numerics;

namespace Torqlane.Engine.Input;

/// <summary>
/// A backend tests drive: what is set here is what the next frame's <see cref="InputState"/> reports.
/// <see cref="Tap(Key)"/> and <see cref="Click"/> hold for exactly one poll, so a press and a release are
/// both seen even within a single test step.
/// </summary>
public sealed class SimulatedInput : IInputBackend
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly Dictionary<ControllerAxis, float> _axes = new();
    private readonly HashSet<ControllerButton> _buttons = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private float _wheel;
    private bool _clickPending;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the pointer is held.</summary>
    public bool PointerDown { get; set; }

    /// <summary>True while the right or middle button is held.</summary>
    public bool SecondaryDown { get; set; }

    /// <summary>
    /// When true (the default) a held pointer also reports finger 0, as the mouse does on desktop.
    /// </summary>
    public bool PointerActsAsTouch { get; set; } = true;

    /// <summary>True when a controller is connected; setting an axis or button connects one.</summary>
    public bool ControllerConnected { get; set; }

    /// <summary>Device acceleration in g.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Holds <paramref name="key"/> down until <see cref="Release"/>.</summary>
    public void Press(Key key) => _held.Add(key);

    /// <summary>Lets <paramref name="key"/> go.</summary>
    public void Release(Key key) => _held.Remove(key);

    /// <summary>Holds <paramref name="key"/> for the next poll only.</summary>
    public void Tap(Key key) => _tapped.Add(key);

    /// <summary>Releases every key, button and touch and resets the controller axes.</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        _tapped.Clear();
        _buttons.Clear();
        _axes.Clear();
        _touches.Clear();
        PointerDown = false;
    }

    /// <summary>Moves the pointer and sets whether it is held.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        PointerDown = down;
    }

    /// <summary>Moves the pointer to <paramref name="position"/> and holds it for the next poll only.</summary>
    public void Click(Vector2 position)
    {
        PointerPosition = position;
        _clickPending = true;
    }

    /// <summary>Sets a controller axis (and connects a controller).</summary>
    public void SetAxis(ControllerAxis axis, float value)
    {
        ControllerConnected = true;
        _axes[axis] = value;
    }

    /// <summary>Holds or releases a controller button (and connects a controller).</summary>
    public void SetButton(ControllerButton button, bool down)
    {
        ControllerConnected = true;
        if (down)
            _buttons.Add(button);
        else
            _buttons.Remove(button);
    }

    /// <summary>Puts finger <paramref name="id"/> at <paramref name="position"/>.</summary>
    public void SetTouch(int id, Vector2 position) => _touches[id] = position;

    /// <summary>Lifts finger <paramref name="id"/>.</summary>
    public void EndTouch(int id) => _touches.Remove(id);

    /// <summary>Types <paramref name="text"/>; it is reported by the next poll.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Turns the wheel by <paramref name="amount"/> for the next poll.</summary>
    public void Scroll(float amount) => _wheel += amount;

    /// <inheritdoc />
    public void Poll(RawInput into)
    {
        into.KeysDown.UnionWith(_held);
        into.KeysDown.UnionWith(_tapped);
        _tapped.Clear();

        into.PointerPosition = PointerPosition;
        into.PointerDown = PointerDown || _clickPending;
        _clickPending = false;
        into.SecondaryDown = SecondaryDown;
        foreach (var (id, position) in _touches)
            into.Touches.Add((id, position));
        if (PointerActsAsTouch && into.PointerDown && !_touches.ContainsKey(0))
            into.Touches.Add((0, PointerPosition));

        into.ControllerConnected = ControllerConnected;
        foreach (var (axis, value) in _axes)
            into.Axes[axis] = value;
        into.ButtonsDown.UnionWith(_buttons);

        into.Acceleration = Acceleration;
        into.TypedText.Append(_typed);
        _typed.Clear();
        into.Wheel = _wheel;
        _wheel = 0f;
    }
}
