using System.Numerics;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// Depth-only target for the directional light's shadow pass. If the driver refuses the framebuffer the map
/// reports itself unusable and the renderer carries on without shadows.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        var fbo = RL.Rlgl.LoadFramebuffer();
        if (fbo == 0)
            return;
        RL.Rlgl.EnableFramebuffer(fbo);
        var depth = RL.Rlgl.LoadTextureDepth(size, size, false);
        RL.Rlgl.FramebufferAttach(fbo, depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        var complete = RL.Rlgl.FramebufferComplete(fbo);
        RL.Rlgl.DisableFramebuffer();
        if (!complete)
        {
            RL.Rlgl.UnloadTexture(depth);
            RL.Rlgl.UnloadFramebuffer(fbo);
            return;
        }
        Target = new RL.RenderTexture2D
        {
            Id = fbo,
            Texture = new RL.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new RL.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (RL.PixelFormat)19 },
        };
        IsUsable = true;
    }

    public int Size { get; }
    public bool IsUsable { get; private set; }
    public RL.RenderTexture2D Target { get; }
    public uint DepthTexture => Target.Depth.Id;

    /// <summary>
    /// View and projection of the light covering a sphere of <paramref name="radius"/> around
    /// <paramref name="center"/>, snapped to whole texels so that shadow edges do not crawl as the camera moves.
    /// </summary>
    public (Matrix4x4 View, Matrix4x4 Projection) LightMatrices(Quaternion lightRotation, Vector3 center, float radius)
    {
        var texel = radius * 2 / Size;
        var inverse = Quaternion.Inverse(lightRotation);
        var local = Vector3.Transform(center, inverse);
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        var snapped = Vector3.Transform(local, lightRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, lightRotation);
        var eye = snapped - forward * (radius * 2);
        var view = RaylibSpace.ViewMatrix(eye, lightRotation);
        var projection = RaylibSpace.ProjectionMatrix(new CameraParameters(true, 60f, radius, 1f, 0.1f, radius * 4));
        return (view, projection);
    }

    public void Dispose()
    {
        if (!IsUsable)
            return;
        IsUsable = false;
        RL.Rlgl.UnloadTexture(Target.Depth.Id);
        RL.Rlgl.UnloadFramebuffer(Target.Id);
    }
}
