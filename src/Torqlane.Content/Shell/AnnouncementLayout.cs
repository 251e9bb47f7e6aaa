/*
 * Builds the announcement panel, hidden, and wires it to a CheckForAnnouncement component that is
 * returned to the caller. The component is created first because the dialog and both buttons take
 * its methods as callbacks; the text, link button and root are stored in it as they are built. Its
 * mayShow test reads the menu's state at each call, so a panel set on the menu later still counts,
 * and a null one does not block.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Online;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Shell;

/// <summary>The main menu's announcement panel: the server's message, an optional link button and Close.</summary>
public static class AnnouncementLayout
{
    public static CheckForAnnouncement Build(GameRuntime runtime, MainMenu menu, ISettingsStore store)
    {
        var screen = UiFactory.Screen(runtime, "AnnouncementUI");
        // Sits on the screen's object, not the dialog root, so deactivating the root leaves this
        // component's object active.
        var check = screen.GameObject.AddComponent<CheckForAnnouncement>();
        check.settings = store;
        var (root, panel) = MenuUi.Dialog(runtime, "announcement", screen, new Vector2(560, 300), check.Close);
        var title = MenuUi.Label(runtime, "Title", panel, "News from the track", MenuUi.HeadingSize - 6, TextAlignH.Center);
        title.Place(new Vector2(0.5f, 0f), new Vector2(500, 44), new Vector2(0, 16));
        check.announcementText = MenuUi.Paragraph(runtime, "announcementText", panel, "", new Vector2(30, 72), new Vector2(500, 130));
        var buttons = runtime.CreateGameObject("Buttons", panel.Transform).AddComponent<UiElement>();
        buttons.Place(new Vector2(0.5f, 1f), new Vector2(500, MenuUi.ButtonHeight), new Vector2(0, -20));
        buttons.Layout = ChildLayout.Horizontal;
        // Both buttons and the gap take 240 + 16 + 200 = 456 of the row's 500 units.
        buttons.LayoutSpacing = 16;
        var link = UiFactory.Button(runtime, "linkButton", buttons, "Open", check.OpenLink);
        link.SizeDelta = new Vector2(240, MenuUi.ButtonHeight);
        MenuUi.MakePrimary(link);
        check.linkButton = link.GameObject;
        check.linkText = link.GetComponentInChildren<Text>();
        UiFactory.Button(runtime, "announcementClose", buttons, "Close", check.Close).SizeDelta = new Vector2(200, MenuUi.ButtonHeight);
        check.announcement = root;
        root.SetActive(false);
        // The splash and the start-up panels (how to drive, the news) come first.
        check.mayShow = () => menu.startupDone && menu.howToCard is not { ActiveSelf: true } && menu.newsPanel is not { GameObject.ActiveSelf: true };
        return check;
    }
}
