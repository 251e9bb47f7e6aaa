using Torqlane.App.Demo;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Net;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Game.Online;
using Torqlane.Game.Shell;
using Torqlane.Server;

namespace Torqlane.App.Shell;

/// <summary>Builds the App's runtime: scenes, systems and services, then scene 0.</summary>
public static class GameShell
{
    /// <summary>
    /// A windowed runtime with the game's scenes, scene <paramref name="startScene"/> requested (the main menu
    /// unless told). A scene number without a builder opens the menu instead.
    /// </summary>
    public static GameRuntime CreateRuntime(int? startScene = null)
    {
        var runtime = new GameRuntime(isHeadless: false);

        AddServices(runtime);
        ShellSession.Install(runtime);
        RegisterScenes(runtime.Scenes);
        // Kept across scene loads, so every scene can send its events.
        Analytics.Install(runtime);

        var first = startScene is { } n && runtime.Scenes.IsRegistered(n) ? n : 0;
        if (startScene is { } asked && asked != first)
            runtime.Log.Warning($"There is no scene {asked} yet; opening the main menu.");
        runtime.Scenes.LoadScene(first);
        return runtime;
    }

    /// <summary>
    /// Every scene the game has, one line each. Numbers without a builder stay unregistered: the menu offers
    /// those entries as "coming" rather than opening a stand-in screen.
    /// </summary>
    public static void RegisterScenes(SceneManager scenes)
    {
        MainMenuScene.Register(scenes);
        RaceScene.Register(scenes);
        TrackSelectionScene.Register(scenes);
        EditorScene.Register(scenes);
        FreeRoamScene.Register(scenes);
        DemoScene.Register(scenes);
    }

    /// <summary>
    /// The services every scene reaches through the runtime: the stored settings, device facts, the HTTP
    /// client and the server's address. With no server configured the game starts its own on loopback, so
    /// everything online works on one machine. Registration order matters at shut-down: services are
    /// disposed newest first, so the store (registered first) closes last, after everything that writes to it.
    /// </summary>
    // Inside the game the server speaks up only when something is wrong.
    private static readonly Dictionary<string, string?> EmbeddedServerSettings = new()
    {
        ["Logging:LogLevel:Default"] = "Warning",
    };

    private static void AddServices(GameRuntime runtime)
    {
        var store = SqliteSettingsStore.OpenDefault(runtime.Log.Warning);
        runtime.Services.Set<ISettingsStore>(store);
        runtime.Services.Set<IMarkStore>(store);
        var device = new DesktopDeviceInfo(log: runtime.Log.Warning);
        runtime.Services.Set<IDeviceInfo>(device);
        runtime.Services.Set<IGamesService>(FileGamesService.ForDesktop(store.GetString(Torqlane.Game.Profile.VehicleKeys.CloudFolder),
            device.DeviceId, Environment.GetEnvironmentVariable, runtime.Log.Warning));

        var web = new WebClient(runtime.MainThread);
        runtime.Services.Set<IWebClient>(web);

        var configured = ServerConfig.FromEnvironment(Environment.GetEnvironmentVariable);
        if (configured is not null)
        {
            runtime.Services.Set(configured);
            return;
        }
        try
        {
            var server = EmbeddedServer.StartAsync("http://127.0.0.1:0", UserDataFolder.Path,
                settings: EmbeddedServerSettings).GetAwaiter().GetResult();
            runtime.Services.Set(new EmbeddedServerHandle(server));
            runtime.Services.Set(ServerConfig.For(server.BaseUrl, server.ReplayBaseUrl));
            runtime.Log.Log("Embedded server listening on " + server.Address);
        }
        catch (Exception e)
        {
            // The game stays playable offline; online screens show their own "no connection" states.
            runtime.Log.Warning("None: the embedded server did not start: " + e.Message);
        }
    }

    /// <summary>Adds the systems that draw; called after the window host installed input.</summary>
    public static void AddRenderSystems(GameRuntime runtime)
    {
        // Draw order is registration order: the world, then the placeholder screens' text, then the widgets,
        // then screen capture so that a captured frame shows everything.
        RenderSystem.Install(runtime);
        runtime.AddSystem(new PlaceholderScreenRenderer(runtime));
        UiSystem.Install(runtime);
        FrameTimeOverlay.Install(runtime);
        AudioSystem.Install(runtime);
        runtime.AddSystem(new ScreenCapture(runtime));
    }
}
