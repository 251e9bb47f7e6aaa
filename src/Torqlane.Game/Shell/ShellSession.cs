using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Shell;

/// <summary>
/// What the shell does around every scene change: entering a menu scene from any other scene marks the return
/// ("FromGame" 1) before the menu starts, every new scene gets the stored text size, and the window takes the
/// stored display settings (and keeps a mode switched by Alt+Enter or F11).
/// </summary>
public sealed class ShellSession
{
    private readonly GameRuntime _runtime;
    private int _previous = -1;

    private ShellSession(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Follows <paramref name="runtime"/>'s scene loads; call once, before the first scene loads.</summary>
    public static ShellSession Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var session = new ShellSession(runtime);
        runtime.Scenes.SceneLoaded += session.OnSceneLoaded;
        runtime.Services.Set(session);
        return session;
    }

    /// <summary>Hands the stored display settings to the window (once it exists) and keeps its key toggles.</summary>
    public void AttachWindow(IWindowControl window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!_runtime.Services.TryGet<ISettingsStore>(out var store))
            return;
        DisplaySettings.ApplyWindow(store, window);
        window.ModeToggledByKey += mode => DisplaySettings.StoreMode(store, mode);
    }

    private void OnSceneLoaded(int scene)
    {
        if (!_runtime.Services.TryGet<ISettingsStore>(out var store))
            return;
        var menu = scene is ShellKeys.MainMenuScene or ShellKeys.ReturnMenuScene;
        var cameFromMenu = _previous is ShellKeys.MainMenuScene or ShellKeys.ReturnMenuScene;
        if (menu && _previous >= 0 && !cameFromMenu)
            store.SetInt(ShellKeys.FromGame, 1);
        _previous = scene;
        DisplaySettings.ApplyTextScale(_runtime, store);
    }
}
