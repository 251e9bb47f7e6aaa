using System.Numerics;
using Torqlane.Engine.Core;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>Which point of the text block sits at the object's position.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text drawn in the world with Raylib's built-in font. It lies in the object's local XY plane, read from the
/// side its −Z faces (a camera looking along +Z at it reads it), or turns to face the camera when
/// <see cref="Billboard"/> is set. Lines are split at '\n'.
/// </summary>
public sealed class TextMesh : Component, IWorldDrawable
{
    // Glyph metrics of Raylib's default font: 10 pixels per line, one pixel between glyphs.
    private const float FontBaseSize = 10f;
    private const float GlyphSpacing = 1f;

    public string Text { get; set; } = "";

    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Face the camera instead of following the object's rotation.</summary>
    public bool Billboard { get; set; }

    public override void OnEnable() => RenderRegistry.Add(this, r => r.Drawables, (IWorldDrawable)this);

    public override void OnDisable() => RenderRegistry.Remove(this, r => r.Drawables, (IWorldDrawable)this);

    /// <summary>
    /// Offset of the block's lower-left corner from the anchor point, in line-height units, for a block of
    /// <paramref name="width"/> by <paramref name="lines"/>.
    /// </summary>
    public static Vector2 AnchorOffset(TextAnchor anchor, float width, int lines)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => 0f, 1 => -width / 2, _ => -width };
        var y = row switch { 0 => -lines, 1 => -lines / 2f, _ => 0f };
        return new Vector2(x, y);
    }

    bool IWorldDrawable.IsTransparent => true;
    Vector3 IWorldDrawable.SortPosition => Transform.Position;
    int IWorldDrawable.Layer => GameObject.Layer;

    unsafe void IWorldDrawable.DrawWorld(in DrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text))
            return;
        var font = RL.Raylib.GetFontDefault();
        var lines = Text.Split('\n');
        var widths = new float[lines.Length];
        var maxWidth = 0f;
        for (var l = 0; l < lines.Length; l++)
        {
            widths[l] = MeasureLine(font, lines[l]);
            maxWidth = Math.Max(maxWidth, widths[l]);
        }

        var scale = Transform.LossyScale;
        var unit = CharacterSize / FontBaseSize;
        Vector3 right, up, origin = Transform.Position;
        if (Billboard)
        {
            right = ctx.CameraRight * (unit * scale.X);
            up = ctx.CameraUp * (unit * scale.Y);
        }
        else
        {
            right = Transform.Right * (unit * scale.X);
            up = Transform.Up * (unit * scale.Y);
        }

        var offset = AnchorOffset(Anchor, maxWidth / FontBaseSize, lines.Length) * FontBaseSize;
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        var col = Color;

        RL.Rlgl.SetTexture(font.Texture.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (var l = 0; l < lines.Length; l++)
        {
            // Lines stack downwards from the top of the block; each line's own alignment follows the anchor's column.
            var lineX = offset.X + ((int)Anchor % 3) switch { 0 => 0f, 1 => (maxWidth - widths[l]) / 2, _ => maxWidth - widths[l] };
            var lineTop = offset.Y + (lines.Length - l) * FontBaseSize;
            var x = lineX;
            foreach (var rune in lines[l].EnumerateRunes())
            {
                var index = RL.Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (rune.Value != ' ')
                {
                    var x0 = x + glyph.OffsetX;
                    var yTop = lineTop - glyph.OffsetY;
                    var yBottom = yTop - rec.Height;
                    var p00 = origin + right * x0 + up * yBottom;
                    var p10 = origin + right * (x0 + rec.Width) + up * yBottom;
                    var p11 = origin + right * (x0 + rec.Width) + up * yTop;
                    var p01 = origin + right * x0 + up * yTop;
                    float u0 = rec.X / texW, u1 = (rec.X + rec.Width) / texW;
                    // Font atlases are stored top row first, so v grows downwards on screen.
                    float v0 = rec.Y / texH, v1 = (rec.Y + rec.Height) / texH;
                    WorldQuad.Quad(p00, p10, p11, p01, col, col, new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0));
                }
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) + GlyphSpacing;
            }
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static unsafe float MeasureLine(RL.Font font, string line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = RL.Raylib.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            width += (glyph.AdvanceX == 0 ? font.Recs[index].Width : glyph.AdvanceX) + GlyphSpacing;
        }
        return Math.Max(0, width - GlyphSpacing);
    }
}
