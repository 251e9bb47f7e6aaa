using Torqlane.Engine.Net;
using Torqlane.Game.Online;
using Torqlane.Game.Tests.Vehicle;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Game.Tests.Online;

/// <summary>Coming back from the track lists to the player's own tracks.</summary>
public class SelectionReturnTests
{
    private const float Frame = 1f / 30f;

    [Fact]
    public void A_new_player_back_from_the_lists_still_has_the_race_that_takes_them_to_the_first_official_track()
    {
        var config = ServerConfig.For($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        using var p = new SelectionPlayer(config, "dev-new", "New");
        p.Open();
        Assert.True(p.Selection.play2Parent!.ActiveSelf);

        p.Selection.OpenOfficial();
        p.Selection.Back();

        Assert.True(p.Selection.play2Parent.ActiveSelf);
        Assert.False(p.Selection.uploadParent!.ActiveSelf);
        Assert.True(p.Selection.Play(PlayControl.Play2));
        p.Host.Step(Frame);
        p.Host.Step(Frame);
        Assert.Equal(Official.All[0].Name, p.Race!.Loader.thisLevel.title);
    }
}
