using System.Numerics;
using Raylib_cs;
using Torqlane.Engine.Rendering;
using Color = Torqlane.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Torqlane.Engine.UI;

/// <summary>
/// Drawing for widgets during the UI pass: takes rectangles in reference units and draws them in window
/// pixels. Only the window host creates one; nothing here is reached headless.
/// </summary>
public sealed class UiDrawContext
{
    private readonly Stack<UiRect> _clips = new();
    private readonly Func<Rendering.Texture2D, Raylib_cs.Texture2D?> _textures;

    internal UiDrawContext(UiTheme theme, UiFont font, float scale, Vector2 canvasSize, Func<Rendering.Texture2D, Raylib_cs.Texture2D?> textures)
    {
        Theme = theme;
        Font = font;
        Scale = scale;
        CanvasSize = canvasSize;
        _textures = textures;
    }

    /// <summary>The theme of the UI system drawing.</summary>
    public UiTheme Theme { get; }
    /// <summary>The font texts are measured and drawn with.</summary>
    public UiFont Font { get; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; }

    /// <summary>The canvas in reference units.</summary>
    public Vector2 CanvasSize { get; }

    /// <summary><paramref name="c"/> with its alpha multiplied by <paramref name="alpha"/>.</summary>
    public Color Faded(Color c, float alpha) => c with { A = c.A * alpha };

    /// <summary>Size of one line of text in reference units.</summary>
    public Vector2 Measure(string text, float fontSize) => Font.Measure(text, fontSize);

    /// <summary>A filled rectangle; <paramref name="radius"/> rounds the corners (reference units).</summary>
    public void FillRect(UiRect r, Color color, float radius = 0)
    {
        if (color.A <= 0.001f || r.Width <= 0 || r.Height <= 0) return;
        var px = ToPixels(r);
        float roundness = Roundness(px, radius * Scale);
        if (roundness <= 0) Raylib.DrawRectangleRec(px, ToRl(color));
        else Raylib.DrawRectangleRounded(px, roundness, 8, ToRl(color));
    }

