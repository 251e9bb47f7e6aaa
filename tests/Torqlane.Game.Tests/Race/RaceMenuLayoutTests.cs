using Torqlane.Engine.Input;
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

    // After a lap of a shared track the pause menu opens with the rating panel under it, all its items shown (the
    // touch controls' item too): every item stays inside the panel and clear of the rating panel and the clock.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_pause_menu_and_the_rating_panel_do_not_cover_each_other(int width, int height)
    {
        using var f = CarFixture.Official("Green Loop", s => Torqlane.Game.Vehicle.TouchControls.Set(s, true));
        var ui = f.Host.Runtime.GetSystem<UiSystem>();
        ui.WindowSize = new System.Numerics.Vector2(width, height);
        var pause = f.Host.Runtime.FindObjectOfType<Torqlane.Game.Race.PauseMenu>()!;
        pause.pauseMenu!.SetActive(true);
        foreach (var b in pause.pauseMenu.GetComponentsInChildren<Button>(includeInactive: true))
            b.GameObject.SetActive(true);
        var rate = f.Scene.RaceLoop.Timer.rateMenu!;
        rate.SetActive(true);
        f.Host.Step(1f / 30f);
        ui.LayoutNow();

        var panel = pause.pauseMenu.GetComponent<UiElement>()!.Rect;
        var rating = rate.GetComponent<UiElement>()!.Rect;
        var clock = f.Host.Runtime.Objects.First(o => o.Name == "ClockBox").GetComponent<UiElement>()!.Rect;
        Assert.False(panel.Overlaps(rating), $"pause {panel} over the rating panel {rating}");
        Assert.False(panel.Overlaps(clock), $"pause {panel} over the clock {clock}");
        foreach (var b in pause.pauseMenu.GetComponentsInChildren<Button>())
            Assert.True(b.Rect.Y >= panel.Y && b.Rect.Y + b.Rect.Height <= panel.Y + panel.Height, $"{b.GameObject.Name} {b.Rect} leaves the panel {panel}");
    }

    // The pause menu's "Controls" opens the touch controls' layout menu; Esc comes back to the pause menu with the
    // focus on "Controls", where the player left it, not on its first item.
    [Fact]
    public void Back_from_the_controls_menu_the_focus_is_on_the_item_that_opened_it()
    {
        using var f = CarFixture.Official("Green Loop", s => Torqlane.Game.Vehicle.TouchControls.Set(s, true));
        var ui = f.Host.Runtime.GetSystem<UiSystem>();
        var keys = f.Host.Input;
        f.Host.RunFor(0.3f);
        keys.Tap(Key.Escape);
        f.Host.RunFor(0.3f);
        var pause = f.Host.Runtime.FindObjectOfType<Torqlane.Game.Race.PauseMenu>()!;
        Assert.True(pause.pauseMenu!.ActiveSelf);
        foreach (var key in new[] { Key.Down, Key.Down, Key.Enter })
        {
            keys.Tap(key);
            f.Host.Step();
            f.Host.Step();
        }
        Assert.True(pause.controlsMenu!.ActiveSelf);
        keys.Tap(Key.Escape);
        f.Host.Step();
        f.Host.Step();
        Assert.True(pause.pauseMenu.ActiveSelf);
        Assert.Same(pause.controlsButton, ui.Selected?.GameObject);
    }

    // Once the start menu is left for the race, its "Leaderboard" button stays on the HUD for the pointer: the
    // driving keys must not walk a focus ring onto it.
    [Fact]
    public void Driving_after_the_start_menu_leaves_the_hud_without_focus()
    {
        using var f = CarFixture.Official("Green Loop", s => s.SetString("UserName", "Ann"), keepStartMenu: true);
        var ui = f.Host.Runtime.GetSystem<UiSystem>();
        var keys = f.Host.Input;
        f.Host.RunFor(0.5f);
        keys.Tap(Key.Escape);
        f.Host.RunFor(0.5f);
        Assert.True(f.Scene.RaceLoop.Menus.Start.StartMenuButton!.ActiveSelf);
        foreach (var key in new[] { Key.Up, Key.Left, Key.Down, Key.Right })
        {
            keys.Press(key);
            f.Host.RunFor(0.4f);
            keys.Release(key);
            f.Host.Step();
            Assert.Null(ui.Selected);
        }
    }

    // A new player meets the name dialog over the start menu: the keys stay inside it, and Esc lets them race
    // now and choose a name later.
    [Fact]
    public void The_name_dialog_keeps_the_focus_and_Esc_leaves_it_for_the_race()
    {
        using var f = CarFixture.Official("Green Loop", keepStartMenu: true);
        var ui = f.Host.Runtime.GetSystem<UiSystem>();
        var keys = f.Host.Input;
        var dialog = f.Scene.RaceLoop.Menus.NameDialog;
        f.Host.RunFor(0.5f);
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        foreach (var key in new[] { Key.Up, Key.Up, Key.Left, Key.Down, Key.Down, Key.Tab })
        {
            keys.Tap(key);
            f.Host.RunFor(0.2f);
            Assert.True(ui.Selected is null || ui.Selected.Transform.IsChildOf(dialog.Transform), $"{key} moved the focus to {ui.Selected?.GameObject.Name}");
        }
        keys.Tap(Key.Escape);
        f.Host.RunFor(0.5f);
        Assert.False(dialog.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, f.Host.Runtime.Clock.TimeScale);
    }
}
