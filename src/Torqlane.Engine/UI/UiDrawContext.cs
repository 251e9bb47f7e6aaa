using System.Numerics;
using Raylib_cs;
using Torqlane.Engine.Rendering;
using Color = Torqlane.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Torqlane.Engine.UI;

/// <summary>
/// Drawing for widgets during the UI pass: takes rectangles in reference units and draws them in window
/// pixels. Only the window host creates one; nothing here is reached headless. Clipping costs a flush of the
/// batch each time the scissor changes, so the scissor is set only for a draw that crosses its clip's edge; a
/// draw wholly inside needs none and one wholly outside is left out.
/// </summary>
public sealed class UiDrawContext
{
    private readonly Stack<UiRect> _clips = new();
    private readonly Func<Rendering.Texture2D, Raylib_cs.Texture2D?> _textures;
    private readonly Action<PixelRect?> _applyScissor;

    internal UiDrawContext(UiTheme theme, UiFont font, float scale, Vector2 canvasSize, Func<Rendering.Texture2D, Raylib_cs.Texture2D?> textures,
        Action<PixelRect?>? applyScissor = null)
    {
        _applyScissor = applyScissor ?? ApplyScissor;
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
        if (!Prepare(px)) return;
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
        if (!Prepare(px)) return;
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
        var min = Vector2.Min(pa, Vector2.Min(pb, pc));
        var max = Vector2.Max(pa, Vector2.Max(pb, pc));
        if (!Prepare(new Rectangle(min, max - min))) return;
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
            var shadowOffset = new Vector2(2, 2) * MathF.Max(1, Scale);
            float o = MathF.Max(1f, fontSize * Scale / 16f);
            var drawn = Font.Line(line, px, pxSize);
            var bounds = drawn.Bounds;
            if (style.Shadow is not null) bounds = Union(bounds, bounds with { X = bounds.X + shadowOffset.X, Y = bounds.Y + shadowOffset.Y });
            if (style.Outline is not null) bounds = new Rectangle(bounds.X - o, bounds.Y - o, bounds.Width + 2 * o, bounds.Height + 2 * o);
            if (!Prepare(bounds)) continue;
            // Shadow, outline and glyphs are one laid-out run drawn at several places, each snapped to whole
            // pixels on its own.
            if (style.Shadow is { } shadow)
                drawn.DrawAt(px + shadowOffset, ToRl(shadow));
            if (style.Outline is { } outline)
            {
                var oc = ToRl(outline);
                foreach (var d in OutlineOffsets) drawn.DrawAt(px + d * o, oc);
            }
            drawn.Draw(ToRl(color));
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
        var dest = ToPixels(shown);
        if (!Prepare(dest)) return;
        Raylib.DrawTexturePro(gpu, src, dest, Vector2.Zero, 0, ToRl(tint));
    }

