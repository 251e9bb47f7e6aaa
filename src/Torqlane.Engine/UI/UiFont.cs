using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Torqlane.Engine.UI;

/// <summary>
/// The UI's font. With a window it loads a TrueType font from the system at a few sizes into one texture, which
/// also holds a white block the UI's shapes are drawn with, so that panels and texts of every size draw in one
/// batch; it draws with the nearest size scaled. Measured widths and laid-out glyph runs are kept while a text
/// is in use. Without a window (or when no font file exists) it measures with approximate metrics of a
/// proportional sans-serif face, so layout behaves the same headless.
/// </summary>
public sealed class UiFont : ITextMeasurer, IDisposable
{
    private static readonly int[] BaseSizes = [24, 48, 96];

    /// <summary>Characters loaded besides Latin-1: symbols the screens show (heart, arrows, bullet, ellipsis).</summary>
    private static readonly int[] ExtraCodepoints = [0x2764, 0x2665, 0x2190, 0x2191, 0x2192, 0x2193, 0x2022, 0x2026, 0x2713, 0x2715, 0x20AC];

    private readonly GlyphFace[] _faces;
    private readonly Texture2D _atlas;
    private readonly Rectangle _white;
    private readonly bool _loaded;
    private readonly bool _builtin;
    private readonly TextCache<float> _widths = new();
    private readonly TextCache<GlyphRun> _runs = new();

    private UiFont(GlyphFace[] faces, Texture2D atlas, Rectangle white, bool loaded, string? path, bool builtin = false)
    {
        _faces = faces;
        _atlas = atlas;
        _white = white;
        _loaded = loaded;
        _builtin = builtin;
        Path = path;
    }

    /// <summary>A font that never touches Raylib: approximate metrics. Used headless.</summary>
    public static UiFont Approximate() => new([], default, default, false, null);

    /// <summary>The TTF file that was loaded, or null when approximate or built-in metrics are used.</summary>
    public string? Path { get; }

