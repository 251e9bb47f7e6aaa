/*
 * Holds colours as floats for arithmetic and converts them to and from the byte-based Color32.
 * Blending and multiplication leave their results unclamped, so components may leave 0..1 until
 * ToColor32 clamps and rounds them.
 */
using Torqlane.Engine.Geometry;

namespace Torqlane.Engine.Rendering;

/// <summary>A linear RGBA colour with float components, nominally 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>Component-wise blend; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Each component moves from a towards b by the fraction t: from 0.2 to 0.6 at 0.25 gives
        // 0.3.
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    /// <summary>Rounds each clamped component to the nearest of 256 levels.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Dividing by 255 maps byte 255 to exactly 1, and ToColor32 turns the result back into the
    /// same byte.
    /// </summary>
    public static Color FromColor32(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static implicit operator Color(Color32 c) => FromColor32(c);

    /// <summary>
    /// Clamping comes first because a cast of an out-of-range float would not give a usable byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
