using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Torqlane.Engine.UI;

/// <summary>
/// One loaded size of the UI font: its glyphs' metrics and places in the shared atlas, looked up by code point.
/// Measures and lays out text exactly as Raylib's own text functions do (same sums, same rounding), so a cached
/// run draws the same pixels as drawing the string through Raylib would.
/// </summary>
internal sealed class GlyphFace
{
    // Raylib's gap between lines of one drawn string.
    private const float LineSpacing = 2f;

    private readonly Dictionary<int, int> _index;
    private readonly int _fallback;
    private readonly int[] _offsetX, _offsetY, _advance;
    private readonly Rectangle[] _recs;
    private readonly uint _texture;
    private readonly float _width, _height;

    public unsafe GlyphFace(int baseSize, int padding, GlyphInfo* glyphs, Rectangle* recs, int count, Texture2D atlas)
    {
        BaseSize = baseSize;
        Padding = padding;
        _index = new Dictionary<int, int>(count);
        _offsetX = new int[count];
        _offsetY = new int[count];
        _advance = new int[count];
        _recs = new Rectangle[count];
        for (int i = 0; i < count; i++)
        {
            // The first glyph of a code point wins, as in a search from the front; '?' stands in for missing ones.
            _index.TryAdd(glyphs[i].Value, i);
            if (glyphs[i].Value == '?') _fallback = i;
            _offsetX[i] = glyphs[i].OffsetX;
            _offsetY[i] = glyphs[i].OffsetY;
            _advance[i] = glyphs[i].AdvanceX;
            _recs[i] = recs[i];
        }
        _texture = atlas.Id;
        _width = atlas.Width;
        _height = atlas.Height;
    }

    public int BaseSize { get; }

    public int Padding { get; }

    private int Index(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    /// <summary>Width of the widest line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public float Measure(string text, float fontSize)
    {
        float scale = fontSize / BaseSize;
        float width = 0, widest = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) break;
            if (cp == '\n')
            {
                if (widest < width) widest = width;
                width = 0;
                continue;
            }
            int i = Index(cp);
            if (_advance[i] > 0) width += _advance[i];
            else width += _recs[i].Width + _offsetX[i];
        }
        if (widest < width) widest = width;
        return widest * scale;
    }

    /// <summary>The quads of <paramref name="text"/> at <paramref name="fontSize"/> pixels, relative to where it is drawn.</summary>
    public GlyphRun Layout(string text, float fontSize)
    {
        float scale = fontSize / BaseSize;
        float pad = Padding * scale;
        var quads = new List<GlyphQuad>(text.Length);
        float x = 0, y = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) break;
            if (cp == '\n')
            {
                y += fontSize + LineSpacing;
                x = 0;
                continue;
            }
            int i = Index(cp);
            var rec = _recs[i];
            if (cp != ' ' && cp != '\t')
            {
                float sx = rec.X - Padding, sy = rec.Y - Padding, sw = rec.Width + 2f * Padding, sh = rec.Height + 2f * Padding;
                var q = new GlyphQuad(x, y, _offsetX[i] * scale, _offsetY[i] * scale, pad, sw * scale, sh * scale,
                    sx / _width, sy / _height, (sx + sw) / _width, (sy + sh) / _height);
                quads.Add(q);
                float left = x + q.OffsetX - pad, top = y + q.OffsetY - pad;
                minX = MathF.Min(minX, left);
                minY = MathF.Min(minY, top);
                maxX = MathF.Max(maxX, left + q.Width);
                maxY = MathF.Max(maxY, top + q.Height);
            }
            x += _advance[i] == 0 ? rec.Width * scale : _advance[i] * scale;
        }
        var bounds = quads.Count == 0 ? default : new Rectangle(minX, minY, maxX - minX, maxY - minY);
        return new GlyphRun([.. quads], bounds, _texture);
    }
}

/// <summary>One glyph of a run: where it sits (in the terms Raylib computes it from) and its part of the atlas.</summary>
internal readonly record struct GlyphQuad(float PenX, float PenY, float OffsetX, float OffsetY, float Pad, float Width, float Height,
    float U0, float V0, float U1, float V1);

/// <summary>
/// A line of text laid out once into textured quads: drawing it pushes the quads straight into the current
/// batch, with no per-frame glyph lookups or string conversion.
/// </summary>
internal sealed class GlyphRun(GlyphQuad[] quads, Rectangle bounds, uint texture)
{
    private const int Quads = 7;

    /// <summary>The pixels the run covers, relative to its drawing position; empty for blank text.</summary>
    public Rectangle Bounds { get; } = bounds;

    public int Count => quads.Length;

    public void Draw(Vector2 at, Color color)
    {
        if (quads.Length == 0) return;
        // One textured quad per glyph, as Raylib's own text drawing emits them, in one run of the batch.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (var q in quads)
        {
            // Summed in Raylib's order so that every vertex lands where its own text drawing would put it.
            float x = at.X + q.PenX + q.OffsetX - q.Pad, y = at.Y + q.PenY + q.OffsetY - q.Pad;
            Rlgl.TexCoord2f(q.U0, q.V0);
            Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(q.U0, q.V1);
            Rlgl.Vertex2f(x, y + q.Height);
            Rlgl.TexCoord2f(q.U1, q.V1);
            Rlgl.Vertex2f(x + q.Width, y + q.Height);
            Rlgl.TexCoord2f(q.U1, q.V0);
            Rlgl.Vertex2f(x + q.Width, y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>
/// Values worked out per text and size, kept while the text is in use: an entry not asked for during one
/// whole period of <see cref="Period"/> frames is dropped, so a clock that changes every frame cannot grow it.
/// </summary>
internal sealed class TextCache<T>
{
    public const int Period = 120;

    private Dictionary<(string, float), T> _current = [];
    private Dictionary<(string, float), T> _previous = [];
    private int _frames;

    public int Count => _current.Count + _previous.Count;

    public bool TryGet(string text, float size, out T value)
    {
        if (_current.TryGetValue((text, size), out value!)) return true;
        if (!_previous.Remove((text, size), out value!)) return false;
        _current[(text, size)] = value;
        return true;
    }

    public void Add(string text, float size, T value) => _current[(text, size)] = value;

    public void NextFrame()
    {
        if (++_frames < Period) return;
        _frames = 0;
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }
}
