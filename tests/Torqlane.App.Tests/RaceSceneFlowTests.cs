/*
 * Plays one path through the scenes on a headless host, using simulated keys and one direct menu
 * click. At each stop it checks the current scene or menu together with the clock's time scale,
 * which must be 0 while a menu holds the race and 1 otherwise. Each step starts from the state the
 * last one left, so the order matters.
 */
using Torqlane.Content.Scenes;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;

namespace Torqlane.App.Tests;

/// <summary>The App's scene set headless: viewer -> race on the shown official track -> pause menu home -> menu scene.</summary>
public class RaceSceneFlowTests
{
    [Fact]
    public void Viewer_starts_a_race_whose_pause_menu_leads_home_to_the_menu_scene()
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        host.Runtime.Services.Set<IMarkStore>(store);
        store.SetString("UserName", "Ann");
        var scenes = host.Runtime.Scenes;
        RaceScene.Register(scenes);
        TrackViewerScene.Register(scenes);
        PlaceholderScenes.RegisterMissing(scenes);
        // The last leg goes to this scene, so it must exist before the walk begins.
        Assert.True(scenes.IsRegistered(PauseMenu.ReturnScene));

        host.LoadScene(TrackViewerScene.SceneNumber);
        host.Step();
        host.Input.Tap(Key.Enter);
        // The first step handles the key; the second leaves time for the scene change to take
        // effect.
        host.Step();
        host.Step();
        Assert.Equal(RaceScene.Number, scenes.CurrentScene);
        // An official track opens on its start menu, the race held; Esc races.
        var start = host.Runtime.FindObjectOfType<RaceStartMenu>()!;
        Assert.True(start.GameObject.ActiveSelf);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.False(start.GameObject.ActiveSelf);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        host.RunFor(1f);

        // The same key now opens the pause menu, because the start menu is already closed.
        host.Input.Tap(Key.Escape);
        host.Step();
        var pause = host.Runtime.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.pauseMenu!.ActiveSelf);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);

        pause.OnClick(pause.home);
        host.Step();
        host.Step();
        Assert.Equal(PauseMenu.ReturnScene, scenes.CurrentScene);
        // A time scale left at 0 by the pause would freeze the menu scene.
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        // Nothing of the race survives the scene change.
        Assert.Null(host.Runtime.FindObjectOfType<Torqlane.Game.Race.Timer>());
    }
}
