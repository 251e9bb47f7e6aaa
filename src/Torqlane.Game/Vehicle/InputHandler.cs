using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// Turns keys, a game controller, the on-screen buttons and sliders, or the tilt sensor into the two smoothed
/// values the car reads: <see cref="axis1"/> (throttle +, brake/reverse -) and <see cref="axis2"/> (steering,
/// + is right). The layout (mirror, kind of controls, scale) persists in the stored settings. Controls are read every
/// frame; the values ease towards them every physics step.
/// </summary>
public class InputHandler : Component
{
    public const string ReverseControlKey = VehicleKeys.ReverseControl;
    public const string ControlScaleKey = VehicleKeys.ControlScale;
    public const string SteerSettingKey = VehicleKeys.SteerSetting;
    public const string ThrottleSettingKey = VehicleKeys.ThrottleSetting;

    public float axis1;
    public float axis2;

    /// <summary>Easing rate (per second) towards the wanted value while a control is held.</summary>
    public float analogSpeed = 6f;

    /// <summary>Easing rate (per second) back after release.</summary>
    public float snapAnalogSpeed = 10f;

    public float wantedAxis1;
    public float wantedAxis2;

    public GameObject? throttleButtons;
    public GameObject? throttleSlider;
    public GameObject? steerButtons;
    public GameObject? steerSlider;
    public GameObject? accelSlider;
    public Slider? accelSliderUI;
    public Transform? controlsParent;

    public bool PC;
    public bool accelSteer;
    public bool reversed;
    public bool onAxis1;
    public bool onAxis2;

    /// <summary>Touch targets of the four buttons; a touch counts when it lies inside the element's screen rectangle.</summary>
    public UiElement? throttle;
    public UiElement? brake;
    public UiElement? left;
    public UiElement? right;

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    public override void Start()
    {
        var store = Settings;
        if (store.GetInt(ReverseControlKey) == -1)
            SwapSides();
        if (store.GetFloat(ControlScaleKey) == 0f)
            store.SetFloat(ControlScaleKey, 1f);
        PC = !(Runtime!.Services.TryGet<IDeviceInfo>(out var device) && device.Platform is PlatformKind.Android or PlatformKind.IPhone);
        ChangeSteerControls(0);
        ChangeThrottleControls(0);
        ScaleButtons(null);
        ShowTouchControls();
    }

    /// <summary>Shows or hides the on-screen controls as <see cref="TouchControls.Shown"/> says (call again after the setting changes).</summary>
    public void ShowTouchControls()
    {
        if (controlsParent is null)
            return;
        var device = Runtime!.Services.TryGet<IDeviceInfo>(out var d) ? d : null;
        controlsParent.GameObject.SetActive(TouchControls.Shown(Settings, device));
    }

    public override void Update()
    {
        var input = Runtime!.Services.TryGet<InputState>(out var state) ? state : null;
        if (input is not null)
        {
            if (PC)
                ReadDesktop(input);
            else
                ReadTouches(input, resetButtons: true);
        }

        if (accelSteer)
        {
            var sideways = input?.Acceleration.X ?? 0f;
            wantedAxis2 = Math.Clamp(sideways * 1.2f, -1f, 1f);
            accelSliderUI?.SetValueWithoutNotify(reversed ? -axis2 : axis2);
        }
    }

