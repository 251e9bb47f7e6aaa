/*
 * Checks how scripted device input turns into per-frame input state. Tests queue changes on the
 * host's scripted input, call Step to have them sampled, then read the InputState, so a change is
 * looked at only after the next Step. Edges such as pressed and released last one frame, while
 * held state stays until it is changed.
 */
using System.Numerics;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;

namespace Torqlane.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_is_seen_down_then_up()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Services.Get<InputState>();
        // Game code that asks the services for the input state gets the very object the host
        // exposes, so either can be read.
        Assert.Same(host.InputState, input);

        host.Input.Press(Key.W);
        host.Step();
        Assert.True(input.GetKey(Key.W) && input.GetKeyDown(Key.W) && !input.GetKeyUp(Key.W));
        host.Step();
        Assert.True(input.GetKey(Key.W) && !input.GetKeyDown(Key.W));
        host.Input.Release(Key.W);
        host.Step();
        Assert.True(!input.GetKey(Key.W) && input.GetKeyUp(Key.W));

        // Tap needs no matching Release: the key is down for one sampled frame and its release
        // follows in the next.
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.AnyKey);
    }

    [Fact]
    public void The_pointer_acts_as_one_touch_with_phases()
    {
        using var host = new HeadlessHost();
        var input = host.InputState;
        var phases = new List<TouchPhase>();

        // Collects phases after each step, so the list holds one entry for each frame in which the
        // pointer touches, and none for a frame without a touch.
        void Frame()
        {
            host.Step();
            phases.AddRange(input.Touches.Select(t => t.Phase));
        }

        host.Input.SetPointer(new Vector2(10, 10), true);
        Frame();
        Assert.True(input.PointerPressed && input.PointerDown);
        Frame();
        host.Input.SetPointer(new Vector2(20, 15), true);
        Frame();
        Assert.Equal(new Vector2(10, 5), input.GetTouch(0).DeltaPosition);
        host.Input.SetPointer(new Vector2(20, 15), false);
        Frame();
        Assert.True(input.PointerReleased);
        // The ended touch is still listed, with its last position, for the frame of the release.
        // It is gone one frame later, which is why five frames give four phases.
        Assert.Equal(new Vector2(20, 15), input.GetTouch(0).Position);
        Frame();

        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(0, input.TouchCount);

        // Extra fingers beside the pointer, and a click that lasts exactly one frame.
        host.Input.SetTouch(3, new Vector2(1, 1));
        host.Input.Click(new Vector2(5, 5));
        host.Step();
        // The pointer counts as a touch of its own beside finger 3, hence two.
        Assert.Equal(2, input.TouchCount);
        Assert.True(input.PointerPressed);
        host.Step();
        Assert.True(input.PointerReleased);
    }

    [Fact]
    public void Controller_typed_text_wheel_and_acceleration()
    {
        using var host = new HeadlessHost();
        var input = host.InputState;
        host.Step();
        Assert.False(input.ControllerConnected);
        Assert.Equal(0f, input.GetAxis(ControllerAxis.Vertical));

        // Setting an axis or a button is enough for the scripted controller to count as connected
        // from the next frame.
        host.Input.SetAxis(ControllerAxis.Vertical, 1.7f);
        host.Input.SetButton(ControllerButton.South, true);
        host.Input.Type("ab");
        host.Input.Scroll(2f);
        host.Input.Acceleration = new Vector3(0.3f, 0, 0);
        host.Step();
        Assert.True(input.ControllerConnected);
        Assert.Equal(1f, input.GetAxis(ControllerAxis.Vertical)); // clamped
        Assert.True(input.GetButtonDown(ControllerButton.South));
        Assert.Equal("ab", input.TypedText);
        Assert.Equal(2f, input.MouseWheel);
        Assert.Equal(0.3f, input.Acceleration.X);

        host.Step(); // per-frame values reset
        Assert.Equal("", input.TypedText);
        Assert.Equal(0f, input.MouseWheel);
        // A held button is state and outlasts the frame; only its down edge is cleared, along with
        // the typed text and the wheel.
        Assert.True(input.GetButton(ControllerButton.South) && !input.GetButtonDown(ControllerButton.South));
    }
}
