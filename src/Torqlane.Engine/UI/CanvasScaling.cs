using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>
/// Maps the fixed reference resolution the screens are laid out in onto the real window.
/// </summary>
public static class CanvasScaling
{
    /// <summary>The resolution every screen is designed at.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>
    /// Window pixels per reference unit. <paramref name="matchWidthOrHeight"/> 0 follows the width, 1 the
    /// height; values between blend the two in log space so that a window twice as wide and half as high
    /// keeps the scale at 1 with a match of 0.5.
    /// </summary>
    public static float ScaleFactor(Vector2 windowSize, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        if (windowSize.X <= 0 || windowSize.Y <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return 1f;
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(windowSize.X / referenceResolution.X);
        float logH = MathF.Log2(windowSize.Y / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>The canvas size in reference units for a window of the given pixel size.</summary>
    public static Vector2 CanvasSize(Vector2 windowSize, float scaleFactor) =>
        scaleFactor <= 0 ? windowSize : windowSize / scaleFactor;
}
