using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;

namespace Torqlane.App.Shell;

/// <summary>Builds the App's runtime: scenes, systems and services, then scene 0.</summary>
public static class GameShell
{
    /// <summary>A windowed runtime with the placeholder scenes and their renderer, scene 0 requested.</summary>
    public static GameRuntime CreateRuntime()
    {
        var runtime = new GameRuntime(isHeadless: false);

        // ---- LEAD: wire here ----
        // Stored settings (runtime.Services.Set<...>(store)), the embedded server when no server address is
        // configured, the HTTP client, outside services, the real scene builders and the "demo" scene
        // (runtime.Scenes.Register(PlaceholderScenes.DemoSceneName, ...)) go here, before the placeholders fill
        // the numbers that are still missing. Disposable services are closed when the window closes.
        // ---- end of LEAD wiring ----

        PlaceholderScenes.RegisterMissing(runtime.Scenes);
        runtime.Scenes.LoadScene(0);
        return runtime;
    }

    /// <summary>Adds the systems that draw; called after the window host installed input.</summary>
    public static void AddRenderSystems(GameRuntime runtime)
    {
        runtime.AddSystem(new PlaceholderScreenRenderer(runtime));
    }
}
