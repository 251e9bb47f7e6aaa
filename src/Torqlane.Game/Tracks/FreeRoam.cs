using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Tracks;

/// <summary>The free-roam menu's buttons: remembers the chosen world and opens the free-roam scene.</summary>
public class FreeRoamSelect : Component
{
    public const string SelectionKey = "FreeRoamSelection";
    public const int FreeRoamScene = 5;

    public ISettingsStore? settings;

    /// <summary>Worlds 0, 1 and 2; any other value does nothing.</summary>
    public void SelectFreeRoam(int level)
    {
        if (level is < 0 or > 2)
            return;
        var store = settings ?? (Runtime?.Services.TryGet<ISettingsStore>(out var s) == true ? s : null);
        store?.SetInt(SelectionKey, level);
        Runtime?.Scenes.LoadScene(FreeRoamScene);
    }
}

/// <summary>Adds the chosen world to the free-roam scene and makes it the active scene two frames later.</summary>
public class FreeRoamLevel : Component
{
    /// <summary>World scene names by "FreeRoamSelection".</summary>
    public static readonly IReadOnlyList<string> Worlds = ["Skatepark", "VirtualArena", "CulDeSac"];

    public ISettingsStore? settings;

    /// <summary>The world scene this scene loaded.</summary>
    public string world = "";

    /// <summary>The world for a stored selection; anything but 1 and 2 is the skatepark.</summary>
    public static string WorldFor(int selection) => selection is >= 0 and < 3 ? Worlds[selection] : Worlds[0];

    public override void Start()
    {
        var store = settings ?? (Runtime?.Services.TryGet<ISettingsStore>(out var s) == true ? s : null);
        world = WorldFor(store?.GetInt(FreeRoamSelect.SelectionKey) ?? 0);
        if (Runtime is not { } runtime)
            return;
        if (!runtime.Scenes.IsRegistered(world))
        {
            Log.Warning($"None: the free-roam world \"{world}\" is not available");
            return;
        }
        runtime.Scenes.LoadSceneAdditive(world);
        StartRoutine(Activate());
    }

    private IEnumerator Activate()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        Runtime?.Scenes.SetActiveScene(world);
    }
}
