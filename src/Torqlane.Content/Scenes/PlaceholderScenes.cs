using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;

namespace Torqlane.Content.Scenes;

/// <summary>
/// Stand-in builders for scenes 0 to 5 until their real builders land: each shows a plain screen naming the
/// scene, and scene 0 lists the others. The keys work in every one of them (see <see cref="SceneMenuKeys"/>).
/// </summary>
public static class PlaceholderScenes
{
    /// <summary>The game's scenes by number, with the names they are registered under.</summary>
    public static readonly IReadOnlyList<(int Number, string Name, string Title)> All =
    [
        (0, "MainMenu", "Main menu"),
        (1, "TrackEditor", "Track editor"),
        (2, "Race", "Race"),
        (3, "TrackSelection", "Track selection"),
        (4, "RaceMenu", "Race menu"),
        (5, "FreeRoam", "Free roam"),
    ];

    /// <summary>The name of the optional showcase scene the D key opens.</summary>
    public const string DemoSceneName = "demo";

    /// <summary>Registers a placeholder for every scene number that has no builder yet.</summary>
    public static void RegisterMissing(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var (number, name, title) in All)
        {
            if (!scenes.IsRegistered(number))
                scenes.Register(number, new PlaceholderSceneBuilder(number, title), name);
        }
    }
}

/// <summary>Builds one placeholder scene: a titled screen and the scene keys.</summary>
public sealed class PlaceholderSceneBuilder(int number, string title) : ISceneBuilder
{
    /// <summary>The scene number this builder stands in for.</summary>
    public int Number { get; } = number;

    /// <summary>The screen's heading.</summary>
    public string Title { get; } = title;

    /// <inheritdoc />
    public void Build(GameRuntime runtime, SceneContext context)
    {
        var go = runtime.CreateGameObject("PlaceholderScreen");
        var screen = go.AddComponent<PlaceholderScreen>();
        go.AddComponent<SceneMenuKeys>();
        if (Number == 0)
        {
            screen.Title = "Torqlane RC";
            screen.Subtitle = "Main menu";
            foreach (var (n, _, sceneTitle) in PlaceholderScenes.All)
            {
                if (n != 0)
                    screen.Entries.Add($"{n}   {sceneTitle}");
            }
            if (runtime.Scenes.IsRegistered(PlaceholderScenes.DemoSceneName))
                screen.Entries.Add("D   Demo");
            screen.Footer = "Press a number to open a scene";
        }
        else
        {
            screen.Title = Title;
            screen.Subtitle = $"Scene {Number}";
            screen.Entries.Add("This screen is a placeholder.");
            screen.Footer = "Esc: back to the main menu";
        }
    }
}

/// <summary>
/// Scene keys of the placeholder screens: 0 to 5 open those scenes, Esc returns to scene 0 and D opens the
/// "demo" scene when one is registered.
/// </summary>
public sealed class SceneMenuKeys : Component
{
    private static readonly Key[] NumberKeys = [Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];
    private static readonly Key[] KeypadKeys = [Key.Keypad0, Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4, Key.Keypad5];

    public override void Update()
    {
        if (Runtime is not { } runtime || !runtime.Services.TryGet<InputState>(out var input))
            return;
        var scenes = runtime.Scenes;
        for (var n = 0; n < NumberKeys.Length; n++)
        {
            if ((input.GetKeyDown(NumberKeys[n]) || input.GetKeyDown(KeypadKeys[n])) && scenes.IsRegistered(n))
            {
                scenes.LoadScene(n);
                return;
            }
        }
        if (input.GetKeyDown(Key.Escape) && scenes.CurrentScene != 0)
            scenes.LoadScene(0);
        else if (input.GetKeyDown(Key.D) && scenes.IsRegistered(PlaceholderScenes.DemoSceneName))
            scenes.LoadScene(PlaceholderScenes.DemoSceneName);
    }
}
