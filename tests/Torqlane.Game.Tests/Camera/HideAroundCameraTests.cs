using System.Numerics;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Cameras;
using ViewCamera = Torqlane.Engine.Rendering.Camera;

namespace Torqlane.Game.Tests.Camera;

public class HideAroundCameraTests
{
    // A beam 3 units up across the road at z = 10; the camera stands at the given point.
    [Theory]
    [InlineData(0f, 2.8f, 9.5f, false)] // waiting right behind the beam: hidden
    [InlineData(2f, 3.2f, 10.8f, false)] // just past it, still within a unit: hidden
    [InlineData(0f, 2.8f, 6f, true)] // a chase distance away: drawn
    [InlineData(0f, 0.5f, 10f, true)] // under it, down on the road: drawn
    public void A_gate_is_hidden_only_while_the_camera_is_at_its_beam(float x, float y, float z, bool drawn)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var camera = rt.CreateGameObject("Main Camera");
        camera.Tag = ViewCamera.MainCameraTag;
        camera.AddComponent<ViewCamera>();
        camera.Transform.Position = new Vector3(x, y, z);
        var gate = rt.CreateGameObject("CheckPoint");
        gate.Transform.Position = new Vector3(0f, 0f, 10f);
        var renderer = gate.AddComponent<MeshRenderer>();
        var hide = gate.AddComponent<HideAroundCamera>();
        hide.center = new Vector3(0f, 3f, 0f);
        hide.size = new Vector3(10f, 2.5f, 2.4f);

        host.Step();
        Assert.Equal(drawn, renderer.Enabled);

        // Once the camera moves away the gate is drawn again.
        camera.Transform.Position = new Vector3(0f, 3f, -20f);
        host.Step();
        Assert.True(renderer.Enabled);
    }
}
