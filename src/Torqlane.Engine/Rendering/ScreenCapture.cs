using Torqlane.Engine.Core;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// Captures the drawn frame. Register it after every other drawing system (3D and UI) so that a capture
/// holds the whole frame: requests made during a frame are served in its render phase, after everything
/// else is drawn. Headless there is nothing to read, so requests are answered at the end of the frame with
/// a cleared picture of the screen's size; callers therefore work the same in tests.
/// </summary>
public sealed class ScreenCapture(GameRuntime runtime) : IEngineSystem
{
    private readonly List<Action<Texture2D>> _pending = [];
    private readonly GameRuntime _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>Asks for this frame's picture; <paramref name="onCaptured"/> receives it (bottom row first).</summary>
    public void Capture(Action<Texture2D> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        _pending.Add(onCaptured);
    }

    /// <summary>
    /// Writes this frame's picture as a PNG file, scaled up by <paramref name="superSize"/> (nearest neighbour).
    /// The file is written whole or not at all; failures go to the debug log.
    /// </summary>
    public void CaptureScreenshot(string path, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(superSize, 1);
        Capture(tex =>
        {
            try
            {
                var picture = superSize == 1 ? tex : ImageTools.ResizeNearest(tex, tex.Width * superSize, tex.Height * superSize);
                ImageTools.WritePng(picture, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _runtime.Log.Warning($"Screenshot not saved to {path}: {e.Message}");
            }
        });
    }

    void IEngineSystem.OnRender()
    {
        if (_pending.Count == 0)
            return;
        RL.Rlgl.DrawRenderBatchActive();
        Serve(ReadScreen());
    }

    void IEngineSystem.OnLateFrame()
    {
        if (_runtime.IsHeadless && _pending.Count > 0)
        {
            var registry = RenderRegistry.For(_runtime);
            Serve(new Texture2D(registry.ScreenWidth, registry.ScreenHeight, "Screen"));
        }
    }

    /// <summary>Reads the back buffer as drawn so far (window host only).</summary>
    public static unsafe Texture2D ReadScreen()
    {
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var tex = ImageTools.FromTopDownRgba(bytes, image.Width, image.Height, "Screen");
            // The back buffer's alpha is whatever blending left there; a screen picture is opaque.
            var px = tex.PixelSpan;
            for (var i = 0; i < px.Length; i++)
                px[i] = px[i] with { A = 255 };
            return tex;
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    private void Serve(Texture2D picture)
    {
        var callbacks = _pending.ToArray();
        _pending.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback(picture);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, "screen capture callback");
            }
        }
    }
}
