using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Shell;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Race;

/// <summary>Shows the coin balance of the race: the balance at scene start plus what stunts and drifts banked.</summary>
public class RaceHud : Component
{
    public StuntCoins? stuntCoins;

    /// <summary>The coin total's text.</summary>
    public Text? coinTotal;

    /// <summary>The car's flip hint (on while the car lies upturned) and the label that tells how to flip it.</summary>
    public GameObject? flipHint;
    public GameObject? flipHintLabel;

    /// <summary>The hint's text, written with the player's flip key and button each time the hint shows.</summary>
    public Text? flipHintText;

    private int _shown = int.MinValue;

    /// <summary>The flip hint for a key table: "Upside down: press F (pad Y) to flip".</summary>
    public static string FlipHint(KeyBindings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var key = keys.GetKey(DriveAction.Flip, 0) is var k && k != Key.None ? k : keys.GetKey(DriveAction.Flip, 1);
        var pad = KeyBindButton.ButtonName(keys.GetButton(DriveAction.Flip));
        // "Y (top)" reads as "pad Y"; the names without a bracket stay whole.
        var cut = pad.IndexOf(" (", StringComparison.Ordinal);
        pad = "pad " + (cut > 0 ? pad[..cut] : pad);
        var how = key == Key.None ? pad : $"{KeyBindButton.KeyName(key)} ({pad})";
        var text = $"Upside down: press {how} to flip";
        return text.Length <= 44 ? text : $"Press {how} to flip";
    }

    public override void LateUpdate()
    {
        if (flipHintLabel is not null)
        {
            var upturned = flipHint is { ActiveSelf: true };
            if (flipHintLabel.ActiveSelf != upturned)
            {
                if (upturned && flipHintText is not null && Runtime!.Services.TryGet<ISettingsStore>(out var store))
                    flipHintText.Value = FlipHint(KeyBindings.Current(store));
                flipHintLabel.SetActive(upturned);
            }
        }
        if (stuntCoins is null || coinTotal is null)
            return;
        var total = stuntCoins.startCoins + (int)stuntCoins.totalEarned;
        if (total == _shown)
            return;
        _shown = total;
        coinTotal.Value = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
