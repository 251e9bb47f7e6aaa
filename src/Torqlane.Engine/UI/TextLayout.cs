using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>Measures text at a font size, in the same units the size is given in.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/>.</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>Distance between the tops of two consecutive lines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlignH { Left, Center, Right }

/// <summary>Vertical placement of text in its rectangle.</summary>
public enum TextAlignV { Top, Middle, Bottom }

/// <summary>Breaks text into lines.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits <paramref name="text"/> at line breaks and, when <paramref name="maxWidth"/> is positive, at
    /// spaces so that no line is wider than it; a single word wider than the limit is broken between
    /// characters rather than overflowing.
    /// </summary>
    public static List<string> Wrap(string text, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measurer.Measure(paragraph, fontSize).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.Measure(candidate, fontSize).X <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measurer.Measure(line, fontSize).X > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length - 1 && measurer.Measure(line[..(fit + 1)], fontSize).X <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Top-left corner of a block of the given size placed in <paramref name="rect"/>.</summary>
    public static Vector2 Place(UiRect rect, Vector2 blockSize, TextAlignH h, TextAlignV v)
    {
        float x = h switch
        {
            TextAlignH.Center => rect.X + (rect.Width - blockSize.X) * 0.5f,
            TextAlignH.Right => rect.XMax - blockSize.X,
            _ => rect.X,
        };
        float y = v switch
        {
            TextAlignV.Middle => rect.Y + (rect.Height - blockSize.Y) * 0.5f,
            TextAlignV.Bottom => rect.YMax - blockSize.Y,
            _ => rect.Y,
        };
        return new Vector2(x, y);
    }
}
