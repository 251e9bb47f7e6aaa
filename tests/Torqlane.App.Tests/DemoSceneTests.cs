using Torqlane.App.Demo;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;

namespace Torqlane.App.Tests;

public class DemoSceneTests
{
    [Fact]
    public void Demo_runs_headless_with_the_crate_landing_and_effects_simulated()
    {
        using var host = new HeadlessHost();
        DemoScene.Register(host.Runtime.Scenes);
        DemoScene.Build(host.Runtime);
        var crate = host.Runtime.Find("Crate")!;
        var startY = crate.Transform.Position.Y;

        host.RunFor(3f);

        // It fell and came to rest on the ramp or the ground instead of dropping through.
        var y = crate.Transform.Position.Y;
        Assert.InRange(y, 0.3f, startY - 2f);
        Assert.True(host.Runtime.Find("Sparks")!.GetComponent<ParticleSystem>()!.ParticleCount > 10);
        Assert.True(host.Runtime.Find("Runner")!.GetComponent<TrailRenderer>()!.PositionCount > 5);
        // Every few seconds the crate is lifted back up and dropped again.
        host.RunFor(2.1f);
        Assert.True(crate.Transform.Position.Y > startY - 1f, $"crate at {crate.Transform.Position.Y} was not lifted again");

        var main = Camera.GetMain(host.Runtime)!;
        Assert.Equal("Main Camera", main.Name);
        // The orbiting camera keeps the scene centre in view.
        var centre = main.WorldToViewportPoint(new System.Numerics.Vector3(0, 1.2f, 0));
        Assert.Equal(0.5f, centre.X, 2);
        Assert.Equal(0.5f, centre.Y, 2);
    }
}