    /// <summary>An outline drawn inside the rectangle's edge.</summary>
    public void OutlineRect(UiRect r, float thickness, Color color, float radius = 0)
    {
        if (color.A <= 0.001f || r.Width <= 0 || r.Height <= 0) return;
        float t = MathF.Max(1f, thickness * Scale);
        var px = ToPixels(r);
        float roundness = Roundness(px, radius * Scale);
        if (roundness <= 0) Raylib.DrawRectangleLinesEx(px, t, ToRl(color));
        else
        {
            // Raylib draws rounded outlines outside the rectangle; pull it in so the outline hugs the edge.
            var inner = new Rectangle(px.X + t, px.Y + t, MathF.Max(0, px.Width - 2 * t), MathF.Max(0, px.Height - 2 * t));
            Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius * Scale - t)), 8, t, ToRl(color));
        }
    }

    /// <summary>A filled triangle, in any winding.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Vector2 pa = a * Scale, pb = b * Scale, pc = c * Scale;
        // Raylib fills only counter-clockwise triangles (as seen on screen, y down).
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0) (pb, pc) = (pc, pb);
        Raylib.DrawTriangle(pa, pb, pc, ToRl(color));
    }

    /// <summary>One text, wrapped to no width, placed in <paramref name="rect"/>.</summary>
    public void Text(string text, UiRect rect, float fontSize, Color color, TextAlignH h = TextAlignH.Left,
        TextAlignV v = TextAlignV.Middle, bool clip = false, TextStyle style = default)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (clip) PushClip(rect);
        TextLines(TextLayout.Wrap(text, fontSize, 0, Font), rect, fontSize, color, h, v, style);
        if (clip) PopClip();
    }

    /// <summary>Lines already broken, stacked and placed in <paramref name="rect"/>.</summary>
    public void TextLines(IReadOnlyList<string> lines, UiRect rect, float fontSize, Color color, TextAlignH h, TextAlignV v, TextStyle style = default)
    {
        if (lines.Count == 0 || color.A <= 0.001f) return;
        float lineHeight = Font.LineHeight(fontSize);
        float blockHeight = lineHeight * lines.Count;
        float top = TextLayout.Place(rect, new Vector2(0, blockHeight), h, v).Y;
        float pxSize = fontSize * Scale;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            float w = Font.Measure(line, fontSize).X;
            var pos = TextLayout.Place(new UiRect(rect.X, top + i * lineHeight, rect.Width, lineHeight), new Vector2(w, lineHeight), h, TextAlignV.Top);
            var px = pos * Scale;
            if (style.Shadow is { } shadow)
                Font.Draw(line, px + new Vector2(2, 2) * MathF.Max(1, Scale), pxSize, ToRl(shadow));
            if (style.Outline is { } outline)
            {
                float o = MathF.Max(1f, fontSize * Scale / 16f);
                var oc = ToRl(outline);
                foreach (var d in OutlineOffsets) Font.Draw(line, px + d * o, pxSize, oc);
            }
            Font.Draw(line, px, pxSize, ToRl(color));
        }
    }

    private static readonly Vector2[] OutlineOffsets =
        [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f)];

    /// <summary>
    /// Draws the part <paramref name="shown"/> of a texture stretched over <paramref name="full"/>: the
    /// matching part of the picture, so a partly filled image crops rather than squeezes.
    /// </summary>
    public void Texture(Rendering.Texture2D texture, UiRect full, UiRect shown, Color tint)
    {
        if (shown.Width <= 0 || shown.Height <= 0 || full.Width <= 0 || full.Height <= 0) return;
        if (_textures(texture) is not { } gpu) return;
        float u0 = (shown.X - full.X) / full.Width, u1 = (shown.XMax - full.X) / full.Width;
        float v0 = (shown.Y - full.Y) / full.Height, v1 = (shown.YMax - full.Y) / full.Height;
        // Texture rows are stored bottom row first; the uploaded copy is therefore upside down on screen
        // and a negative source height flips it back. The source rectangle still starts at its lowest stored
        // row, so clamped textures show their own rows rather than the edge row repeated.
        var src = new Rectangle(u0 * gpu.Width, (1 - v1) * gpu.Height, (u1 - u0) * gpu.Width, -(v1 - v0) * gpu.Height);
        Raylib.DrawTexturePro(gpu, src, ToPixels(shown), Vector2.Zero, 0, ToRl(tint));
    }

    /// <summary>Restricts drawing to <paramref name="r"/> (within any enclosing clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(UiRect r)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
        ApplyClip();
    }

    /// <summary>Ends the innermost <see cref="PushClip"/>.</summary>
    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    /// <summary>Sets the clip stack to exactly one rectangle, or none; used between elements.</summary>
    internal void ResetClip(UiRect? clip)
    {
        _clips.Clear();
        if (clip is { } c) _clips.Push(c);
        ApplyClip();
    }

    private UiRect? _applied;

    private void ApplyClip()
    {
        UiRect? want = _clips.Count > 0 ? _clips.Peek() : null;
        if (want == _applied) return;
        if (_applied is not null) Raylib.EndScissorMode();
        _applied = want;
        if (want is { } c)
        {
            var px = c.Scaled(Scale);
            int x = (int)MathF.Floor(px.X), y = (int)MathF.Floor(px.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(px.XMax) - x), Math.Max(0, (int)MathF.Ceiling(px.YMax) - y));
        }
    }

    internal void End() => ResetClip(null);

    private Rectangle ToPixels(UiRect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    private static float Roundness(Rectangle px, float radiusPx)
    {
        float shorter = MathF.Min(px.Width, px.Height);
        if (radiusPx <= 0.5f || shorter <= 0) return 0;
        return Math.Clamp(2 * radiusPx / shorter, 0f, 1f);
    }

    internal static RlColor ToRl(Color c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.R, c32.G, c32.B, c32.A);
    }
}
