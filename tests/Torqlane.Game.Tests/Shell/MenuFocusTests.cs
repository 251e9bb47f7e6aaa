using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Game.Shell;
using Torqlane.Engine.UI;
using Torqlane.Game.Tests.Customize;

namespace Torqlane.Game.Tests.Shell;

/// <summary>Where the keyboard focus lands when a panel of the main menu closes.</summary>
public class MenuFocusTests
{
    [Fact]
    public void The_news_panel_closed_with_Esc_gives_the_focus_back_to_the_news_button()
    {
        var store = new MemorySettingsStore();
        store.SetInt(ShellKeys.HowToDriveShown, 1);
        using var g = new Garage(store);
        // Past the splash, whose end puts the focus on the menu.
        Assert.True(g.Host.RunUntil(() => g.Scene.Ui.Menu.startupDone, 10f));
        var news = (Button)g.Host.Runtime.Find("NewsButton")!.GetComponent<Selectable>()!;
        var ui = UiSystem.Of(g.Scene.Ui.Menu)!;
        ui.Select(news);
        news.OnClick.Invoke();
        g.Host.Step();
        Assert.True(g.Scene.Ui.News.GameObject.ActiveSelf);

        g.Host.Input.Tap(Key.Escape);
        g.Host.Step();
        g.Host.Step();

        Assert.False(g.Scene.Ui.News.GameObject.ActiveSelf);
        Assert.Same(news, ui.Selected);
        Assert.True(ui.ShowFocus);
    }
}
