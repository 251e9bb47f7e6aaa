/*
 * Translates one frame of keyboard, pointer and controller state into the UiInputFrame that
 * UiSystem acts on. Directions, Backspace and Delete pass through the caller's repeat callback,
 * which keeps the hold timers between frames; the class itself holds no state. UiSystem clears the
 * frame before calling Read.
 */
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;

namespace Torqlane.Engine.UI;

/// <summary>Fills the UI's view of this frame's input from the runtime's <see cref="InputState"/>.</summary>
internal static class UiInputReader
{
    /// <summary>
    /// Compared strictly, per axis: a stick at exactly 0.5 is ignored, and one at (0.7, 0.7) sets
    /// both Up and Right.
    /// </summary>
    private const float StickThreshold = 0.5f;

    /// <summary>
    /// <paramref name="repeat"/> turns a held control into repeated presses: it gets a name, whether the
    /// control is down, and whether it went down this frame.
    /// </summary>
    public static void Read(GameRuntime runtime, UiInputFrame frame, float scale, Func<string, bool, bool, bool> repeat)
    {
        // Without an InputState, Pointer and PointerDown keep their previous values, as Clear does
        // not reset them.
        if (!runtime.Services.TryGet<InputState>(out var input)) return;
        // At scale 1.5, pixel x 960 becomes 640 reference units.
        frame.Pointer = scale <= 0 ? input.PointerPosition : input.PointerPosition / scale;
        frame.PointerDown = input.PointerDown;
        frame.PointerPressed = input.PointerPressed;
        frame.PointerReleased = input.PointerReleased;
        frame.Wheel = input.MouseWheel;
        frame.Typed = input.TypedText;

        bool pad = input.ControllerConnected;
        float sx = pad ? input.GetAxis(ControllerAxis.Horizontal) : 0f;
        float sy = pad ? input.GetAxis(ControllerAxis.Vertical) : 0f;

        // Each name keys its own hold timer, so names must differ; repeat must also run while the
        // control is up, since that drops the timer.
        frame.Up = Dir("up", input, Key.Up, ControllerButton.DpadUp, sy > StickThreshold, repeat);
        frame.Down = Dir("down", input, Key.Down, ControllerButton.DpadDown, sy < -StickThreshold, repeat);
        frame.Left = Dir("left", input, Key.Left, ControllerButton.DpadLeft, sx < -StickThreshold, repeat);
        frame.Right = Dir("right", input, Key.Right, ControllerButton.DpadRight, sx > StickThreshold, repeat);
        frame.Backspace = repeat("backspace", input.GetKey(Key.Backspace), input.GetKeyDown(Key.Backspace));
        frame.Delete = repeat("delete", input.GetKey(Key.Delete), input.GetKeyDown(Key.Delete));

        // Takes the press only, so holding Enter submits once.
        frame.Submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || (pad && input.GetButtonDown(ControllerButton.South));
        frame.Cancel = input.GetKeyDown(Key.Escape) || (pad && input.GetButtonDown(ControllerButton.East));
        frame.Tab = input.GetKeyDown(Key.Tab);
        frame.Shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        frame.Home = input.GetKeyDown(Key.Home);
        frame.End = input.GetKeyDown(Key.End);
    }

    private static bool Dir(string name, InputState input, Key key, ControllerButton button, bool stick, Func<string, bool, bool, bool> repeat)
    {
        bool padDown = input.ControllerConnected && input.GetButton(button);
        bool down = input.GetKey(key) || padDown || stick;
        // The stick has no press edge: UiSystem.Held fires on its first frame because no timer
        // exists yet, then again after 0.45 s.
        bool pressed = input.GetKeyDown(key) || (input.ControllerConnected && input.GetButtonDown(button));
        return repeat(name, down, pressed);
    }
}
