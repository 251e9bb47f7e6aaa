namespace Torqlane.Formats.Texts;

/// <summary>A colour as four floats, normally each in 0 to 1.</summary>
public readonly record struct ColorValue(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white, the colour of an absent or empty colour text.</summary>
    public static ColorValue White => new(1f, 1f, 1f, 1f);
}

/// <summary>
/// The colour text of paints and decals: red, green and blue in the general format with 7
/// significant digits, separated by "," ("0.85,0.42,0"). Alpha is not stored.
/// </summary>
public static class ColorText
{
    /// <summary>The colour text of <paramref name="color"/>; its alpha is dropped.</summary>
    public static string ColToString(ColorValue color) => ColToString(color.R, color.G, color.B);

    /// <summary>The colour text of the three components.</summary>
    public static string ColToString(float r, float g, float b) =>
        NumberText.FormatFloat(r) + "," + NumberText.FormatFloat(g) + "," + NumberText.FormatFloat(b);

    /// <summary>
    /// Reads a colour text with alpha 1. The empty text is white, and so is a text that is not a
    /// colour (fewer than three components or one that is not a finite number): an unreadable paint
    /// shows as the default paint, and the editor stores a sound text the next time it is painted.
    /// </summary>
    public static ColorValue StringToCol(string? text) => TryStringToCol(text, out var color) ? color : ColorValue.White;

    /// <summary>
    /// Reads a colour text; the first three ","-separated pieces are red, green and blue, anything
    /// after them is ignored. The empty text reads as white and counts as read.
    /// </summary>
    public static bool TryStringToCol(string? text, out ColorValue color) => TryParseComponents(text, ',', out color);

    internal static bool TryParseComponents(string? text, char separator, out ColorValue color)
    {
        color = ColorValue.White;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }
        var pieces = text.Split(separator);
        if (pieces.Length < 3
            || !NumberText.TryParseFloat(pieces[0], out var r)
            || !NumberText.TryParseFloat(pieces[1], out var g)
            || !NumberText.TryParseFloat(pieces[2], out var b))
        {
            return false;
        }
        color = new ColorValue(r, g, b, 1f);
        return true;
    }
}
