/*
 * Checks that a button selected in the rating panel, open along with the pause menu, is still the
 * selected one after further frames.
 */
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;
using Torqlane.Game.Tests.Vehicle;

namespace Torqlane.Game.Tests.Race;

/// <summary>Keyboard focus over the race scene's menus.</summary>
public class RaceMenuFocusTests
{
    [Fact]
    public void The_rating_under_the_pause_menu_keeps_the_focus_the_keys_gave_it()
    {
        using var f = CarFixture.Official("Crossover");
        var pause = f.Host.Runtime.FindObjectOfType<PauseMenu>()!;
        // One counted lap is set before Escape, and the rating panel is then expected open with
        // the pause menu.
        pause.time!.laps = 1;
        f.Host.Input.Tap(Key.Escape);
        f.Host.Step();
        f.Host.Step();
        Assert.True(pause.voteMenu!.ActiveSelf);
        var ui = f.Host.Runtime.GetSystem<UiSystem>();
        var notNow = pause.voteMenu.GetComponentsInChildren<Button>().Single(b => b.Name == "NotNow");

        ui.Select(notNow);
        f.Host.Step();
        f.Host.Step();

        Assert.Same(notNow, ui.Selected);
    }
}
