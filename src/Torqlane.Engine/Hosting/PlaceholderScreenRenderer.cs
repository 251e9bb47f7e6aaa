/*
 * Paints a full-window page of text from the component's strings on every render call and keeps no
 * state between frames. OnRender looks the screen up, derives one scale from the window size, then
 * paints back to front: background, band, heading, entries, footer. Drawing must already have
 * begun when it runs, as WindowHost arranges around its render systems.
 */
using Raylib_cs;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Hosting;

/// <summary>Draws the first active <see cref="PlaceholderScreen"/> of the runtime (window host only).</summary>
public sealed class PlaceholderScreenRenderer(GameRuntime runtime) : IEngineSystem
{
    private static readonly Color Background = new(18, 24, 38, 255);
    private static readonly Color Band = new(32, 44, 70, 255);
    private static readonly Color Accent = new(255, 170, 40, 255);
    private static readonly Color Text = new(235, 238, 245, 255);
    private static readonly Color Muted = new(150, 160, 185, 255);

    /// <inheritdoc />
    public void OnRender()
    {
        // A headless runtime has no window, so this check has to precede the first Raylib call.
        if (runtime.IsHeadless)
            return;
        var screen = runtime.FindObjectOfType<PlaceholderScreen>();
        if (screen is null || !screen.Enabled)
            return;

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // Layout numbers are written for 1280x720 and the tighter side decides the scale, never
        // below 0.5. A 1920x720 window gives min(1.5, 1) = 1; 320x180 gives 0.25, raised to 0.5.
        var scale = Math.Max(0.5f, Math.Min(width / 1280f, height / 720f));
        int S(float v) => (int)MathF.Round(v * scale);

        Raylib.DrawRectangle(0, 0, width, height, Background);
        Raylib.DrawRectangle(0, S(60), width, S(150), Band);
        Raylib.DrawRectangle(0, S(206), width, S(4), Accent);

        var titleSize = S(64);
        var titleWidth = Raylib.MeasureText(screen.Title, titleSize);
        Raylib.DrawText(screen.Title, (width - titleWidth) / 2, S(82), titleSize, Text);
        if (screen.Subtitle.Length > 0)
        {
            var subSize = S(24);
            var subWidth = Raylib.MeasureText(screen.Subtitle, subSize);
            Raylib.DrawText(screen.Subtitle, (width - subWidth) / 2, S(160), subSize, Accent);
        }

        var entrySize = S(26);
        var x = width / 2 - S(260);
        var y = S(260);
        foreach (var entry in screen.Entries)
        {
            Raylib.DrawRectangle(x - S(18), y + S(8), S(8), S(8), Accent);
            Raylib.DrawText(entry, x, y, entrySize, Text);
            y += S(44);
        }

        if (screen.Footer.Length > 0)
        {
            var footSize = S(18);
            var footWidth = Raylib.MeasureText(screen.Footer, footSize);
            Raylib.DrawText(screen.Footer, (width - footWidth) / 2, height - S(40), footSize, Muted);
        }
    }
}
