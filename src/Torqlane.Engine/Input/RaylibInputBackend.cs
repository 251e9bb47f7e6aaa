/*
 * Fills a RawInput from Raylib's keyboard, mouse and first gamepad each time InputState.Update
 * calls Poll. Held state is read first, then the presses that came and went between polls are
 * merged in: TapSpacing and ModifierCarry adjust the keys, ClickSpacing the mouse buttons, with
 * X11ClickWatch supplying click counts where it can be opened. Those helpers remember what earlier
 * polls reported, so one instance must see the polls in order. Poll only adds to the key, touch
 * and button sets, and so relies on the caller having cleared them.
 */
using Raylib_cs;

namespace Torqlane.Engine.Input;

/// <summary>Device state from Raylib (window host only; needs an open window). The mouse is finger 0.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Serves both the held-key scan and, reversed in KeyOf, the press queue. A key missing here is
    /// never reported, though characters it types still reach TypedText.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.P, KeyboardKey.P),
        (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two),
        (Key.Digit3, KeyboardKey.Three), (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five),
        (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven), (Key.Digit8, KeyboardKey.Eight),
        (Key.Digit9, KeyboardKey.Nine),
        (Key.Keypad0, KeyboardKey.Kp0), (Key.Keypad1, KeyboardKey.Kp1), (Key.Keypad2, KeyboardKey.Kp2),
        (Key.Keypad3, KeyboardKey.Kp3), (Key.Keypad4, KeyboardKey.Kp4), (Key.Keypad5, KeyboardKey.Kp5),
        (Key.Keypad6, KeyboardKey.Kp6), (Key.Keypad7, KeyboardKey.Kp7), (Key.Keypad8, KeyboardKey.Kp8),
        (Key.Keypad9, KeyboardKey.Kp9),
        (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd),
        (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
        (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadDecimal, KeyboardKey.KpDecimal),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
        (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
        (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
        (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
        (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        (Key.Grave, KeyboardKey.Grave),
    ];

    /// <summary>
    /// RightFace is the right-hand button cluster and LeftFace the D-pad. LeftTrigger1 and
    /// RightTrigger1 are the shoulder buttons; the analogue triggers are read as axes in Poll.
    /// </summary>
    private static readonly (ControllerButton Button, GamepadButton Raylib)[] ButtonMap =
    [
        (ControllerButton.South, GamepadButton.RightFaceDown), (ControllerButton.East, GamepadButton.RightFaceRight),
        (ControllerButton.West, GamepadButton.RightFaceLeft), (ControllerButton.North, GamepadButton.RightFaceUp),
        (ControllerButton.LeftShoulder, GamepadButton.LeftTrigger1), (ControllerButton.RightShoulder, GamepadButton.RightTrigger1),
        (ControllerButton.Select, GamepadButton.MiddleLeft), (ControllerButton.Start, GamepadButton.MiddleRight),
        (ControllerButton.LeftStick, GamepadButton.LeftThumb), (ControllerButton.RightStick, GamepadButton.RightThumb),
        (ControllerButton.DpadUp, GamepadButton.LeftFaceUp), (ControllerButton.DpadDown, GamepadButton.LeftFaceDown),
        (ControllerButton.DpadLeft, GamepadButton.LeftFaceLeft), (ControllerButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Must stay below KeyMap, because static initialisers run in textual order. Listing a Raylib
    /// key twice in KeyMap makes ToDictionary throw when the class is first used.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = KeyMap.ToDictionary(m => m.Raylib, m => m.Key);

    private readonly ModifierCarry _modifiers = new();
    private readonly TapSpacing _taps = new();
    private readonly ClickSpacing _leftClicks = new();
    /// <summary>
    /// Right and middle share one spacer because SecondaryDown reports them as one button.
    /// </summary>
    private readonly ClickSpacing _otherClicks = new();
    /// <summary>
    /// Null both before the first poll and when no watch could be opened, which is why
    /// _clickWatchTried exists.
    /// </summary>
    private X11ClickWatch? _clickWatch;
    private bool _clickWatchTried;
    /// <summary>
    /// Reused between polls. Holds one entry per press, so a key tapped twice appears twice and
    /// TapSpacing owes two presses.
    /// </summary>
    private readonly List<Key> _pressed = new();

    // Sticks rest a little off centre; smaller readings count as 0 so that "axis is not 0" means a real push.
    private const float DeadZone = 0.15f;

    /// <inheritdoc />
    public void Poll(RawInput into)
    {
        foreach (var (key, raylib) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylib))
                into.KeysDown.Add(key);
        }
        // A tap whose press and release both came between two polls shows only in the queue of pressed keys.
        _pressed.Clear();
        // Each call takes one key off Raylib's queue, and 0 means it is empty.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (KeyOf.TryGetValue((KeyboardKey)k, out var tapped))
                _pressed.Add(tapped);
        }
        // With E tapped three times since the last poll and already up, three presses are owed:
        // this poll reports E down, the next up, and the third and fifth down again.
        _taps.Apply(into.KeysDown, _pressed);
        // Runs after the tap spacing so that a carried modifier is not recorded there as reported
        // down, which would delay its next real press by a poll.
        _modifiers.CarryInto(into.KeysDown);

        into.PointerPosition = Raylib.GetMousePosition();
        // Indexed by X button number: 1 left, 2 middle, 3 right; slot 0 stays unused.
        Span<int> clicks = stackalloc int[4];
        if (!_clickWatchTried)
        {
            // Set before the attempt, so a failed open is not repeated every poll.
            _clickWatchTried = true;
            _clickWatch = X11ClickWatch.TryOpen();
        }
        // Drained even while the window lacks focus; otherwise clicks made elsewhere would pile up
        // and be counted once focus returned.
        _clickWatch?.Drain(clicks);
        // Raw presses come from the whole display: only those over this window, while it has the focus, count.
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen())
            clicks.Clear();
        into.PointerDown = _leftClicks.Apply(Raylib.IsMouseButtonDown(MouseButton.Left), clicks[1]);
        // A quick right click and a quick middle click between two polls add up to 2, seen as two
        // presses with a released poll between.
        into.SecondaryDown = _otherClicks.Apply(
            Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle), clicks[2] + clicks[3]);
        // Uses the spaced state, not Raylib's, so a quick click also gives a touch that begins in
        // one frame and ends in the next, at the pointer's current position.
        if (into.PointerDown)
            into.Touches.Add((0, into.PointerPosition));
        into.Wheel = Raylib.GetMouseWheelMove();

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Skips control characters such as tab and newline. Code points above U+FFFF become
            // two chars, hence a string is appended.
            if (c >= 32)
                into.TypedText.Append(char.ConvertFromUtf32(c));
        }

        if (Raylib.IsGamepadAvailable(0))
        {
            // InputState ignores the axes and buttons unless this is set.
            into.ControllerConnected = true;
            into.Axes[ControllerAxis.Horizontal] = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // Raylib's stick Y grows downwards while ControllerAxis counts up as positive, so a
            // reading of -0.6 becomes 0.6.
            into.Axes[ControllerAxis.Vertical] = -Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            into.Axes[ControllerAxis.RightHorizontal] = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            into.Axes[ControllerAxis.RightVertical] = -Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Maps -1..1 onto 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1. No dead zone is
            // applied.
            into.Axes[ControllerAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
            into.Axes[ControllerAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
            foreach (var (button, raylib) in ButtonMap)
            {
                if (Raylib.IsGamepadButtonDown(0, raylib))
                    into.ButtonsDown.Add(button);
            }
        }
    }

    /// <summary>
    /// Cuts without rescaling: 0.14 gives 0 but 0.15 stays 0.15. Each axis is tested alone, so a
    /// slight sideways drift vanishes during a strong upward push.
    /// </summary>
    private static float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : v;
}
