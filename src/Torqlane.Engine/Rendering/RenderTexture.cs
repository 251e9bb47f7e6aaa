using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// A texture a camera draws into. The GPU target is made when first drawn into in the window; headless it
/// never exists and <see cref="ReadPixels"/> returns a cleared texture of the same size.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    private RL.RenderTexture2D _target;
    private bool _hasTarget;

    public RenderTexture(int width, int height, bool depth = true)
    {
        if (width < 1 || height < 1 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width} x {height} is outside 1..{Texture2D.MaxSize}.");
        Width = width;
        Height = height;
        HasDepth = depth;
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasDepth { get; }
    public bool IsCreated => _hasTarget;

    /// <summary>Copies the last drawn content into a new readable texture (bottom row first).</summary>
    public unsafe Texture2D ReadPixels()
    {
        if (!_hasTarget)
            return new Texture2D(Width, Height, "RenderTexture");
        var image = RL.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // GL keeps render targets bottom row first, which is already our order.
            var tex = ImageTools.FromTopDownRgba(bytes, image.Width, image.Height, "RenderTexture");
            FlipRows(tex);
            return tex;
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_hasTarget)
            RL.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    internal RL.RenderTexture2D GetTarget()
    {
        if (!_hasTarget)
        {
            _target = RL.Raylib.LoadRenderTexture(Width, Height);
            _hasTarget = true;
        }
        return _target;
    }

    private static void FlipRows(Texture2D tex)
    {
        var px = tex.RawPixels;
        var w = tex.Width;
        for (int top = 0, bottom = tex.Height - 1; top < bottom; top++, bottom--)
            for (var x = 0; x < w; x++)
                (px[top * w + x], px[bottom * w + x]) = (px[bottom * w + x], px[top * w + x]);
    }
}
