using System.Numerics;

namespace Torqlane.Engine.Input;

/// <summary>
/// What the player's devices did this frame: keys, controller, pointer, touches, acceleration, typed text
/// and wheel. Registered in the runtime's services and refreshed by <see cref="InputSystem"/> at the start of
/// each frame, so every component sees the same picture for the whole frame.
/// </summary>
public sealed class InputState
{
    private readonly RawInput _raw = new();
    private HashSet<Key> _previousKeys = new();
    private HashSet<Key> _keys = new();
    private HashSet<ControllerButton> _previousButtons = new();
    private HashSet<ControllerButton> _buttons = new();
    private readonly Dictionary<ControllerAxis, float> _axes = new();
    private readonly Dictionary<int, Vector2> _previousTouches = new();
    private readonly List<Touch> _touches = new();
    private bool _previousPointerDown;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => _keys.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);

    /// <summary>True while any key is held.</summary>
    public bool AnyKey => _keys.Count > 0;

    /// <summary>True in a frame some key went down.</summary>
    public bool AnyKeyDown => _keys.Any(k => !_previousKeys.Contains(k));

    /// <summary>True when at least one game controller is connected.</summary>
    public bool ControllerConnected { get; private set; }

    /// <summary>An axis of the first controller, -1..1 (0 without a controller).</summary>
    public float GetAxis(ControllerAxis axis) => _axes.TryGetValue(axis, out var v) ? v : 0f;

    /// <summary>True while a button of the first controller is held.</summary>
    public bool GetButton(ControllerButton button) => _buttons.Contains(button);

    /// <summary>True in the frame a controller button went down.</summary>
    public bool GetButtonDown(ControllerButton button) => _buttons.Contains(button) && !_previousButtons.Contains(button);

    /// <summary>True in the frame a controller button was released.</summary>
    public bool GetButtonUp(ControllerButton button) => !_buttons.Contains(button) && _previousButtons.Contains(button);

    /// <summary>Primary pointer position in window pixels (origin top left, + y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True while the primary pointer is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>True while the right or middle mouse button is held.</summary>
    public bool SecondaryDown { get; private set; }

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PointerPressed => PointerDown && !_previousPointerDown;

    /// <summary>True in the frame the primary pointer was released.</summary>
    public bool PointerReleased => !PointerDown && _previousPointerDown;

    /// <summary>Touches this frame, including ones that ended this frame.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 .. <see cref="TouchCount"/> - 1).</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>All touches this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Device acceleration in g; zero on desktop.</summary>
    public Vector3 Acceleration { get; private set; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Mouse wheel movement this frame (+ is away from the user).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Reads <paramref name="backend"/> and works out this frame's edges and touch phases.</summary>
    public void Update(IInputBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _raw.Clear();
        backend.Poll(_raw);

        (_previousKeys, _keys) = (_keys, _previousKeys);
        _keys.Clear();
        _keys.UnionWith(_raw.KeysDown);
        _keys.Remove(Key.None);

        (_previousButtons, _buttons) = (_buttons, _previousButtons);
        _buttons.Clear();
        ControllerConnected = _raw.ControllerConnected;
        _axes.Clear();
        if (ControllerConnected)
        {
            _buttons.UnionWith(_raw.ButtonsDown);
            foreach (var (axis, value) in _raw.Axes)
                _axes[axis] = Math.Clamp(value, -1f, 1f);
        }

        _previousPointerDown = PointerDown;
        PointerDelta = _raw.PointerPosition - PointerPosition;
        PointerPosition = _raw.PointerPosition;
        PointerDown = _raw.PointerDown;
        SecondaryDown = _raw.SecondaryDown;

        UpdateTouches();

        Acceleration = _raw.Acceleration;
        TypedText = _raw.TypedText.ToString();
        MouseWheel = _raw.Wheel;
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        var current = new Dictionary<int, Vector2>();
        foreach (var (id, position) in _raw.Touches)
        {
            if (!current.TryAdd(id, position))
                continue;
            if (_previousTouches.TryGetValue(id, out var before))
                _touches.Add(new Touch(id, position, position - before, position == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, position) in _previousTouches)
        {
            if (!current.ContainsKey(id))
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Ended));
        }
        _previousTouches.Clear();
        foreach (var (id, position) in current)
            _previousTouches[id] = position;
    }
}
