using Torqlane.Engine.UI;
using Torqlane.Game.Tests.Vehicle;

namespace Torqlane.Game.Tests.Race;

public class RaceMenuLayoutTests
{
    // A beaten ghost opens the end menu and, on a track not yet rated, the rating panel with it: both must be usable.
    [Fact]
    public void The_rating_panel_leaves_the_end_menus_buttons_uncovered()
    {
        using var f = CarFixture.Official("Green Loop", keepStartMenu: true);
        var end = f.Scene.RaceLoop.Timer.endRace!;
        var rate = f.Scene.RaceLoop.Timer.rateMenu!;
        end.SetActive(true);
        rate.SetActive(true);
        f.Host.Step(1f / 30f);

        var panel = rate.GetComponent<UiElement>()!.ScreenRect;
        var buttons = end.Transform.Find("Card")!.Find("Buttons")!.GameObject.GetComponentsInChildren<Button>();
        Assert.Equal(4, buttons.Length);
        Assert.All(buttons, b => Assert.False(b.ScreenRect.Overlaps(panel), $"{b.GameObject.Name} {b.ScreenRect} under {panel}"));
    }
}
