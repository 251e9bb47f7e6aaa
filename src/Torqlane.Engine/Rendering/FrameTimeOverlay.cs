using System.Globalization;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// A small box in the top-right corner with frames per second, the median and the worst of the recent frame
/// times, switched on and off with F3. Reads the window host's <see cref="FrameTimes"/>; drawn after the UI.
/// Headless it only follows the key.
/// </summary>
public sealed class FrameTimeOverlay(GameRuntime runtime) : IEngineSystem
{
    private string _text = "";
    private long _shownAt = -1;

    /// <summary>Whether the box is drawn; F3 flips it.</summary>
    public bool Visible { get; set; }

    /// <summary>The box's text as last drawn, e.g. "60 fps  median 16.7 ms  worst 18.2 ms".</summary>
    public string Text => _text;

    /// <summary>Adds the overlay to <paramref name="runtime"/> (after the UI, so it draws on top) unless one is there.</summary>
    public static FrameTimeOverlay Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetSystem<FrameTimeOverlay>(out var existing))
            return existing;
        var overlay = new FrameTimeOverlay(runtime);
        runtime.AddSystem(overlay);
        return overlay;
    }

    void IEngineSystem.OnFrameStart()
    {
        if (runtime.Services.TryGet<InputState>(out var input) && input.GetKeyDown(Key.F3))
            Visible = !Visible;
    }

    void IEngineSystem.OnRender()
    {
        if (!Visible || !runtime.Services.TryGet<FrameTimes>(out var times))
            return;
        // A new text a few times a second keeps the figures readable and makes no string per frame.
        if (_shownAt < 0 || times.Total - _shownAt >= 15)
        {
            _shownAt = times.Total;
            _text = Describe(times);
        }
        var scale = Math.Max(1f, RL.Raylib.GetScreenHeight() / 720f);
        var size = (int)(20 * scale);
        var pad = (int)(8 * scale);
        var width = RL.Raylib.MeasureText(_text, size);
        var x = RL.Raylib.GetScreenWidth() - width - 3 * pad;
        RL.Raylib.DrawRectangle(x, pad, width + 2 * pad, size + 2 * pad, new RL.Color(0, 0, 0, 190));
        RL.Raylib.DrawText(_text, x + pad, 2 * pad, size, new RL.Color(240, 240, 240, 255));
    }

    /// <summary>The overlay's line for <paramref name="times"/>.</summary>
    public static string Describe(FrameTimes times) => times.Total == 0
        ? "measuring frames..."
        : string.Create(CultureInfo.InvariantCulture, $"{times.Fps:F0} fps  median {times.MedianMs:F1} ms  worst {times.WorstMs:F1} ms");
}
