using System.Numerics;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.Tests.Rendering;

public class ViewCullingTests
{
    // A camera at the origin looking along +Z, 60 degrees high, 16:9, clipping at 0.3 and 100.
    private static ViewVolume Volume(float drawDistance = float.PositiveInfinity)
    {
        var view = RaylibSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        var projection = RaylibSpace.ProjectionMatrix(new CameraParameters(false, 60f, 5f, 16f / 9f, 0.3f, 100f));
        return ViewVolume.Of(view * projection, Vector3.Zero, drawDistance);
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)] // straight ahead
    [InlineData(0, 0, -10, 1, false)] // behind the camera
    [InlineData(0, 0, -1.5f, 2, true)] // behind, but big enough to reach past the near plane
    [InlineData(40, 0, 10, 1, false)] // far off to the right
    [InlineData(-40, 0, 10, 1, false)] // far off to the left
    [InlineData(0, 30, 10, 1, false)] // high above the view
    [InlineData(18, 0, 10, 8, true)] // centre outside, edge inside the right plane
    [InlineData(22, 0, 10, 8, false)] // the same sphere a little further out
    [InlineData(0, 0, 150, 10, false)] // beyond the far clip
    [InlineData(0, 0, 200, 500, true)] // a backdrop around everything
    public void Spheres_are_seen_unless_wholly_outside_a_side(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, Volume().Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void The_draw_distance_drops_only_what_lies_wholly_beyond_it()
    {
        var volume = Volume(drawDistance: 50f);
        Assert.True(volume.Sees(new Vector3(0, 0, 45), 1));
        Assert.True(volume.Sees(new Vector3(0, 0, 55), 6));
        Assert.False(volume.Sees(new Vector3(0, 0, 55), 4));
        Assert.True(ViewVolume.Everything.Sees(new Vector3(0, 0, -1000), 0));
    }

    [Fact]
    public void World_spheres_follow_position_rotation_and_the_largest_scale()
    {
        var local = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 2, 2));
        var world = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var (center, radius) = RenderSystem.WorldSphere(local, world);
        Assert.Equal(10f, center.X, 4);
        Assert.Equal(-1f, center.Z, 4);
        Assert.Equal(MathF.Sqrt(3) * 3, radius, 4);
    }
}
