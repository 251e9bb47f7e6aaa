using Torqlane.Engine.Core;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Vehicle;

/// <summary>Eases a released steering slider back to its centre.</summary>
public class CenterSlider : Component
{
    public Slider? slider;
    public InputHandler? input;
    public bool holdingSlider;

    /// <summary>Whether the slider is held (bound to its press and release).</summary>
    public void SetBool(bool on) => holdingSlider = on;

    public override void Update()
    {
        if (holdingSlider || slider is null || input is null)
            return;
        var t = Math.Clamp(Time.DeltaTime * input.snapAnalogSpeed, 0f, 1f);
        // Moving the value notifies the slider's listeners, so the wanted steering follows it back to 0.
        slider.Value += (0f - slider.Value) * t;
    }
}