    /// <summary>True when a TTF font is in use.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>
    /// Loads a system font for drawing. Call only with a window open (Raylib needs a GL context);
    /// falls back to Raylib's built-in font when no TTF is found or it fails to load.
    /// </summary>
    public static UiFont LoadForWindow(string? preferredPath = null)
    {
        var path = preferredPath is not null && File.Exists(preferredPath) ? preferredPath : FindSystemFont();
        var builtin = new UiFont([], default, default, false, null, builtin: true);
        if (path is null) return builtin;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return builtin; }
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(ExtraCodepoints).ToArray();
        return LoadAtlas(data, codepoints, path) ?? builtin;
    }

    // Every size's glyphs packed into one atlas, with 4 blank rows added below it that hold a 3 x 3 white block.
    private static unsafe UiFont? LoadAtlas(byte[] data, int[] codepoints, string path)
    {
        const int padding = 4;
        int n = codepoints.Length, total = n * BaseSizes.Length;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        if (all == null) return null;
        Rectangle* recs = null;
        try
        {
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
            {
                for (int i = 0; i < BaseSizes.Length; i++)
                {
                    var glyphs = Raylib.LoadFontData(file, data.Length, BaseSizes[i], cps, n, FontType.Default);
                    if (glyphs == null)
                    {
                        // The sizes loaded so far own their images; free those, then the block.
                        Raylib.UnloadFontData(all, i * n);
                        all = null;
                        return null;
                    }
                    Buffer.MemoryCopy(glyphs, all + i * n, (long)n * sizeof(GlyphInfo), (long)n * sizeof(GlyphInfo));
                    // The images moved into the shared block; only the array itself goes.
                    Raylib.MemFree(glyphs);
                }
            }
            var atlas = Raylib.GenImageFontAtlas(all, &recs, total, BaseSizes[^1], padding, 1);
            if (atlas.Data == null || recs == null) return null;
            int height = atlas.Height;
            Raylib.ImageResizeCanvas(ref atlas, atlas.Width, height + 4, 0, 0, new Color(0, 0, 0, 0));
            Raylib.ImageDrawRectangle(ref atlas, 0, height + 1, 3, 3, Color.White);
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            if (texture.Id == 0) return null;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            var faces = new GlyphFace[BaseSizes.Length];
            for (int i = 0; i < BaseSizes.Length; i++)
                faces[i] = new GlyphFace(BaseSizes[i], padding, all + i * n, recs + i * n, n, texture);
            // The middle pixel of the block: sampled anywhere within it, bilinear filtering still sees white.
            return new UiFont(faces, texture, new Rectangle(1, height + 2, 1, 1), true, path);
        }
        finally
        {
            if (all != null) Raylib.UnloadFontData(all, total);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    /// <summary>A sans-serif TTF on this machine: well-known paths first, then fontconfig; null when none.</summary>
    public static string? FindSystemFont()
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/droid/DroidSans.ttf",
            "/Library/Fonts/Arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            @"C:\Windows\Fonts\segoeui.ttf",
            @"C:\Windows\Fonts\arial.ttf",
        ];
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return FontConfigMatch();
    }

    private static string? FontConfigMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["--format=%{file}", "sans-serif:style=Regular"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            // The answer is one short line, so waiting before reading cannot fill the pipe.
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            string output = p.StandardOutput.ReadToEnd().Trim();
            // Raylib reads TTF and OTF alike; other formats (PCF, Type 1) it cannot load.
            return p.ExitCode == 0 && File.Exists(output)
                && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(fontSize));
        if (_loaded)
        {
            var face = Pick(fontSize);
            if (!_widths.TryGet(text, fontSize, out float width))
                _widths.Add(text, fontSize, width = face.Measure(text, fontSize));
            return new Vector2(width, LineHeight(fontSize));
        }
        if (_builtin)
            return new Vector2(Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, fontSize / 10f).X, LineHeight(fontSize));
        float approx = 0;
        foreach (char c in text) approx += Advance(c);
        return new Vector2(approx * fontSize, LineHeight(fontSize));
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Called once a frame: texts not measured or drawn for a while leave the caches.</summary>
    internal void NextFrame()
    {
        _widths.NextFrame();
        _runs.NextFrame();
    }

    /// <summary>Texts (with their sizes) whose widths or glyph runs are kept.</summary>
    internal int CachedTexts => _widths.Count + _runs.Count;

    /// <summary>
    /// Starts a UI pass: shapes are drawn from this font's texture until <see cref="EndPass"/>, so they batch
    /// with the glyphs. Window host only.
    /// </summary>
    internal void BeginPass()
    {
        if (!_loaded) return;
        _shapesBefore = (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
        Raylib.SetShapesTexture(_atlas, _white);
    }

    /// <summary>Gives the shapes back the texture they had before <see cref="BeginPass"/>.</summary>
    internal void EndPass()
    {
        if (_shapesBefore is not { } before) return;
        _shapesBefore = null;
        Raylib.SetShapesTexture(before.Texture, before.Rect);
    }

    private (Texture2D Texture, Rectangle Rect)? _shapesBefore;

    /// <summary>
    /// One line ready to draw at a top-left position in window pixels: what it covers and how to draw it (with the
    /// line's glyphs laid out once and kept). Window host only.
    /// </summary>
    internal DrawnLine Line(string text, Vector2 position, float fontSize)
    {
        var at = Snap(position, fontSize);
        if (_loaded)
        {
            var run = Run(text, fontSize);
            var b = run.Bounds;
            return new DrawnLine(this, text, at, fontSize, run, new Rectangle(at.X + b.X, at.Y + b.Y, b.Width, b.Height));
        }
        // The built-in font: its measure is the advance; glyphs stay within a line box of the size.
        float w = Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, fontSize / 10f).X;
        return new DrawnLine(this, text, at, fontSize, null, new Rectangle(at.X - fontSize, at.Y - fontSize, w + 2 * fontSize, 3 * fontSize));
    }

    /// <summary>A line placed for drawing; <see cref="Draw"/> may be called several times with offsets (outlines, shadows).</summary>
    internal readonly record struct DrawnLine(UiFont Font, string Text, Vector2 At, float FontSize, GlyphRun? Run, Rectangle Bounds)
    {
        /// <summary>Draws the line where it was placed.</summary>
        public void Draw(Raylib_cs.Color color) => DrawSnapped(At, color);

        /// <summary>Draws the same line placed at another position (a shadow or an outline's offset copy).</summary>
        public void DrawAt(Vector2 position, Raylib_cs.Color color) => DrawSnapped(Snap(position, FontSize), color);

        private void DrawSnapped(Vector2 at, Raylib_cs.Color color)
        {
            if (Run is { } run) run.Draw(at, color);
            else Raylib.DrawTextEx(Raylib.GetFontDefault(), Text, at, FontSize, FontSize / 10f, color);
        }
    }

    /// <summary>Draws one line at a top-left position in window pixels. Window host only.</summary>
    internal void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color color) =>
        Line(text, position, fontSize).Draw(color);

    // The glyphs sit a tenth of a size below the line box's top so the 1.2 line height centres them.
    private static Vector2 Snap(Vector2 position, float fontSize) =>
        new(MathF.Round(position.X), MathF.Round(position.Y + fontSize * 0.1f));

    private GlyphRun Run(string text, float fontSize)
    {
        if (!_runs.TryGet(text, fontSize, out var run))
            _runs.Add(text, fontSize, run = Pick(fontSize).Layout(text, fontSize));
        return run;
    }

    private GlyphFace Pick(float size)
    {
        for (int i = 0; i < BaseSizes.Length; i++)
            if (BaseSizes[i] >= size * 0.95f) return _faces[i];
        return _faces[^1];
    }

    // Advance widths as fractions of the size, close to a humanist sans-serif face.
    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' or 'I' => 0.28f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' => 0.85f,
        'M' or 'W' => 0.9f,
        >= 'A' and <= 'Z' => 0.68f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.58f,
    };

    public void Dispose()
    {
        if (!_loaded) return;
        EndPass();
        Raylib.UnloadTexture(_atlas);
    }
}
