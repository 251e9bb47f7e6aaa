/*
 * Drives the main menu on a headless host and checks which control holds the focus, and which
 * panels are active, after a panel opens or closes. Tests begin with Started(), which runs the
 * host until the menu has finished starting up, then press buttons through Click and step the host
 * so that the scene can react. Click hands back the button it pressed, so a test can later compare
 * that same instance with the UI system's Selected.
 */
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Game.Shell;
using Torqlane.Engine.UI;
using Torqlane.Game.Tests.Customize;

namespace Torqlane.Game.Tests.Shell;

/// <summary>Panels of the main menu as they open and close: where the focus lands, what stays on screen.</summary>
public class MenuFocusTests
{
    [Fact]
    public void The_news_panel_closed_with_Esc_gives_the_focus_back_to_the_news_button()
    {
        using var g = Started();
        var ui = UiSystem.Of(g.Scene.Ui.Menu)!;
        var news = Click(g, "NewsButton");
        g.Host.Step();
        Assert.True(g.Scene.Ui.News.GameObject.ActiveSelf);

        // Two frames pass between the key and the checks, so closing the panel and moving the
        // focus may fall in different frames.
        g.Host.Input.Tap(Key.Escape);
        g.Host.Step();
        g.Host.Step();

        Assert.False(g.Scene.Ui.News.GameObject.ActiveSelf);
        Assert.Same(news, ui.Selected);
        Assert.True(ui.ShowFocus);
    }

    [Fact]
    public void Leaving_paint_and_parts_with_Esc_puts_the_focus_back_on_its_garage_button()
    {
        using var g = Started();
        var ui = UiSystem.Of(g.Scene.Ui.Menu)!;
        Click(g, "Garage");
        g.Host.RunFor(1f);
        var customise = Click(g, "Customise");
        g.Host.Step();
        Assert.True(g.Editor.editMode);

        g.Host.Input.Tap(Key.Escape);
        g.Host.Step();
        g.Host.Step();

        Assert.False(g.Editor.editMode);
        Assert.Same(customise, ui.Selected);
    }

    [Fact]
    public void Back_from_the_garage_puts_the_focus_on_the_garage_button()
    {
        using var g = Started();
        var ui = UiSystem.Of(g.Scene.Ui.Menu)!;
        var garage = Click(g, "Garage");
        g.Host.RunFor(1f);
        Assert.True(g.Scene.Ui.Menu.editVehicle);

        Click(g, "GarageBack");
        g.Host.Step();

        Assert.False(g.Scene.Ui.Menu.editVehicle);
        Assert.Same(garage, ui.Selected);
    }

    [Fact]
    public void The_new_car_offer_leaves_with_the_garage_and_comes_back_with_it()
    {
        using var g = Started();
        var garage = g.Host.Runtime.FindObjectOfType<Torqlane.Content.Customize.GarageScreen>()!;
        Click(g, "Garage");
        g.Host.RunFor(1f);
        // Three moves to the right must end on a car type that is offered as new; the assertion
        // below guards that assumption before the panel's hiding is tested.
        for (var i = 0; i < 3; i++)
            g.Editor.typeRight();
        g.Host.Step();
        Assert.True(garage.newCarPanel!.ActiveSelf);

        Click(g, "GarageBack");
        g.Host.Step();
        Assert.False(g.Scene.Ui.Menu.editVehicle);
        Assert.False(garage.newCarPanel.ActiveSelf);

        Click(g, "Garage");
        g.Host.RunFor(1f);
        // The car type is not changed on this second visit, so reopening the garage alone has to
        // bring the panel back.
        Assert.True(garage.newCarPanel.ActiveSelf);
    }

    [Fact]
    public void Down_from_the_keys_tab_goes_into_the_table_of_keys()
    {
        using var g = Started();
        var ui = UiSystem.Of(g.Scene.Ui.Menu)!;
        g.Scene.Ui.Settings.Open();
        g.Host.Step();
        var keysTab = g.Scene.Ui.Settings.tabs[1];
        // The tab needs the focus as well as the click, because Down moves from the selected
        // control.
        ui.Select(keysTab);
        keysTab.OnClick.Invoke();
        g.Host.Step();
        g.Host.Step();

        g.Host.Input.Tap(Key.Down);
        g.Host.Step();
        g.Host.Step();

        Assert.IsType<KeyBindButton>(ui.Selected);
    }

    [Fact]
    public void The_sign_in_line_under_the_top_bar_is_drawn_below_the_menus_dialogs()
    {
        using var g = Started();
        // Children draw in their order: the line and the dialog share the menu's screen.
        var status = g.Host.Runtime.Find("CloudStatus")!.Transform;
        var news = g.Scene.Ui.News.Transform;
        // Sibling indices can only be compared under one parent, so the shared parent is checked
        // first.
        Assert.Same(status.Parent, news.Parent);
        Assert.True(status.GetSiblingIndex() < news.GetSiblingIndex());
    }

    // The menu of a returning player, past the splash (whose end puts the focus on the menu).
    private static Garage Started()
    {
        var store = new MemorySettingsStore();
        store.SetInt(ShellKeys.HowToDriveShown, 1);
        var g = new Garage(store);
        // The result is asserted so that a menu still starting after 10 seconds fails here and not
        // in a later focus check.
        Assert.True(g.Host.RunUntil(() => g.Scene.Ui.Menu.startupDone, 10f));
        return g;
    }

    /// <summary>
    /// Selects the button before invoking its handlers, as the tests expect the focus to return to
    /// it. No frame runs in here, so callers step the host themselves. The name must belong to an
    /// object whose Selectable is a Button, otherwise this throws.
    /// </summary>
    private static Button Click(Garage g, string name)
    {
        var button = (Button)g.Host.Runtime.Find(name)!.GetComponent<Selectable>()!;
        UiSystem.Of(button)!.Select(button);
        button.OnClick.Invoke();
        return button;
    }
}
