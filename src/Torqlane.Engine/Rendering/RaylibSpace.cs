using System.Numerics;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// The one place where the game's left-handed, Y-up world meets Raylib's right-handed OpenGL pipeline.
/// World data (vertices, model matrices, light directions) stays left-handed all the way into the shader;
/// the view matrix mirrors Z (view = worldToCamera × diag(1, 1, −1)) and a standard right-handed projection
/// follows. The mirror turns the clockwise front faces of <see cref="Geometry.Mesh"/> into counter-clockwise
/// ones on screen only if the winding is flipped too, so uploaded triangles are written as (a, c, b).
/// Matrices here use System.Numerics' row-vector convention; <see cref="ToRaylib"/> transposes them into
/// Raylib's column-vector layout.
/// </summary>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Left-handed world to right-handed eye space (camera looks down −Z) for a camera pose.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>OpenGL-style (depth −1..1) right-handed projection for a camera.</summary>
    public static Matrix4x4 ProjectionMatrix(in CameraParameters p)
    {
        if (p.Orthographic)
        {
            var halfH = p.OrthographicSize;
            var halfW = halfH * p.Aspect;
            return Matrix4x4.CreateOrthographicOffCenter(-halfW, halfW, -halfH, halfH, p.Near, p.Far) * GlDepth;
        }
        return Matrix4x4.CreatePerspectiveFieldOfView(p.FieldOfViewDegrees * MathF.PI / 180f, p.Aspect, p.Near, p.Far) * GlDepth;
    }

    /// <summary>Triangle indices in the winding the mirrored view needs.</summary>
    public static void FlipWinding(ReadOnlySpan<int> triangles, Span<int> output)
    {
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            output[t] = triangles[t];
            output[t + 1] = triangles[t + 2];
            output[t + 2] = triangles[t + 1];
        }
    }

    /// <summary>Raylib's matrices are column-vector; System.Numerics' are row-vector.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    // System.Numerics builds D3D-style projections with depth 0..1; OpenGL clips depth at −1..1.
    // z' = 2z − w maps the former onto the latter.
    private static readonly Matrix4x4 GlDepth = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);
}

/// <summary>What a projection needs to know about a camera.</summary>
internal readonly record struct CameraParameters(
    bool Orthographic, float FieldOfViewDegrees, float OrthographicSize, float Aspect, float Near, float Far);
