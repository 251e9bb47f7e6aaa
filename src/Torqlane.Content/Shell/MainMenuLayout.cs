using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Shell;

/// <summary>What the menu layout made, for the scene builder and tests.</summary>
public sealed record MainMenuParts(MainMenu Menu, WhatsNewMenu News, SettingsScreen Settings, GameObject ComingPanel, Text ComingTitle,
    Button PlayTracks, Button Garage, Button SettingsButton, Button Quit);

/// <summary>
/// The main menu's screens on the 1280 x 720 reference canvas: the title view's list on the left with the purse,
/// news and sign-in at the top right; the vehicle view's garage panel; the splash, how-to-drive card, news panel,
/// settings and the "coming" panel for entries whose screens are not in the game yet.
/// </summary>
public static class MainMenuLayout
{
    public const string ComingText = "This part of the game is coming in a later update.";

    public static MainMenuParts Build(GameRuntime runtime, MainMenu menu, ISettingsStore store, ShowcaseCar car)
    {
        var screen = UiFactory.Screen(runtime, "MenuUI");
        var scenes = runtime.Scenes;
        var device = runtime.Services.TryGet<IDeviceInfo>(out var d) ? d : null;

        // The "coming" panel, for the entries whose screens other updates bring.
        Text comingTitle = null!;
        GameObject coming = null!;
        Selectable? returnFocus = null;
        void CloseComing()
        {
            coming.SetActive(false);
            menu.Focus(returnFocus);
        }
        void Coming(string what)
        {
            returnFocus = UiSystem.Of(menu)?.Selected;
            comingTitle.Value = what;
            coming.SetActive(true);
            menu.Focus(coming.GetComponentInChildren<Button>());
        }
        void Open(int scene, string what, int playOrEdit = -1)
        {
            if (!scenes.IsRegistered(scene))
            {
                Coming(what);
                return;
            }
            if (playOrEdit >= 0)
                store.SetInt(ShellKeys.PlayOrEdit, playOrEdit);
            scenes.LoadScene(scene);
        }

        // Title view: the game's name and the entries, down the left.
        var title = runtime.CreateGameObject("TitleView", screen.Transform).AddComponent<UiElement>();
        title.Stretch();
        var list = UiFactory.Panel(runtime, "TitleList", title);
        list.Place(new Vector2(0f, 0.5f), new Vector2(400, 584), new Vector2(36, 0));
        list.Color = new Color(0.05f, 0.06f, 0.09f, 0.72f);
        list.CornerRadius = 16;
        list.Layout = ChildLayout.Vertical;
        list.LayoutPadding = 24;
        list.LayoutSpacing = 7;
        var name = MenuUi.Label(runtime, "GameTitle", list, "Torqlane RC", 56);
        name.SizeDelta = new Vector2(0, 64);
        name.Color = new Color(1f, 0.66f, 0.2f);
        var tagline = MenuUi.Label(runtime, "Tagline", list, "Little cars, big laps.", MenuUi.BodySize);
        tagline.SizeDelta = new Vector2(0, 34);
        tagline.Color = MenuUi.Muted;

        var play = MenuUi.ListButton(runtime, "Play", list, "Play", () => Open(ShellKeys.SelectionScene, "Track selection", 0), primary: true);
        // Until the track list can open a track for editing, building goes straight to the editor on the current slot.
        MenuUi.ListButton(runtime, "Build", list, "Build tracks", () => Open(ShellKeys.EditorScene, "Track editor", 1));
        MenuUi.ListButton(runtime, "FreeRoam", list, "Free roam", () => Open(ShellKeys.FreeRoamScene, "Free roam"));
        var garage = MenuUi.ListButton(runtime, "Garage", list, "Garage", () => menu.OnButton(menu.playButton));
        menu.vehicleReturnFocus = garage;
        // The daily panel lives on the track selection screen, which opens on it.
        MenuUi.ListButton(runtime, "Daily", list, "Daily challenge", () =>
        {
            if (scenes.IsRegistered(ShellKeys.SelectionScene))
            {
                if (!runtime.Services.TryGet<Torqlane.Game.Online.DailyReopen>(out var reopen))
                    runtime.Services.Set(reopen = new Torqlane.Game.Online.DailyReopen());
                reopen.pending = true;
            }
            Open(ShellKeys.SelectionScene, "Daily challenge", 0);
        });
        Torqlane.Content.Rewards.RewardsParts rewards = null!;
        var rewardsButton = MenuUi.ListButton(runtime, "Rewards", list, "Daily reward", () =>
        {
            returnFocus = UiSystem.Of(menu)?.Selected;
            rewards.Daily.Open();
        });
        void OpenSlots()
        {
            returnFocus = UiSystem.Of(menu)?.Selected;
            rewards.SlotsScreen.SetActive(true);
            rewards.Slots.ShowBalance();
            menu.Focus(rewards.Pull);
        }
        Button settingsButton = null!;
        SettingsScreen settings = null!;
        settingsButton = MenuUi.ListButton(runtime, "Settings", list, "Settings", () =>
        {
            returnFocus = settingsButton;
            settings.Open();
        });
        var quit = MenuUi.ListButton(runtime, "Quit", list, "Quit", () =>
        {
            if (runtime.Services.TryGet<IWindowControl>(out var window))
                window.Quit();
        });
        // The editor's entry is a real object so the menu's handler can tell it from the others.
        menu.editButton = list.Transform.Find("Build")?.GameObject;

        // Top right: the purse, the news and the sign-in place.
        var top = runtime.CreateGameObject("TopBar", screen.Transform).AddComponent<UiElement>();
        top.Place(new Vector2(1f, 0f), new Vector2(740, 52), new Vector2(-24, 20));
        top.Layout = ChildLayout.Horizontal;
        top.LayoutSpacing = 10;
        // The bar keeps its right edge and fits the buttons shown (the saves button comes and goes).
        top.GameObject.AddComponent<FitToShownChildren>();
        foreach (var (key, word, colour) in new[] { ("Coins", "Coins ", new Color(1f, 0.82f, 0.25f)), ("Gems", "Gems ", new Color(0.5f, 0.85f, 1f)) })
        {
            var box = UiFactory.Panel(runtime, key + "Box", top);
            box.SizeDelta = new Vector2(120, 52);
            box.RaycastTarget = false;
            var value = MenuUi.Label(runtime, key, box, "", MenuUi.BodySize, TextAlignH.Center);
            value.Color = colour;
            var show = box.GameObject.AddComponent<ShowPrefInt>();
            show.target = value;
            show.pref = key;
            show.prefix = word;
            show.settings = store;
        }
        var slotsButton = UiFactory.Button(runtime, "SlotsButton", top, "Slots", () => OpenSlots());
        slotsButton.SizeDelta = new Vector2(100, 52);
        var newsButton = UiFactory.Button(runtime, "NewsButton", top, "News");
        newsButton.SizeDelta = new Vector2(110, 52);
        // The announcement panel's place, under the top bar; filled by the online side when it has one.
        var announcement = runtime.CreateGameObject("AnnouncementPanel", screen.Transform).AddComponent<UiElement>();
        announcement.Place(new Vector2(1f, 0f), new Vector2(520, 120), new Vector2(-24, 84));
        announcement.GameObject.SetActive(false);

        var hint = MenuUi.Label(runtime, "Hint", screen, "Arrows or Tab: move    Enter: choose    Esc: back", MenuUi.SmallSize, TextAlignH.Right);
        hint.Place(new Vector2(1f, 1f), new Vector2(560, 30), new Vector2(-24, -14));
        hint.Color = MenuUi.Muted;
        var version = MenuUi.Label(runtime, "Version", screen, "Version " + (device?.AppVersion ?? ""), MenuUi.SmallSize, TextAlignH.Right);
        version.Place(new Vector2(1f, 1f), new Vector2(300, 30), new Vector2(-24, -42));
        version.Color = MenuUi.Muted;

        // Vehicle view: the garage panel on the left, the car on the right.
        var vehicle = UiFactory.Panel(runtime, "VehicleView", screen);
        vehicle.Place(new Vector2(0f, 0.5f), new Vector2(400, 494), new Vector2(36, 0));
        vehicle.Color = new Color(0.05f, 0.06f, 0.09f, 0.72f);
        vehicle.CornerRadius = 16;
        vehicle.Layout = ChildLayout.Vertical;
        vehicle.LayoutPadding = 24;
        vehicle.LayoutSpacing = 8;
        var garageTitle = MenuUi.Label(runtime, "GarageTitle", vehicle, "Garage", 44);
        garageTitle.SizeDelta = new Vector2(0, 56);
        var carName = MenuUi.Label(runtime, "CarName", vehicle, "", MenuUi.BodySize);
        carName.SizeDelta = new Vector2(0, 36);
        carName.Color = MenuUi.Muted;
        // The garage: its editor steps the vehicles, sells new ones and opens the paint and parts panel.
        var garageParts = Torqlane.Content.Customize.GarageLayout.Build(runtime, screen, menu, store, car, vehicle);
        var editor = garageParts.Editor;
        void ShowCarName()
        {
            var owned = Math.Max(1, editor.OwnedVehicles);
            carName.Value = editor.newVehiclePanel ? "New car" : $"Car {editor.currentCar + 1} of {owned}: {editor.typeText}";
        }
        garageParts.Screen.Refreshed += ShowCarName;
        var race = MenuUi.ListButton(runtime, "Race", vehicle, "Race", () => Open(ShellKeys.SelectionScene, "Track selection", 0), primary: true);
        MenuUi.ListButton(runtime, "PrevCar", vehicle, "Previous car", editor.typeLeft);
        MenuUi.ListButton(runtime, "NextCar", vehicle, "Next car", editor.typeRight);
        var customise = MenuUi.ListButton(runtime, "Customise", vehicle, "Paint and parts", garageParts.Screen.OpenEditor);
        garageParts.Screen.editorOpener = customise;
        // The purchase slot and the chassis chooser have no car to race or paint yet.
        garageParts.Screen.Refreshed += () => race.Interactable = customise.Interactable = !editor.newVehiclePanel && !editor.chassisChooser;
        // A picture of the car without the menu over it.
        var carShare = vehicle.GameObject.AddComponent<SharingSystem>();
        carShare.pictureCentre = runtime.FindObjectOfType<Torqlane.Content.Scenes.MenuFraming>()?.carAt ?? 0.5f;
        MenuUi.ListButton(runtime, "ShareCar", vehicle, "Share my car", () =>
            carShare.ShareImageWithText(SharingSystem.VehicleMessage, [title.GameObject, vehicle.GameObject, top.GameObject, hint.GameObject, version.GameObject]));
        MenuUi.ListButton(runtime, "GarageBack", vehicle, "Back", menu.LeaveVehicleView);
        vehicle.GameObject.AddComponent<BackHandler>().OnBack.AddListener(garageParts.Screen.Back);

        // The daily reward and the slot machine.
        rewards = Torqlane.Content.Rewards.RewardsLayout.Build(runtime, screen, menu, store, () => returnFocus);
        menu.openedAt = view =>
        {
            if (view == "rewards")
                rewardsButton.OnClick.Invoke();
            else if (view == "slots")
                OpenSlots();
        };

        // How to drive: shown once, on the first start.
        var (howTo, howPanel) = MenuUi.Dialog(runtime, "HowToDrive", screen, new Vector2(780, 480), menu.CloseHowTo);
        var howTitle = MenuUi.Label(runtime, "Title", howPanel, "How to drive", MenuUi.HeadingSize);
        howTitle.Place(new Vector2(0f, 0f), new Vector2(700, 50), new Vector2(36, 24));
        MenuUi.Paragraph(runtime, "KeysTitle", howPanel, "Keyboard", new Vector2(36, 92), new Vector2(330, 34), 26).Color = new Color(1f, 0.66f, 0.2f);
        MenuUi.Paragraph(runtime, "Keys", howPanel,
            "Up or W: throttle\nDown or S: brake, reverse\nLeft, Right or A, D: steer\nF: flip the car over\nBackspace: to the last checkpoint\nR: restart the lap    Esc: pause",
            new Vector2(36, 132), new Vector2(340, 200));
        MenuUi.Paragraph(runtime, "PadTitle", howPanel, "Controller", new Vector2(410, 92), new Vector2(330, 34), 26).Color = new Color(1f, 0.66f, 0.2f);
        MenuUi.Paragraph(runtime, "Pad", howPanel,
            "Left stick: steer and drive\nRight trigger or A: throttle\nLeft trigger or X: brake\nD-pad: steer\nY: flip the car over\nView: to the last checkpoint",
            new Vector2(410, 132), new Vector2(340, 200));
        MenuUi.Paragraph(runtime, "Goal", howPanel,
            "Drive through every checkpoint and cross the finish. Beat your best lap and race its ghost.",
            new Vector2(36, 318), new Vector2(708, 60), MenuUi.SmallSize + 2).Color = MenuUi.Muted;
        var gotIt = UiFactory.Button(runtime, "GotIt", howPanel, "Got it", menu.CloseHowTo);
        MenuUi.MakePrimary(gotIt);
        gotIt.Place(new Vector2(1f, 1f), new Vector2(200, 52), new Vector2(-36, -26));

        // The news, once per version.
        var newsVersion = device?.AppVersion ?? "";
        WhatsNewMenu news = null!;
        // Closed, the panel hands the focus back to the News button it was opened from (or to Play after the start).
        Selectable? newsReturn = null;
        void CloseNews()
        {
            news.Dismiss();
            menu.Focus(newsReturn ?? play);
            newsReturn = null;
        }
        var (newsRoot, newsPanel) = MenuUi.Dialog(runtime, "WhatsNew", screen, new Vector2(760, 460), CloseNews);
        news = newsRoot.AddComponent<WhatsNewMenu>();
        news.settings = store;
        var newsTitle = MenuUi.Label(runtime, "Title", newsPanel, "What's new in " + newsVersion, MenuUi.HeadingSize);
        newsTitle.Place(new Vector2(0f, 0f), new Vector2(690, 50), new Vector2(36, 24));
        MenuUi.Paragraph(runtime, "Body", newsPanel,
            "- A main menu with a garage view of your car\n" +
            "- Settings: rebind every driving key and button, window modes, frame cap and text size\n" +
            "- Music in the menus, made for the game\n" +
            "- Race the official tracks against the ghost of your best lap",
            new Vector2(36, 96), new Vector2(690, 250));
        var closeNews = UiFactory.Button(runtime, "Close", newsPanel, "Close", CloseNews);
        MenuUi.MakePrimary(closeNews);
        closeNews.Place(new Vector2(1f, 1f), new Vector2(200, 52), new Vector2(-36, -26));
        newsButton.OnClick.AddListener(() =>
        {
            newsReturn = newsButton;
            newsRoot.SetActive(true);
            menu.Focus(closeNews);
        });
        menu.aboutButton = newsButton.GameObject;

        // Settings, on their own layer over everything.
        settings = SettingsLayout.Build(runtime, store, () => menu.Focus(returnFocus ?? settingsButton));

        // Sign-in and saves; built after the garage so that leaving its edit mode can save.
        Torqlane.Content.Cloud.CloudSaveWiring.Build(runtime, screen, top, menu);

        // The "coming" dialog last, so it sits on top.
        var (comingRoot, comingPanel) = MenuUi.Dialog(runtime, "ComingPanel", screen, new Vector2(580, 260), CloseComing);
        coming = comingRoot;
        comingTitle = MenuUi.Label(runtime, "Title", comingPanel, "", MenuUi.HeadingSize);
        comingTitle.Place(new Vector2(0f, 0f), new Vector2(520, 50), new Vector2(30, 24));
        MenuUi.Paragraph(runtime, "Body", comingPanel, ComingText, new Vector2(30, 86), new Vector2(520, 70));
        var ok = UiFactory.Button(runtime, "OK", comingPanel, "OK", CloseComing);
        ok.Place(new Vector2(1f, 1f), new Vector2(160, 52), new Vector2(-30, -24));
        coming.SetActive(false);

        // The splash: the name on a dark screen, gone after a moment or at any key.
        var splash = runtime.CreateGameObject("SplashScreen", screen.Transform).AddComponent<Image>();
        splash.Stretch();
        splash.Color = new Color(0.05f, 0.06f, 0.09f, 1f);
        var splashName = MenuUi.Label(runtime, "Name", splash, "Torqlane RC", 96, TextAlignH.Center);
        splashName.Place(new Vector2(0.5f, 0.45f), new Vector2(900, 120));
        splashName.Color = new Color(1f, 0.66f, 0.2f);
        var splashHint = MenuUi.Label(runtime, "Hint", splash, "Press any key", MenuUi.BodySize, TextAlignH.Center);
        splashHint.Place(new Vector2(0.5f, 0.6f), new Vector2(600, 40));
        splashHint.Color = MenuUi.Muted;

        menu.settingsScreen = settings;
        menu.titleControls = title.GameObject;
        menu.editControls = vehicle.GameObject;
        menu.splashScreen = splash.GameObject;
        menu.howToCard = howTo;
        menu.newsPanel = news;
        menu.titleFocus = play;
        menu.vehicleFocus = race;
        menu.playButton = garage.GameObject;
        return new MainMenuParts(menu, news, settings, coming, comingTitle, play, garage, settingsButton, quit);
    }
}

/// <summary>Sizes a right-anchored horizontal bar to the children that are shown, so no gap opens at its end.</summary>
public sealed class FitToShownChildren : Component
{
    public override void LateUpdate()
    {
        if (GetComponent<UiElement>() is not { } bar)
            return;
        float width = 0;
        var shown = 0;
        for (var i = 0; i < bar.Transform.ChildCount; i++)
        {
            var child = bar.Transform.GetChild(i);
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<UiElement>() is not { } el)
                continue;
            width += el.SizeDelta.X;
            shown++;
        }
        width += Math.Max(0, shown - 1) * bar.LayoutSpacing + 2 * bar.LayoutPadding;
        if (Math.Abs(bar.SizeDelta.X - width) > 0.5f)
            bar.SizeDelta = new Vector2(width, bar.SizeDelta.Y);
    }
}
