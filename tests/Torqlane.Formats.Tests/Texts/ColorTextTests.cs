/*
 * Pins the text form of colours, which is three comma-separated components without alpha, and the
 * fallback to white for text that cannot be read.
 */
using Torqlane.Formats.Texts;

namespace Torqlane.Formats.Tests.Texts;

public class ColorTextTests
{
    /// <summary>
    /// The alpha of 0.25 is not written, so reading gives 1 instead. Negative zero loses its sign
    /// in the text but still compares equal.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 0.42f, 0f, "0.85,0.42,0")]
    [InlineData(1f / 255f, 1f, 1e-5f, "0.003921569,1,1E-05")]
    [InlineData(0.38f, -0f, 0f, "0.38,0,0")]
    public void Colour_text_round_trips_with_alpha_one(float r, float g, float b, string text)
    {
        Assert.Equal(text, ColorText.ColToString(new ColorValue(r, g, b, 0.25f)));
        Assert.Equal(new ColorValue(r, g, b, 1f), ColorText.StringToCol(text));
    }

    [Fact]
    public void Empty_text_is_white_and_extra_components_are_ignored()
    {
        Assert.Equal(ColorValue.White, ColorText.StringToCol(""));
        Assert.Equal(ColorValue.White, ColorText.StringToCol(null));
        // Empty text counts as a successful read of white; malformed text is white too but returns
        // false, so only the Try form tells them apart.
        Assert.True(ColorText.TryStringToCol("", out _));
        Assert.Equal(new ColorValue(0.1f, 0.2f, 0.3f, 1f), ColorText.StringToCol("0.1,0.2,0.3,0.4"));
    }

    [Theory]
    [InlineData("0.5,0.5")]
    [InlineData("a,b,c")]
    [InlineData("0.5,,0.5")]
    [InlineData("NaN,0,0")]
    [InlineData("0,5;0;0")]
    public void Malformed_colour_reads_as_white(string text)
    {
        Assert.False(ColorText.TryStringToCol(text, out _));
        Assert.Equal(ColorValue.White, ColorText.StringToCol(text));
    }
}
