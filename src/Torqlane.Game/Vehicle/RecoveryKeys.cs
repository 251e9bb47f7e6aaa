using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// The keys and controller buttons that get a car out of trouble: flip it back onto its wheels, or put it back on
/// the road at the last checkpoint. The constants are the defaults; the player's table in the stored settings decides.
/// </summary>
public static class RecoveryKeys
{
    public const Key FlipKey = Key.F;
    public const ControllerButton FlipButton = ControllerButton.North;
    public const Key RespawnKey = Key.Backspace;
    // South and West throttle and brake by default, East is the menus' back: the view button is free.
    public const ControllerButton RespawnButton = ControllerButton.Select;

    private static readonly KeyBindings Defaults = KeyBindings.CreateDefault();

    /// <summary>The flip key or button went down this frame (the defaults when there is no store).</summary>
    public static bool FlipPressed(InputState input, ISettingsStore? store) => Table(store).Pressed(DriveAction.Flip, input);

    /// <summary>The respawn key or button went down this frame (the defaults when there is no store).</summary>
    public static bool RespawnPressed(InputState input, ISettingsStore? store) => Table(store).Pressed(DriveAction.Respawn, input);

    private static KeyBindings Table(ISettingsStore? store) => store is null ? Defaults : KeyBindings.Current(store);
}
