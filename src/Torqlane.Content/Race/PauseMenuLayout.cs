using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;

namespace Torqlane.Content.Race;

/// <summary>
/// The pause button in the top-left corner and the pause menu in the middle: resume, camera, controls and home.
/// The rating and leaderboard buttons are made and kept hidden until their menus exist.
/// </summary>
public static class PauseMenuLayout
{
    public static PauseMenu Build(GameRuntime runtime, GameObject? controlsMenu)
    {
        var screen = UiFactory.Screen(runtime, "PauseLayer");
        var menu = screen.GameObject.AddComponent<PauseMenu>();

        var pause = UiFactory.Button(runtime, "PauseButton", screen, "II", () => menu.OnClick(menu.pauseButton));
        pause.Place(new Vector2(0f, 0f), new Vector2(60, 60), new Vector2(12, 12));
        // Esc pauses; the driving keys must not walk onto the button.
        pause.Navigable = false;

        // Two columns, high enough to stay clear of the clock above and of the rating panel that a lap of a shared
        // track opens beneath it, down to the lowest canvas a wide window gives.
        var panel = UiFactory.Panel(runtime, "PauseMenu", screen);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 340), new Vector2(0, -40));
        var title = UiFactory.Label(runtime, "Title", panel, "Paused", 34, TextAlignH.Center);
        title.Place(new Vector2(0.5f, 0f), new Vector2(600, 50), new Vector2(0, 16));
        UiElement Column(string name, float x)
        {
            var c = runtime.CreateGameObject(name, panel.Transform).AddComponent<UiElement>();
            c.Place(new Vector2(0.5f, 0f), new Vector2(290, 238), new Vector2(x, 80));
            c.Layout = ChildLayout.Vertical;
            c.LayoutSpacing = 10;
            return c;
        }
        var left = Column("Left", -152);
        var right = Column("Right", 152);

        Button Item(UiElement column, string name, string text)
        {
            var b = UiFactory.Button(runtime, name, column, text);
            b.SizeDelta = new Vector2(290, 52);
            b.OnClick.AddListener(() => menu.OnClick(b.GameObject));
            return b;
        }
        var resume = Item(left, "Resume", "Resume");
        var camera = Item(left, "Camera", "Change camera");
        var controls = Item(left, "Controls", "Controls");
        var settings = Item(left, "Settings", "Settings");
        var vote = Item(right, "Rate", "Rate track");
        var leader = Item(right, "Leaderboard", "Leaderboard");
        var home = Item(right, "Home", "Home");
        vote.GameObject.SetActive(false);
        leader.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);

        if (controlsMenu?.Transform.Parent?.GameObject.GetComponent<TouchControlsMenu>() is { } touchMenu)
            touchMenu.offeredWith.Add(controls.GameObject);

        var focus = screen.GameObject.AddComponent<RaceFocus>();
        focus.menus.Add(panel.GameObject);
        if (controlsMenu is not null)
            focus.menus.Add(controlsMenu);

        menu.pauseButton = pause.GameObject;
        menu.pauseMenu = panel.GameObject;
        menu.resume = resume.GameObject;
        menu.home = home.GameObject;
        menu.cameraButton = camera.GameObject;
        menu.controlsButton = controls.GameObject;
        menu.controlsMenu = controlsMenu;
        menu.voteButton = vote.GameObject;
        menu.settingsButton = settings.GameObject;
        Game.Shell.SettingsScreen? settingsScreen = null;
        menu.openSettings = () =>
        {
            // Built when first asked for, so a race that never opens it pays nothing.
            settingsScreen ??= Shell.SettingsLayout.Build(runtime, runtime.Services.Get<Engine.Storage.ISettingsStore>(), () =>
            {
                panel.GameObject.SetActive(true);
                if (UiSystem.Of(menu) is { } ui)
                    ui.Select(settings);
            });
            settingsScreen.Open();
        };
        menu.leaderButton = leader.GameObject;
        return menu;
    }
}
