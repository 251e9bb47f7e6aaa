/*
 * Checks how keys, controller axes and direct setter calls become the throttle (axis1) and
 * steering (axis2) of an InputHandler, and how its control settings are stored and shown. Each
 * test gets a host, a handler and a settings store from Make and disposes the host itself. The
 * axis tests feed input, step the host and only then read the axes, since these move during a
 * step. Starting settings go into the store through Make's setup; later changes go through the
 * handler's own methods.
 */
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Vehicle;

public class InputHandlerTests
{
    /// <summary>
    /// Setup fills the store before the handler exists, so the handler's first step already sees
    /// those settings. Without groups the five on-screen control objects are left unassigned.
    /// </summary>
    private static (HeadlessHost Host, InputHandler Input, MemorySettingsStore Store) Make(Action<MemorySettingsStore>? setup = null, bool groups = false)
    {
        var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        setup?.Invoke(store);
        var input = host.Runtime.CreateGameObject("InputHandler").AddComponent<InputHandler>();
        input.settings = store;
        // At 1000 a physics step of 0.02 s may cover 20 units, far more than the range from -1 to
        // 1, so an axis reaches its target in one step and tests can compare exact values.
        input.analogSpeed = 1000f;
        input.snapAnalogSpeed = 1000f;
        if (groups)
        {
            GameObject G(string name) => host.Runtime.CreateGameObject(name);
            input.steerButtons = G("steerButtons");
            input.steerSlider = G("steerSlider");
            input.accelSlider = G("accelSlider");
            input.throttleButtons = G("throttleButtons");
            input.throttleSlider = G("throttleSlider");
        }
        host.Step();
        return (host, input, store);
    }

    /// <summary>
    /// With opposite keys held together, throttle wins over brake and left wins over right; they do
    /// not cancel to zero. A stored -1 mirrors steering only, so A gives +1, while 0 leaves it as
    /// pressed.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Up }, false, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.S }, false, 1f, 0f)]
    [InlineData(new[] { Key.Down }, false, -1f, 0f)]
    [InlineData(new[] { Key.Left, Key.Right }, false, 0f, -1f)]
    [InlineData(new[] { Key.D }, false, 0f, 1f)]
    [InlineData(new[] { Key.A }, true, 0f, 1f)]
    [InlineData(new[] { Key.Right }, true, 0f, -1f)]
    public void KeysGiveThrottleAndSteering(Key[] keys, bool mirrored, float throttle, float steer)
    {
        var (host, input, _) = Make(s => s.SetInt(InputHandler.ReverseControlKey, mirrored ? -1 : 0));
        using var _h = host;
        foreach (var k in keys)
            host.Input.Press(k);
        host.Step();
        Assert.Equal((throttle, steer), (input.axis1, input.axis2));
    }

    [Fact]
    public void ControllerOverridesKeysOnlyWhileUsedAndIsMirrored()
    {
        var (host, input, _) = Make(s => s.SetInt(InputHandler.ReverseControlKey, -1));
        using var _h = host;
        // A vertical axis resting at zero leaves the held Up key in charge. At -0.5 it takes over
        // although Up is still down, and the mirror setting turns the horizontal 0.25 into -0.25.
        host.Input.SetAxis(ControllerAxis.Vertical, 0f);
        host.Input.Press(Key.Up);
        host.Step();
        Assert.Equal(1f, input.axis1);
        host.Input.SetAxis(ControllerAxis.Vertical, -0.5f);
        host.Input.SetAxis(ControllerAxis.Horizontal, 0.25f);
        host.Step();
        Assert.Equal((-0.5f, -0.25f), (input.axis1, input.axis2));
    }

