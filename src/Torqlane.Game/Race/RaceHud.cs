using Torqlane.Engine.Core;
using Torqlane.Engine.UI;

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

    private int _shown = int.MinValue;

    public override void LateUpdate()
    {
        if (flipHintLabel is not null)
        {
            var upturned = flipHint is { ActiveSelf: true };
            if (flipHintLabel.ActiveSelf != upturned)
                flipHintLabel.SetActive(upturned);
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
