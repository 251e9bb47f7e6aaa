using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Torqlane.Engine.UI;

/// <summary>
/// The UI's font. With a window it loads a TrueType font from the system at a few sizes and draws with the
/// nearest one scaled; without a window (or when no font file exists) it measures with approximate
/// metrics of a proportional sans-serif face, so layout behaves the same headless.
/// </summary>
public sealed class UiFont : ITextMeasurer, IDisposable
{
    private static readonly int[] BaseSizes = [24, 48, 96];

    /// <summary>Characters loaded besides Latin-1: symbols the screens show (heart, arrows, bullet, ellipsis).</summary>
    private static readonly int[] ExtraCodepoints = [0x2764, 0x2665, 0x2190, 0x2191, 0x2192, 0x2193, 0x2022, 0x2026, 0x2713, 0x2715, 0x20AC];

    private readonly Font[] _fonts = [];
    private readonly bool _loaded;
    private readonly bool _builtin;

    private UiFont(Font[] fonts, bool loaded, string? path, bool builtin = false)
    {
        _fonts = fonts;
        _loaded = loaded;
        _builtin = builtin;
        Path = path;
    }

    /// <summary>A font that never touches Raylib: approximate metrics. Used headless.</summary>
    public static UiFont Approximate() => new([], false, null);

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
        if (path is null) return new UiFont([], false, null, builtin: true);
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(ExtraCodepoints).ToArray();
        var fonts = new Font[BaseSizes.Length];
        for (int i = 0; i < BaseSizes.Length; i++)
        {
            var f = Raylib.LoadFontEx(path, BaseSizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
            {
                for (int j = 0; j < i; j++) Raylib.UnloadFont(fonts[j]);
                return new UiFont([], false, null, builtin: true);
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts[i] = f;
        }
        return new UiFont(fonts, true, path);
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
            var f = Pick(fontSize);
            var m = Raylib.MeasureTextEx(f, text, fontSize, 0);
            return new Vector2(m.X, LineHeight(fontSize));
        }
        if (_builtin)
            return new Vector2(Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, fontSize / 10f).X, LineHeight(fontSize));
        float width = 0;
        foreach (char c in text) width += Advance(c);
        return new Vector2(width * fontSize, LineHeight(fontSize));
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws one line at a top-left position in window pixels. Window host only.</summary>
    internal void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        // The glyphs sit a tenth of a size below the line box's top so the 1.2 line height centres them.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y + fontSize * 0.1f));
        if (_loaded) Raylib.DrawTextEx(Pick(fontSize), text, at, fontSize, 0, color);
        else Raylib.DrawTextEx(Raylib.GetFontDefault(), text, at, fontSize, fontSize / 10f, color);
    }

    private Font Pick(float size)
    {
        for (int i = 0; i < BaseSizes.Length; i++)
            if (BaseSizes[i] >= size * 0.95f) return _fonts[i];
        return _fonts[^1];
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
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}