    /// <summary>
    /// The axis closes 6 % of the remaining gap per physics step, so five steps give 1 - 0.94^5,
    /// about 0.266, however the time is cut into frames.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1f)] // one long frame
    [InlineData(10, 0.01f)] // ten short ones
    [InlineData(3, 1f / 30f)]
    public void EasingMovesByTheRateEveryPhysicsStepWhateverTheFrames(int frames, float frame)
    {
        var (host, input, _) = Make();
        using var _h = host;
        input.analogSpeed = 3f;
        input.snapAnalogSpeed = 50f;
        host.Runtime.Clock.TimeScale = 1f;
        host.Input.Press(Key.Up);
        // The step that Make runs may already have advanced the physics clock, so only the
        // difference counts.
        var stepsBefore = Steps(host);
        for (var i = 0; i < frames; i++)
            host.Step(frame);
        var steps = Steps(host) - stepsBefore;
        // Each step takes 0.02 s x 3 of what is left.
        Assert.Equal(1f - MathF.Pow(1f - 0.06f, steps), input.axis1, 4);
        host.Input.Release(Key.Up);
        // Twice the physics step length, so at least one physics step falls inside this frame
        // whatever time was left over before it.
        host.Step(0.04f);
        Assert.Equal(0f, input.axis1); // 0.02 s x 50 reaches one: back at once
    }

    /// <summary>
    /// Physics steps since the clock began, taken from the time of the last one. Rounding keeps a
    /// floating-point error from dropping a step in the cast.
    /// </summary>
    private static int Steps(HeadlessHost host) => (int)Math.Round(host.Runtime.Clock.LastFixedStepTime / 0.02);

    [Fact]
    public void SettersDriveWithoutKeysAndMirrorSteering()
    {
        var (host, input, store) = Make(groups: true);
        using var _h = host;
        input.SetAxis1(0.5f);
        input.SetAxis2(0.75f);
        host.Step();
        Assert.Equal((0.5f, 0.75f), (input.axis1, input.axis2));
        Assert.True(input.onAxis1 && input.onAxis2);
        // With nothing stored the first swap writes -1 and the second writes 1, not 0; both 0 and
        // 1 mean unmirrored. wantedAxis2 is checked straight after the setter because the
        // mirroring happens there, before any step.
        input.SwapSides();
        Assert.Equal(-1, store.GetInt(InputHandler.ReverseControlKey));
        input.SetAxis2(0.75f);
        Assert.Equal(-0.75f, input.wantedAxis2);
        input.SwapSides();
        Assert.Equal(1, store.GetInt(InputHandler.ReverseControlKey));
    }

    /// <summary>
    /// The setting runs 0 to 1 to 2 and back to 0, for buttons, slider and accelerometer group in
    /// that order. An out-of-range 5 steers like 2 at first, then changes to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(5, 0, 0)]
    public void SteerSettingCyclesAndShowsItsGroup(int stored, int after, int shownAfter)
    {
        var (host, input, store) = Make(s => s.SetInt(InputHandler.SteerSettingKey, stored), groups: true);
        using var _h = host;
        Assert.Equal(stored is 0 or 1 ? stored == 0 : false, input.steerButtons!.ActiveSelf);
        Assert.Equal(stored is not (0 or 1), input.accelSteer);
        input.ChangeSteerControls(1);
        Assert.Equal(after, store.GetInt(InputHandler.SteerSettingKey));
        // Together these three lines require that exactly one steering group is active.
        Assert.Equal(shownAfter == 0, input.steerButtons.ActiveSelf);
        Assert.Equal(shownAfter == 1, input.steerSlider!.ActiveSelf);
        Assert.Equal(shownAfter == 2, input.accelSlider!.ActiveSelf);
    }

    /// <summary>
    /// A stored 3 shows the slider, as 1 does, but the first change turns it into 1 with the slider
    /// still up; only the next one reaches 0 and the buttons. The control scale was never set here,
    /// so its 1 was written while Make ran.
    /// </summary>
    [Fact]
    public void ThrottleSettingTogglesAndControlScaleStartsAtOne()
    {
        var (host, input, store) = Make(s => s.SetInt(InputHandler.ThrottleSettingKey, 3), groups: true);
        using var _h = host;
        Assert.Equal(1f, store.GetFloat(InputHandler.ControlScaleKey));
        Assert.True(input.throttleSlider!.ActiveSelf);
        input.ChangeThrottleControls(1);
        Assert.Equal(1, store.GetInt(InputHandler.ThrottleSettingKey));
        Assert.True(input.throttleSlider.ActiveSelf);
        input.ChangeThrottleControls(1);
        Assert.Equal(0, store.GetInt(InputHandler.ThrottleSettingKey));
        Assert.True(input.throttleButtons!.ActiveSelf);
    }
}
