/*
 * Checks that scene builders refuse to run without stored settings. Each row of Builders pairs a
 * scene name with a call that builds the scene directly on a bare host, where no ISettingsStore
 * has been set, and the resulting exception must mention both the scene and the service.
 */
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;

namespace Torqlane.Content.Tests;

public class SceneServiceTests
{
    /// <summary>
    /// The name in a row is searched for in the exception message with case respected, so it must
    /// match the builder's own wording.
    /// </summary>
    public static TheoryData<string, Action<GameRuntime>> Builders => new()
    {
        { "race", runtime => RaceScene.Build(runtime) },
        { "editor", runtime => EditorScene.Build(runtime) },
        { "track viewer", runtime => new TrackViewerScene().Build(runtime, new SceneContext(TrackViewerScene.SceneNumber, "TrackSelection", false)) },
        { "track selection", runtime => new TrackSelectionScene().Build(runtime, new SceneContext(3, "TrackSelection", false)) },
        { "main menu", runtime => MainMenuScene.Create(runtime) },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void A_scene_without_stored_settings_refuses_to_build_and_names_the_service(string scene, Action<GameRuntime> build)
    {
        using var host = new HeadlessHost();

        var e = Assert.Throws<InvalidOperationException>(() => build(host.Runtime));

        Assert.Contains(scene, e.Message);
        Assert.Contains("ISettingsStore", e.Message);
    }
}
