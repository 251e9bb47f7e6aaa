using Torqlane.Content.Tracks;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;

namespace Torqlane.Content.Tests;

public class PropDensityTests
{
    // Each world's props are spread over tiers so that a density draws about that share of them, the ground and
    // hills stay at every density, and nothing left out collides (the car never meets scenery).
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void A_density_draws_about_that_share_of_each_worlds_props_and_keeps_its_ground(float density)
    {
        using var host = new HeadlessHost();
        var worlds = TrackWorlds.Create(host.Runtime, TrackPalette.Create());
        var settings = new RenderSettings { PropDensity = density };
        Assert.Equal(TrackWorlds.Names.Count, worlds.Count);
        foreach (var world in worlds)
        {
            var renderers = world.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.Contains(renderers, r => r.Detail == 0f && r.GameObject.Name == "Scenery" && settings.Draws(r));
            var props = renderers.Where(r => r.Detail > 0f).ToArray();
            Assert.Equal(TrackWorlds.PropTiers, props.Length);
            Assert.All(props, p => Assert.Empty(p.GameObject.GetComponentsInChildren<Collider>(includeInactive: true)));
            int Triangles(IEnumerable<MeshRenderer> rs) => rs.Sum(r => r.GetComponent<MeshFilter>()!.Mesh!.TriangleCount);
            var share = Triangles(props.Where(settings.Draws)) / (float)Triangles(props);
            Assert.InRange(share, density - 0.1f, density + 0.1f);
        }
    }
}