    // The eased values feed the car's forces, so they move by the physics step's time: the same controls give the
    // same drive at any frame rate.
    public override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        axis1 = Ease(axis1, wantedAxis1, dt, onAxis1);
        axis2 = Ease(axis2, wantedAxis2, dt, onAxis2);
    }

    private float Ease(float value, float wanted, float dt, bool held)
    {
        var rate = held ? analogSpeed : snapAnalogSpeed;
        return value + (wanted - value) * Math.Clamp(dt * rate, 0f, 1f);
    }

    // Keys first, then a controller that is being used; on-screen buttons (clicked or touched) when neither
    // gives a value, so a desktop player can still use them. A connected but idle controller does not lock the
    // keyboard out.
    private void ReadDesktop(InputState input)
    {
        float a1 = 0, a2 = 0;
        bool on1 = false, on2 = false;
        var keys = Bindings;
        if (keys.Held(DriveAction.Throttle, input)) { a1 = 1; on1 = true; }
        else if (keys.Held(DriveAction.Brake, input)) { a1 = -1; on1 = true; }
        if (keys.Held(DriveAction.SteerLeft, input)) { a2 = reversed ? 1 : -1; on2 = true; }
        else if (keys.Held(DriveAction.SteerRight, input)) { a2 = reversed ? -1 : 1; on2 = true; }

        if (input.ControllerConnected)
        {
            var v = input.GetAxis(ControllerAxis.Vertical);
            if (v == 0f)
                v = input.GetAxis(ControllerAxis.RightTrigger) - input.GetAxis(ControllerAxis.LeftTrigger);
            var h = input.GetAxis(ControllerAxis.Horizontal);
            if (v != 0f || h != 0f)
            {
                a1 = v;
                on1 = v != 0f;
                a2 = reversed ? -h : h;
                on2 = a2 != 0f;
            }
        }

        // A key let go hands the axis back to 0 (sliders then set it again when moved).
        if (!on1 && _keysHeld1) { wantedAxis1 = 0; onAxis1 = false; }
        if (!on2 && _keysHeld2) { wantedAxis2 = 0; onAxis2 = false; }
        _keysHeld1 = on1;
        _keysHeld2 = on2;
        if (on1 || on2)
        {
            wantedAxis1 = a1;
            onAxis1 = on1;
            wantedAxis2 = a2;
            onAxis2 = on2;
            return;
        }
        // The mouse or a finger on the on-screen buttons; while nothing touches them, the values the
        // setters and sliders gave are kept.
        if (input.TouchCount > 0 || _touching)
            ReadTouches(input, resetButtons: true);
        _touching = input.Touches.Any(t => t.Phase != TouchPhase.Ended);
    }

    /// <summary>The driving keys and buttons; the stored table, read again whenever it is saved.</summary>
    private KeyBindings Bindings => KeyBindings.Current(Settings);

    private bool _touching;
    private bool _keysHeld1;
    private bool _keysHeld2;

    private void ReadTouches(InputState input, bool resetButtons)
    {
        var throttleShown = throttleButtons is { ActiveInHierarchy: true };
        var steerShown = steerButtons is { ActiveInHierarchy: true };
        if (resetButtons)
        {
            if (throttleShown)
            {
                wantedAxis1 = 0;
                onAxis1 = false;
            }
            if (steerShown)
            {
                wantedAxis2 = 0;
                onAxis2 = false;
            }
        }
        // With no on-screen groups at all (a bare scene) keys alone drive; nothing to read.
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Ended)
                continue;
            var p = touch.Position;
            if (throttleShown)
            {
                if (Inside(throttle, p)) { wantedAxis1 = 1; onAxis1 = true; }
                else if (Inside(brake, p)) { wantedAxis1 = -1; onAxis1 = true; }
            }
            if (steerShown)
            {
                if (Inside(left, p)) { wantedAxis2 = reversed ? 1 : -1; onAxis2 = true; }
                else if (Inside(right, p)) { wantedAxis2 = reversed ? -1 : 1; onAxis2 = true; }
            }
        }
    }

    private static bool Inside(UiElement? button, Vector2 screen) =>
        button is { IsActiveAndEnabled: true } && button.ScreenRect.Contains(screen);

    /// <summary>Mirrors the on-screen layout left-right (or back) and stores the choice.</summary>
    public void SwapSides()
    {
        if (!reversed)
        {
            if (controlsParent is not null)
                controlsParent.LocalScale = new Vector3(-1, 1, 1);
            Settings.SetInt(ReverseControlKey, -1);
        }
        else
        {
            if (controlsParent is not null)
                controlsParent.LocalScale = Vector3.One;
            Settings.SetInt(ReverseControlKey, 1);
        }
        reversed = !reversed;
        // The UI lays out by anchors, not by transform scale: mirror the groups' anchors as well.
        if (controlsParent is not null)
            foreach (var child in controlsParent)
                if (child.GameObject.GetComponent<UiElement>() is { } element)
                    MirrorX(element);
    }

    private static void MirrorX(UiElement e)
    {
        var (amin, amax) = (e.AnchorMin, e.AnchorMax);
        var (omin, omax) = (e.OffsetMin, e.OffsetMax);
        e.AnchorMin = new Vector2(1 - amax.X, amin.Y);
        e.AnchorMax = new Vector2(1 - amin.X, amax.Y);
        e.OffsetMin = new Vector2(-omax.X, omin.Y);
        e.OffsetMax = new Vector2(-omin.X, omax.Y);
    }

    /// <summary>Advances the steering kind when <paramref name="change"/> is non-zero (buttons, slider, tilt) and shows its group.</summary>
    public void ChangeSteerControls(int change)
    {
        var store = Settings;
        if (change != 0)
        {
            var old = store.GetInt(SteerSettingKey);
            store.SetInt(SteerSettingKey, old is 0 or 1 ? old + 1 : 0);
        }
        var value = store.GetInt(SteerSettingKey);
        steerButtons?.SetActive(value == 0);
        steerSlider?.SetActive(value == 1);
        accelSlider?.SetActive(value is not (0 or 1));
        accelSteer = value is not (0 or 1);
    }

    /// <summary>Toggles buttons and slider for throttle when <paramref name="change"/> is non-zero and shows the chosen group.</summary>
    public void ChangeThrottleControls(int change)
    {
        var store = Settings;
        if (change != 0)
            store.SetInt(ThrottleSettingKey, store.GetInt(ThrottleSettingKey) == 1 ? 0 : 1);
        var value = store.GetInt(ThrottleSettingKey);
        throttleSlider?.SetActive(value != 0);
        throttleButtons?.SetActive(value == 0);
    }

    /// <summary>Scales the four control groups to the slider's value (the stored scale without a slider) and stores it.</summary>
    public void ScaleButtons(Slider? slider)
    {
        var store = Settings;
        var scale = slider?.Value ?? store.GetFloat(ControlScaleKey);
        foreach (var group in new[] { throttleButtons, steerButtons, throttleSlider, steerSlider })
        {
            if (group is null)
                continue;
            group.Transform.LocalScale = new Vector3(scale, scale, scale);
            if (group.GetComponent<UiElement>() is { } element)
                ScaleElement(element, scale);
        }
        store.SetFloat(ControlScaleKey, scale);
    }

    // The UI sizes by rectangles: remember each group's designed size once and scale that.
    private readonly Dictionary<UiElement, Vector2> _baseSizes = new(ReferenceEqualityComparer.Instance);

    private void ScaleElement(UiElement element, float scale)
    {
        if (!_baseSizes.TryGetValue(element, out var size))
            _baseSizes[element] = size = element.SizeDelta;
        element.SizeDelta = size * scale;
    }

    public void SetAxis1(float value)
    {
        wantedAxis1 = value;
        onAxis1 = value != 0f;
    }

    public void SetAxis2(float value)
    {
        wantedAxis2 = reversed ? -value : value;
        onAxis2 = wantedAxis2 != 0f;
    }

    public void SetAxis1Slider(Slider slider) => SetAxis1(slider.Value);

    public void SetAxis2Slider(Slider slider) => SetAxis2(slider.Value);
}
