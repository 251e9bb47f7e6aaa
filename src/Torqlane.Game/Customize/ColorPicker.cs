using System.Globalization;
using System.Numerics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Customize;

/// <summary>
/// The colour chart of the garage: a press or drag over it reads the chart's pixel under the pointer and hands it to
/// the editor's <see cref="CarEditor.ColorChange"/>; with focus, the arrow keys or the d-pad move the marker over it.
/// </summary>
public class ColorPicker : Selectable
{
    /// <summary>Marker steps across the chart for one key press.</summary>
    public const int KeySteps = 24;

    /// <summary>The chart; opaque where it offers a colour.</summary>
    public Texture2D? pickerTex;

    public CarEditor? editor;

    /// <summary>The colour last picked.</summary>
    public Color pickerColor = Color.White;

    /// <summary>The current drag has hit the chart.</summary>
    public bool hittingThing;

    /// <summary>The marker, as a share of the chart's width and height from its top left.</summary>
    public Vector2 marker = new(0.5f, 0.5f);

    protected override bool WantsDrag => true;

    /// <summary>
    /// The chart pixel at <paramref name="at"/> (a share of the width and height from the top left): column
    /// round(x × width) and row round(y × height) from the bottom, halves to even, kept inside the chart.
    /// </summary>
    public static Color PixelAt(Texture2D chart, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var x = (int)MathF.Round(Math.Clamp(at.X, 0f, 1f) * chart.Width, MidpointRounding.ToEven);
        var y = (int)MathF.Round(Math.Clamp(1f - at.Y, 0f, 1f) * chart.Height, MidpointRounding.ToEven);
        return chart.GetPixel(Math.Clamp(x, 0, chart.Width - 1), Math.Clamp(y, 0, chart.Height - 1));
    }

    /// <summary>
    /// Where on <paramref name="chart"/> the colour nearest to <paramref name="color"/> lies, as a share of the width
    /// and height from the top left (the inverse of <see cref="PixelAt"/>), so the marker can start on the car's paint.
    /// </summary>
    public static Vector2 MarkerFor(Texture2D chart, Color color)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var best = float.MaxValue;
        var at = new Vector2(0.5f, 0.5f);
        for (var y = 0; y < chart.Height; y++)
            for (var x = 0; x < chart.Width; x++)
            {
                var p = chart.GetPixel(x, y);
                if (p.A < 0.5f)
                    continue;
                var d = (p.R - color.R) * (p.R - color.R) + (p.G - color.G) * (p.G - color.G) + (p.B - color.B) * (p.B - color.B);
                if (d < best)
                {
                    best = d;
                    at = new Vector2((float)x / chart.Width, 1f - (float)y / chart.Height);
                }
            }
        return Vector2.Clamp(at, Vector2.Zero, Vector2.One);
    }

    /// <summary>Moves the marker onto <paramref name="color"/> without picking it (the car already wears it).</summary>
    public void ShowColor(Color color)
    {
        if (pickerTex is null || hittingThing || PixelAt(pickerTex, marker) == color)
            return;
        marker = MarkerFor(pickerTex, color);
    }

    /// <summary>Picks the colour at <paramref name="at"/> (share of the chart from its top left).</summary>
    public void PickAt(Vector2 at)
    {
        if (pickerTex is null)
            return;
        marker = Vector2.Clamp(at, Vector2.Zero, Vector2.One);
        pickerColor = PixelAt(pickerTex, marker);
        hittingThing = true;
        editor?.ColorChange(pickerColor);
    }

    private Vector2 Local(UiPointer pointer) =>
        Rect.Width <= 0 || Rect.Height <= 0 ? marker : new Vector2((pointer.Position.X - Rect.X) / Rect.Width, (pointer.Position.Y - Rect.Y) / Rect.Height);

    protected override void OnPointerDown(UiPointer pointer) => PickAt(Local(pointer));

    protected override void OnDrag(UiPointer pointer) => PickAt(Local(pointer));

    protected override void OnPointerUp(UiPointer pointer) => hittingThing = false;

    protected override bool OnNavigate(NavDirection direction)
    {
        var step = 1f / KeySteps;
        var next = marker + direction switch
        {
            NavDirection.Left => new Vector2(-step, 0f),
            NavDirection.Right => new Vector2(step, 0f),
            NavDirection.Up => new Vector2(0f, -step),
            _ => new Vector2(0f, step),
        };
        // At the chart's edge the key moves focus on, so the controls around the chart stay reachable.
        if (next.X < -1e-4f || next.X > 1f + 1e-4f || next.Y < -1e-4f || next.Y > 1f + 1e-4f)
            return false;
        PickAt(next);
        return true;
    }
}

/// <summary>The ring that marks the picked place on the chart; a child of the picker, drawn over the chart.</summary>
public class PickerMarker : UiElement
{
    public ColorPicker? picker;

    protected override void Draw(UiDrawContext ctx)
    {
        if (picker is null)
            return;
        var r = picker.Rect;
        // The chart drawn as a grid of cells sampled from its picture, so what shows is what a press reads.
        if (picker.pickerTex is { } chart)
        {
            const int columns = 64, rows = 16;
            float w = r.Width / columns, h = r.Height / rows;
            for (var j = 0; j < rows; j++)
                for (var i = 0; i < columns; i++)
                {
                    var c = ColorPicker.PixelAt(chart, new Vector2((i + 0.5f) / columns, (j + 0.5f) / rows));
                    ctx.FillRect(new UiRect(r.X + i * w, r.Y + j * h, w + 0.5f, h + 0.5f), ctx.Faded(c, EffectiveAlpha));
                }
        }
        var centre = new Vector2(r.X + picker.marker.X * r.Width, r.Y + picker.marker.Y * r.Height);
        var ring = new UiRect(centre.X - 8, centre.Y - 8, 16, 16);
        ctx.OutlineRect(ring, 3, ctx.Faded(Color.Black, EffectiveAlpha), 8);
        ctx.OutlineRect(new UiRect(ring.X + 2, ring.Y + 2, 12, 12), 2, ctx.Faded(Color.White, EffectiveAlpha), 6);
    }
}

/// <summary>Exact colours typed beside the chart: "#RRGGBB", "#RGB" or "r, g, b" in 0 to 255.</summary>
public static class ColorEntry
{
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var t = text.Trim();
        if (t.Contains(',', StringComparison.Ordinal))
        {
            var pieces = t.Split(',');
            if (pieces.Length != 3)
                return false;
            var c = new int[3];
            for (var i = 0; i < 3; i++)
            {
                if (!int.TryParse(pieces[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out c[i]) || c[i] > 255)
                    return false;
            }
            color = new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, 1f);
            return true;
        }
        if (t.StartsWith('#'))
            t = t[1..];
        if (t.Length == 3)
            t = string.Concat(t.Select(ch => new string(ch, 2)));
        if (t.Length != 6 || !int.TryParse(t, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            return false;
        color = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
        return true;
    }

    /// <summary>"#RRGGBB" of a colour, as the entry shows it.</summary>
    public static string ToHex(Color color)
    {
        var c = color.ToColor32();
        return "#" + c.R.ToString("X2", CultureInfo.InvariantCulture) + c.G.ToString("X2", CultureInfo.InvariantCulture) + c.B.ToString("X2", CultureInfo.InvariantCulture);
    }
}
