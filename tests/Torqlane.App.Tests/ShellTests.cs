/*
 * Checks the command-line parser and the placeholder scenes. The parser tests compare whole
 * AppOptions values, so an option set by mistake fails them as well as one that is missing. The
 * scene test presses keys on a headless host and follows the current scene from the menu to two
 * others and back.
 */
using Torqlane.App.Shell;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;

namespace Torqlane.App.Tests;

public class ShellTests
{
    /// <summary>
    /// Options left out stay null, and their order is free: the last row gives the frame count
    /// after the log file.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--frames", "30", "--screenshot", "a.png" }, 30, "a.png")]
    [InlineData(new[] { "--screenshot", "b.png" }, null, "b.png")]
    [InlineData(new[] { "--log-frame-times", "f.txt", "--frames", "5" }, 5, null, "f.txt")]
    public void Command_line_is_parsed(string[] args, int? frames, string? screenshot, string? frameLog = null) =>
        Assert.Equal(new AppOptions(frames, screenshot, frameLog), AppOptions.Parse(args));

    [Fact]
    public void Scene_size_and_menu_view_are_parsed() =>
        Assert.Equal(new AppOptions(5, "s.png", Scene: 3, Width: 2560, Height: 1080, MenuView: "news"),
            AppOptions.Parse(["--scene", "3", "--size", "2560x1080", "--menu", "news", "--frames", "5", "--screenshot", "s.png"]));

    /// <summary>
    /// The rows cover missing values, counts below 1, text that is no number, malformed or too
    /// small sizes and unknown names. In the last row another option stands where the file name
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "x")]
    [InlineData("--screenshot")]
    [InlineData("--fullscreen")]
    [InlineData("--scene")]
    [InlineData("--scene", "-1")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x")]
    [InlineData("--size", "10x10")]
    [InlineData("--menu", "shop")]
    [InlineData("--log-frame-times")]
    [InlineData("--log-frame-times", "--frames", "3")]
    public void Bad_command_lines_are_refused(params string[] args) =>
        Assert.Throws<FormatException>(() => AppOptions.Parse(args));

    [Fact]
    public void Placeholder_scene_keys_move_between_scenes_headless()
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        var demoBuilt = 0;
        // Registered before the placeholders are filled in, so the menu can list it under D; the
        // counter shows that this builder really ran.
        scenes.Register(PlaceholderScenes.DemoSceneName, new SceneBuilder((r, _) =>
        {
            demoBuilt++;
            r.CreateGameObject("Demo").AddComponent<SceneMenuKeys>();
        }));
        PlaceholderScenes.RegisterMissing(scenes);
        host.LoadScene(0);

        var menu = host.Runtime.FindObjectOfType<PlaceholderScreen>()!;
        Assert.Equal("Torqlane RC", menu.Title);
        Assert.Contains("D   Demo", menu.Entries);

        // Steps twice, so that a scene change asked for in the first step is done before the
        // asserts.
        void Press(Key key)
        {
            host.Input.Tap(key);
            host.Step();
            host.Step();
        }

        Press(Key.Digit3);
        Assert.Equal(3, scenes.CurrentScene);
        Assert.Equal("Track selection", host.Runtime.FindObjectOfType<PlaceholderScreen>()!.Title);
        Press(Key.Escape);
        Assert.Equal(0, scenes.CurrentScene);
        Press(Key.D);
        Assert.Equal((1, "demo"), (demoBuilt, scenes.ActiveSceneName));
        Press(Key.Escape);
        Assert.Equal(0, scenes.CurrentScene);
        // After four scene changes one screen is left, so those of the earlier scenes are gone.
        Assert.Single(host.Runtime.FindObjectsOfType<PlaceholderScreen>());
    }
}
