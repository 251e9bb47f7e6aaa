using Torqlane.Content.Scenes;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Game.Tests.Race;

/// <summary>The track viewer hands the shown official track to the race scene through the stored keys.</summary>
public class ViewerHandOverTests
{
    [Fact]
    public void Enter_races_the_shown_official_track_under_its_own_id()
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        host.Runtime.Services.Set<IMarkStore>(store);
        // Left over from an editor visit and a daily challenge: the hand-over must replace them.
        store.SetInt("PlayOrEdit", 1);
        store.SetInt("DailyChallenge", 1);
        TrackViewerScene.Register(host.Runtime.Scenes);
        RaceScene.Register(host.Runtime.Scenes);
        host.LoadScene(TrackViewerScene.SceneNumber);
        host.Step();

        host.Input.Tap(Key.Right);
        host.Step();
        host.Input.Tap(Key.Enter);
        host.Step();
        host.Step();

        var (name, level) = Official.AllLevels[1];
        Assert.Equal(1, store.GetInt("UseTemp"));
        Assert.Equal(0, store.GetInt("PlayOrEdit"));
        Assert.Equal(0, store.GetInt("DailyChallenge"));
        Assert.Equal(TrackViewer.IdOf(name), store.GetString("CurrentID"));
        Assert.StartsWith("official", store.GetString("CurrentID"));
        Assert.Equal(TrackText.Encode(level), store.GetString("tempLevel"));
        Assert.Equal(RaceScene.Number, host.Runtime.Scenes.CurrentScene);

        // The race scene built that track from the track palette, in its own world (the desert), with its finish
        // pieces and the point-to-point second finish.
        var loader = host.Runtime.FindObjectOfType<LoadLevel>()!;
        Assert.Equal(level.title, loader.thisLevel.title);
        Assert.NotNull(host.Runtime.Find("Finish(Clone)"));
        Assert.NotNull(host.Runtime.Find("Finish2"));
        Assert.Equal(1, level.worldType);
        Assert.NotNull(host.Runtime.Find("WorldDesert"));
        Assert.Null(host.Runtime.Find("WorldMeadow"));
        Assert.Equal(Torqlane.Content.Tracks.PieceCatalog.Kinds.Count, loader.editor!.basePieces.Count);
    }

    [Fact]
    public void Every_official_track_has_its_own_id()
    {
        var ids = Official.All.Select(t => TrackViewer.IdOf(t.Name)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal("officialcanyondash", TrackViewer.IdOf("Canyon Dash"));
    }
}