    /// <summary>Restricts drawing to <paramref name="r"/> (within any enclosing clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(UiRect r)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
    }

    /// <summary>Ends the innermost <see cref="PushClip"/>.</summary>
    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    /// <summary>Sets the clip stack to exactly one rectangle, or none; used between elements.</summary>
    internal void ResetClip(UiRect? clip)
    {
        _clips.Clear();
        if (clip is { } c) _clips.Push(c);
    }

    /// <summary>Scissor changes made in this pass (each one flushes the batch).</summary>
    internal int ScissorChanges { get; private set; }

    /// <summary>Draws left out: nothing of them was inside their clip, or an opaque fill drawn later covers them.</summary>
    internal int LeftOut { get; private set; }

    /// <summary>Draw-order index of the element drawing now; occluders hide only what comes before them.</summary>
    internal int Current { get; set; }

    private readonly List<(int Index, Rectangle Rect)> _occluders = [];

    /// <summary>
    /// Notes that the element at draw-order <paramref name="index"/> fills <paramref name="rect"/> (within
    /// <paramref name="clip"/>) opaquely, its corners rounded by <paramref name="radius"/>.
    /// </summary>
    internal void AddOccluder(int index, UiRect rect, float radius, UiRect? clip)
    {
        var px = ToPixels(rect);
        if (clip is { } c)
        {
            var s = ScissorOf(c);
            float x0 = MathF.Max(px.X, s.X), y0 = MathF.Max(px.Y, s.Y);
            float x1 = MathF.Min(px.X + px.Width, s.X + s.Width), y1 = MathF.Min(px.Y + px.Height, s.Y + s.Height);
            px = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        // The rounded fill is sure to cover the rectangle less its corners: a band across and a band down,
        // each a pixel short of its edges.
        float round = Roundness(ToPixels(rect), radius * Scale) * MathF.Min(rect.Width, rect.Height) * Scale / 2;
        float inset = MathF.Ceiling(round) + 1;
        var across = new Rectangle(px.X + 1, px.Y + inset, px.Width - 2, px.Height - 2 * inset);
        var down = new Rectangle(px.X + inset, px.Y + 1, px.Width - 2 * inset, px.Height - 2);
        if (across.Width > 0 && across.Height > 0) _occluders.Add((index, across));
        if (down.Width > 0 && down.Height > 0) _occluders.Add((index, down));
    }

    private bool Hidden(Rectangle r)
    {
        foreach (var (index, o) in _occluders)
            if (index > Current && r.X >= o.X && r.Y >= o.Y && r.X + r.Width <= o.X + o.Width && r.Y + r.Height <= o.Y + o.Height)
                return true;
        return false;
    }

    private PixelRect? _scissor;

    /// <summary>A scissor rectangle in whole window pixels (y down).</summary>
    internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
    {
        // A draw's pixels lie within its geometry; a pixel's edge on the rectangle's edge is outside it.
        public bool Holds(Rectangle r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;

        public bool Misses(Rectangle r) => Width <= 0 || Height <= 0 || r.X + r.Width <= X || r.Y + r.Height <= Y || r.X >= X + Width || r.Y >= Y + Height;
    }

    /// <summary>What a draw needs: whether to draw at all, and the scissor to set first (when it changes).</summary>
    internal readonly record struct ClipStep(bool Draw, bool Change, PixelRect? Scissor);

    /// <summary>The scissor in force (null for none).</summary>
    internal PixelRect? Scissor => _scissor;

    // The scissor the clip stands for: its pixel rectangle grown to whole pixels.
    private PixelRect ScissorOf(UiRect c)
    {
        var px = c.Scaled(Scale);
        int x = (int)MathF.Floor(px.X), y = (int)MathF.Floor(px.Y);
        return new PixelRect(x, y, Math.Max(0, (int)MathF.Ceiling(px.XMax) - x), Math.Max(0, (int)MathF.Ceiling(px.YMax) - y));
    }

    /// <summary>
    /// Decides for a draw that may touch <paramref name="px"/> (window pixels) under the current clip. A draw
    /// inside both the clip and the scissor in force needs no change, as what it shows is the same either way;
    /// one inside the clip but not the scissor drops the scissor; one that crosses the clip's edge sets the
    /// clip's scissor; one the clip or a later opaque fill hides entirely is not drawn.
    /// </summary>
    internal ClipStep Decide(Rectangle px)
    {
        var none = new ClipStep(false, false, _scissor);
        if (px.Width <= 0 || px.Height <= 0) return none;
        // A pixel's worth of slack for rounding in the shapes' own arithmetic.
        var r = new Rectangle(px.X - 1, px.Y - 1, px.Width + 2, px.Height + 2);
        if (_occluders.Count > 0 && Hidden(r)) return none;
        if (_clips.Count > 0)
        {
            var want = ScissorOf(_clips.Peek());
            if (want.Misses(r)) return none;
            if (!want.Holds(r)) return new ClipStep(true, want != _scissor, want);
        }
        return _scissor is { } s && !s.Holds(r) ? new ClipStep(true, true, null) : new ClipStep(true, false, _scissor);
    }

    private bool Prepare(Rectangle px)
    {
        var step = Decide(px);
        if (!step.Draw && px.Width > 0 && px.Height > 0) LeftOut++;
        return Apply(step);
    }

    private void SetScissor(PixelRect? scissor)
    {
        if (scissor == _scissor) return;
        ScissorChanges++;
        _scissor = scissor;
        _applyScissor(scissor);
    }

    /// <summary>Sets the scissor a step asks for and tells whether to draw; what the pass does for each draw.</summary>
    internal bool Apply(ClipStep step)
    {
        if (step.Change) SetScissor(step.Scissor);
        return step.Draw;
    }

    // Ending scissor mode flushes the batch; beginning it flushes and sets the new rectangle.
    private void ApplyScissor(PixelRect? scissor)
    {
        if (scissor is { } s) Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
        else Raylib.EndScissorMode();
    }

    internal void End()
    {
        _clips.Clear();
        SetScissor(null);
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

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
