using Torqlane.Engine.Input;

namespace Torqlane.Game.Vehicle;

/// <summary>The keys and controller buttons that get a car out of trouble: flip it back onto its wheels, or put it back on the road at the last checkpoint.</summary>
public static class RecoveryKeys
{
    public const Key FlipKey = Key.F;
    public const ControllerButton FlipButton = ControllerButton.North;
    public const Key RespawnKey = Key.Backspace;
    // South and West throttle and brake by default, East is the menus' back: the view button is free.
    public const ControllerButton RespawnButton = ControllerButton.Select;

    /// <summary>The flip key or button went down this frame.</summary>
    public static bool FlipPressed(InputState input) => input.GetKeyDown(FlipKey) || input.GetButtonDown(FlipButton);

    /// <summary>The respawn key or button went down this frame.</summary>
    public static bool RespawnPressed(InputState input) => input.GetKeyDown(RespawnKey) || input.GetButtonDown(RespawnButton);
}
