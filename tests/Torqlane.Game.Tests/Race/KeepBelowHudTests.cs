using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Race;
using ViewCamera = Torqlane.Engine.Rendering.Camera;

namespace Torqlane.Game.Tests.Race;

public class KeepBelowHudTests
{
    // A camera at the origin looking along +z, a text floating at (0, height, 10) under its follower.
    [Theory]
    [InlineData(0f, false)] // mid-picture: where it floats
    [InlineData(4.5f, true)] // would rise under the top row: lowered
    [InlineData(-4f, false)] // low in the picture: where it floats
    public void A_floating_text_is_drawn_below_the_top_row_of_the_picture(float height, bool lowered)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var camera = rt.CreateGameObject("Main Camera");
        camera.Tag = ViewCamera.MainCameraTag;
        var cam = camera.AddComponent<ViewCamera>();
        cam.FieldOfView = 60f;
        var follower = rt.CreateGameObject("Follower");
        follower.Transform.Position = new Vector3(0f, height, 10f);
        var text = rt.CreateGameObject("Text", follower.Transform).AddComponent<KeepBelowHud>();
        text.blockHeight = 1f;

        host.Step();

        var drawn = text.Transform.Position;
        var top = cam.WorldToViewportPoint(drawn + Vector3.UnitY * text.blockHeight);
        Assert.True(top.Y <= 1f - text.topMargin + 1e-4f, $"top of the text at {top.Y:F3} of the picture");
        Assert.Equal(lowered, drawn != follower.Transform.Position);
        Assert.Equal(0f, drawn.X, 3);
        Assert.Equal(10f, drawn.Z, 3); // straight down the screen: as far away as before
    }

    [Fact]
    public void Behind_the_camera_the_text_stays_where_it_floats()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var camera = rt.CreateGameObject("Main Camera");
        camera.Tag = ViewCamera.MainCameraTag;
        camera.AddComponent<ViewCamera>();
        var follower = rt.CreateGameObject("Follower");
        follower.Transform.Position = new Vector3(0f, 8f, -5f);
        var text = rt.CreateGameObject("Text", follower.Transform).AddComponent<KeepBelowHud>();

        host.Step();

        Assert.Equal(follower.Transform.Position, text.Transform.Position);
    }
}
