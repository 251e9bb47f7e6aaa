using Torqlane.App.Shell;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Testing;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.App.Tests;

/// <summary>
/// How a window test opens the game. Raylib allows one window per process, so a window test has two halves:
/// the parent (<see cref="WindowShots.Take"/>) runs the child test in its own process with a window and a fresh
/// folder for its pictures, then checks the pictures; the child builds a <see cref="GameWindow"/> (the runtime
/// with an in-memory store, the track handed over as the selection screen hands it), adds a
/// <see cref="WindowDirector"/> that takes the pictures, and runs the window until the director closes it.
/// </summary>
/// <example>
/// <code>
/// using var window = new GameWindow();
/// var level = window.HandOverOfficial("Sky Bridge");
/// window.OnRace(scene =>
/// {
///     Autopilot.Drive(window.Runtime, scene.Input, scene.Car, level);
///     window.AddDirector&lt;MyDirector&gt;().scene = scene;
/// });
/// window.Run(RaceScene.Number);
/// </code>
/// </example>
internal sealed class GameWindow : IDisposable
{
    private WindowHost? _host;

    public GameWindow()
    {
        Runtime.Services.Set<ISettingsStore>(Store);
        Runtime.Services.Set<IMarkStore>(Store);
    }

    public GameRuntime Runtime { get; } = new(isHeadless: false);

    public MemorySettingsStore Store { get; } = new();

    /// <summary>
    /// A <paramref name="width"/> x <paramref name="height"/> window stepping fixed frames (1/30 s unless told) with
    /// no frame cap, as the headless race tests step: a busy machine must not make a pilot's control loop coarse
    /// enough to miss what the pictures wait for.
    /// </summary>
    public static WindowHostOptions FixedFrames(float seconds = 1f / 30f, int width = 1280, int height = 720) =>
        new() { Width = width, Height = height, TargetFps = 0, FixedFrameSeconds = seconds };

    /// <summary>
    /// Hands the official track <paramref name="name"/> to the race, under its official id unless
    /// <paramref name="asOfficial"/> is false (then it races as a player's own track); returns its level.
    /// </summary>
    public Level HandOverOfficial(string name, bool asOfficial = true)
    {
        var level = Official.AllLevels.First(t => t.Name == name).Level;
        TrackViewer.HandOver(Store, level, asOfficial ? TrackViewer.IdOf(name) : null);
        return level;
    }

    /// <summary>
    /// Builds the race scene whenever it loads, started straight away (past the start menu that holds it
    /// paused), and hands its parts to <paramref name="ready"/> for the test's pilot and director.
    /// </summary>
    public void OnRace(Action<RaceSceneParts> ready) =>
        Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) =>
        {
            var scene = RaceScene.Build(rt);
            scene.RaceLoop.Mode.Skip();
            ready(scene);
        }), RaceScene.Name);

    /// <summary>A director in the current scene, able to close this window.</summary>
    public T AddDirector<T>(string name = "ShotDirector") where T : WindowDirector, new()
    {
        var director = Runtime.CreateGameObject(name).AddComponent<T>();
        director.window = this;
        return director;
    }

    /// <summary>Opens the window with the game's render systems (and screen capture), as the App does.</summary>
    public void Open(WindowHostOptions? options = null)
    {
        if (_host is not null)
            throw new InvalidOperationException("The window is open already.");
        _host = new WindowHost(Runtime, options ?? FixedFrames());
        GameShell.AddRenderSystems(Runtime);
    }

    /// <summary>Opens the window, loads <paramref name="scene"/> and runs until a director closes it.</summary>
    public void Run(int scene, WindowHostOptions? options = null)
    {
        Open(options);
        Runtime.Scenes.LoadScene(scene);
        Run();
    }

    /// <summary>Runs the opened window until a director closes it.</summary>
    public void Run() => (_host ?? throw new InvalidOperationException("Open the window first.")).Run();

    public void Close() => _host?.RequestClose();

    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
    }
}

/// <summary>
/// Watches the scene in a <see cref="GameWindow"/>, takes its pictures and ends the run. A capture is served at
/// the end of the frame it was asked in, so <see cref="CloseSoon"/> waits a few frames before closing.
/// </summary>
internal abstract class WindowDirector : Component
{
    internal GameWindow? window;
    private int _closeIn = -1;

    protected void Capture(string path) => Runtime!.GetSystem<ScreenCapture>().CaptureScreenshot(path);

    protected void Close() => window?.Close();

    /// <summary>Closes the window three frames on, once the capture asked for in this frame has been written.</summary>
    protected void CloseSoon() => _closeIn = 3;

    /// <summary>Call once a frame: closes when <see cref="CloseSoon"/>'s frames are up, or after
    /// <paramref name="giveUpAfter"/> seconds in the scene, well within the parent's patience.</summary>
    protected void CloseWhenDue(float giveUpAfter)
    {
        if ((_closeIn >= 0 && --_closeIn < 0) || Time.TimeSinceLevelLoad > giveUpAfter)
            Close();
    }
}

/// <summary>The parent half of a window test: the child's folder of pictures and its output.</summary>
internal sealed record WindowShots(string Folder, string Log)
{
    /// <summary>
    /// Skips unless a window can open, then runs <paramref name="testClass"/>.<paramref name="childTest"/> in a
    /// windowed child with a fresh folder named by <paramref name="folderVariable"/> (and <paramref name="more"/>
    /// variables); fails when the child fails or overruns <paramref name="timeout"/>.
    /// </summary>
    public static WindowShots Take(Type testClass, string childTest, string folderVariable, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? more = null)
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var folder = Directory.CreateTempSubdirectory($"torqlane-{testClass.Name}-").FullName;
        var environment = new Dictionary<string, string>(more ?? new Dictionary<string, string>()) { [folderVariable] = folder };
        return new WindowShots(folder, WindowedChild.Run(testClass, childTest, environment, timeout));
    }

    /// <summary>
    /// The picture <paramref name="name"/>, failing with <paramref name="missing"/> and the child's output when
    /// it was not written; a copy is kept in the temp folder for a look.
    /// </summary>
    public string Kept(string name, string missing)
    {
        var path = Path.Combine(Folder, name);
        Assert.True(File.Exists(path), $"{missing}:\n{Log}");
        Keep(path);
        return path;
    }

    /// <summary>Copies a picture the child wrote into the temp folder, for a look.</summary>
    public static void Keep(string path) => File.Copy(path, Path.Combine(Path.GetTempPath(), Path.GetFileName(path)), overwrite: true);
}
