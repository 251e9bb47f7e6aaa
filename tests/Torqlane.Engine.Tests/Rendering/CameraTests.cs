/*
 * Checks the camera's conversions between world, viewport and screen, the matrices handed to the
 * GPU, and the choice of the main camera. Setup builds a headless host with one camera and steps
 * it once; the projection tests then compare converted points with values worked out by hand or
 * with the inverse conversion. Screen points are in pixels from the bottom left corner, and their
 * Z carries the depth in world units. The conversions and GetMain read the current state, so tests
 * change a transform or switch a camera off and ask again without another step.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The configure callback runs before the step, so the first frame already sees the test's
    /// settings; with none given the camera keeps its defaults at the origin.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) Setup(Action<Camera>? configure = null)
    {
        var host = new HeadlessHost();
        var go = host.Runtime.CreateGameObject("Cam");
        var cam = go.AddComponent<Camera>();
        configure?.Invoke(cam);
        host.Step();
        return (host, cam);
    }

    [Fact]
    public void Left_handed_view_puts_plus_x_right_plus_y_up_and_depth_along_plus_z()
    {
        var (_, cam) = Setup();
        // Camera at the origin looking along +Z with the default 1280 x 720 screen.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);

        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y > 360f, "screen y grows upwards from the bottom edge");

        // Turned 90 degrees about Y, the camera looks along world +X (a left-handed yaw to the right).
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        var ahead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -1)).X > 640f, "world -Z is on the right when facing +X");
    }

    /// <summary>
    /// The columns are orthographic, field of view, yaw and pitch. Yaw comes before pitch here,
    /// while MathX.Euler below takes pitch first.
    /// </summary>
    public static TheoryData<bool, float, float, float> Poses => new()
    {
        { false, 60f, 0f, 0f },
        { false, 35f, 30f, -20f },
        { true, 60f, 45f, 10f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_and_world_points_round_trip(bool orthographic, float fov, float yaw, float pitch)
    {
        var (_, cam) = Setup(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 4f;
            c.FieldOfView = fov;
            // The viewport covers only part of the screen, so both directions have to apply the
            // same offset and scale for a point to come back to where it was.
            c.Rect = new ViewportRect(0.1f, 0.2f, 0.5f, 0.6f);
            c.Transform.Position = new Vector3(3, 2, -7);
            c.Transform.Rotation = MathX.Euler(pitch, yaw, 0);
        });
        foreach (var world in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 9), new Vector3(5, -2, 20) })
        {
            // The screen point keeps the depth in Z, and the way back needs it: X and Y alone fix
            // a line of sight, not a point.
            var screen = cam.WorldToScreenPoint(world);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
        }

        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        // Any point along the ray projects to the pixel it was cast from, so 25 is an arbitrary
        // distance and the result must be (400, 300) again.
        var hit = ray.GetPoint(25f);
        var onScreen = cam.WorldToScreenPoint(hit);
        Assert.Equal(400f, onScreen.X, 1);
        Assert.Equal(300f, onScreen.Y, 1);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Viewport_corners_and_field_of_view_agree()
    {
        var (_, cam) = Setup(c => c.FieldOfView = 90f);
        // With a 90 degree vertical view the top edge at depth d is d units up.
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 5f));
        Assert.Equal(new Vector3(0, 5, 5), top, new Vector3Comparer(1e-4f));
        var corner = cam.ViewportToWorldPoint(new Vector3(1f, 0f, 5f));
        // The half width at depth 5 is the half height times the aspect ratio: 5 * 1280 / 720 =
        // 8.889. Viewport Y = 0 is the bottom edge, hence -5 below.
        Assert.Equal(5f * 1280f / 720f, corner.X, 3);
        Assert.Equal(-5f, corner.Y, 3);
    }

    [Fact]
    public void Gpu_matrices_project_to_the_same_pixels_as_the_camera()
    {
        // The renderer's single left-to-right-handed mapping must agree with the camera's own maths.
        var (_, cam) = Setup(c =>
        {
            c.Transform.Position = new Vector3(-2, 4, -9);
            c.Transform.Rotation = MathX.Euler(20, 25, 5);
            c.FieldOfView = 50f;
        });
        var view = RaylibSpace.ViewMatrix(cam.Transform.Position, cam.Transform.Rotation);
        var proj = RaylibSpace.ProjectionMatrix(cam.Parameters);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(3, 1, 4), new Vector3(-5, 2, 12) })
        {
            // System.Numerics multiplies row vectors from the left, so view * proj applies the
            // view first; the reverse order would project before moving into camera space.
            var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
            // Dividing by W brings the visible range to -1..1. The lines below map that to pixels,
            // so ndc.X = 0 gives 640 and ndc.X = 1 gives 1280.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var expected = cam.WorldToScreenPoint(world);
            Assert.Equal(expected.X, (ndc.X * 0.5f + 0.5f) * 1280f, 1);
            Assert.Equal(expected.Y, (ndc.Y * 0.5f + 0.5f) * 720f, 1);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        // Mirroring the view flips handedness, so a triangle clockwise in the world is counter-clockwise
        // on screen only after the winding flip: check that the mirror really is in the view.
        Assert.True(view.GetDeterminant() < 0);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_first_enabled()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        Assert.Null(Camera.GetMain(rt));
        // The untagged camera is created first, so the tagged one can win only through its tag and
        // not through its place in the order.
        var first = rt.CreateGameObject("A").AddComponent<Camera>();
        var tagged = rt.CreateGameObject("B");
        tagged.Tag = Camera.MainCameraTag;
        var taggedCam = tagged.AddComponent<Camera>();
        host.Step();
        Assert.Same(taggedCam, Camera.GetMain(rt));

        // An inactive object takes its camera out of the choice even though the tag and the
        // component are still there, and the untagged one steps in.
        tagged.SetActive(false);
        Assert.Same(first, Camera.GetMain(rt));
        first.Enabled = false;
        Assert.Null(Camera.GetMain(rt));
    }

    /// <summary>
    /// Compares by distance because computed coordinates rarely match to the last bit. The hash is
    /// constant so that two vectors within tolerance, which count as equal, also share a hash.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
