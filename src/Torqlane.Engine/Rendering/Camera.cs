using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Rendering;

/// <summary>A ray with a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A rectangle in viewport units (0..1 across the screen, origin at the bottom left).</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>Extra buffers a camera is asked to render.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

/// <summary>
/// A view into the world. Every conversion works in the game's left-handed convention (camera looks along its
/// +Z, +X is right, screen y grows upwards from the bottom edge) from the transform alone, so it gives the same
/// answers headless as in the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsNaN(value) ? 60f : Math.Clamp(value, 1f, 179f);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Part of the screen drawn into, in viewport units.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>Cameras draw in ascending depth; the later ones on top.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit n = layer n).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Requested extra buffers. The built-in renderer records the request; its shaders need no depth texture.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width in pixels of the area this camera draws into.</summary>
    public int PixelWidth => Math.Max(1, (int)MathF.Round(Rect.Width * FullWidth));

    /// <summary>Height in pixels of the area this camera draws into.</summary>
    public int PixelHeight => Math.Max(1, (int)MathF.Round(Rect.Height * FullHeight));

    /// <summary>Width over height of the drawn area.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>
    /// The runtime's main camera: the first enabled camera on an active object tagged "MainCamera", else the
    /// first enabled camera; null when there is none.
    /// </summary>
    public static Camera? GetMain(GameRuntime runtime)
    {
        var cameras = RenderRegistry.For(runtime).Cameras;
        foreach (var c in cameras)
            if (c.CompareTag(MainCameraTag))
                return c;
        return cameras.Count > 0 ? cameras[0] : null;
    }

    /// <summary>Viewport position (0..1 across this camera's area) of a world point; z is the depth along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float x, y;
        if (Orthographic)
        {
            x = c.X / (OrthographicSize * Aspect);
            y = c.Y / OrthographicSize;
        }
        else
        {
            var tan = TanHalfFov;
            // A point exactly in the camera plane has no projection; keep it finite and far outside.
            var depth = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            x = c.X / (depth * tan * Aspect);
            y = c.Y / (depth * tan);
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, c.Z);
    }

    /// <summary>World point at viewport position (x, y) and depth z in world units along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        Vector3 local = Orthographic
            ? new(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.Z)
            : new(nx * viewport.Z * TanHalfFov * Aspect, ny * viewport.Z * TanHalfFov, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Screen position in pixels (origin bottom left) of a world point; z is the depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>World point at screen pixel (x, y) and depth z in world units.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(Rect.X * FullWidth + viewport.X * PixelWidth, Rect.Y * FullHeight + viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new((screen.X - Rect.X * FullWidth) / PixelWidth, (screen.Y - Rect.Y * FullHeight) / PixelHeight, screen.Z);

    /// <summary>The ray from the near plane through a viewport position.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        var far = ViewportToWorldPoint(viewport with { Z = NearClipPlane + 1 });
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public override void OnEnable() => RenderRegistry.Add(this, r => r.Cameras, this);

    public override void OnDisable() => RenderRegistry.Remove(this, r => r.Cameras, this);

    internal CameraParameters Parameters =>
        new(Orthographic, FieldOfView, OrthographicSize, Aspect, NearClipPlane, FarClipPlane);

    private float TanHalfFov => MathF.Tan(FieldOfView * MathF.PI / 360f);

    private int FullWidth => TargetTexture?.Width ?? (Runtime is { } r ? RenderRegistry.For(r).ScreenWidth : 1280);

    private int FullHeight => TargetTexture?.Height ?? (Runtime is { } r ? RenderRegistry.For(r).ScreenHeight : 720);
}
