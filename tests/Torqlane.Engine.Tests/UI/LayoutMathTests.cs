/*
 * Checks the arithmetic under the UI directly, with no runtime, frame or window: canvas scaling,
 * anchored rectangles, the slider and scroll models, text wrapping and font measuring. Each test
 * feeds plain numbers to a function or model and compares the result. The two models hold state,
 * so the steps in their tests build on each other and their order matters.
 */
using System.Numerics;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Tests.UI;

public class LayoutMathTests
{
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]      // width only
    [InlineData(2560, 720, 1f, 1f)]      // height only
    [InlineData(2560, 360, 0.5f, 1f)]    // twice as wide, half as high: the log blend keeps 1
    [InlineData(0, 0, 0.5f, 1f)]         // minimised window must not divide by zero
    public void Scale_factor_blends_width_and_height(float w, float h, float match, float expected)
    {
        // A match of 0 follows the width, 1 the height. At 2560 x 360 the ratios are 2 and 0.5,
        // whose logarithms cancel to a factor of 1; a plain average would give 1.25.
        Assert.Equal(expected, CanvasScaling.ScaleFactor(new Vector2(w, h), CanvasScaling.ReferenceResolution, match), 4);
    }

    [Fact]
    public void Anchored_rect_stretches_and_pins_to_corners()
    {
        var parent = new UiRect(0, 0, 1280, 720);
        // Stretch with a 10-unit margin.
        Assert.Equal(new UiRect(10, 10, 1260, 700),
            RectLayout.Resolve(parent, Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-10, -10)));

        // A 200 x 50 box pinned to the bottom-right corner by its own bottom-right pivot.
        var (omin, omax) = RectLayout.OffsetsFrom(new Vector2(-20, -20), new Vector2(200, 50), Vector2.One);
        // With pivot (1, 1) the offsets run from (-220, -70) to (-20, -20), measured from the
        // corner at (1280, 720), which puts the box at (1060, 650).
        Assert.Equal(new UiRect(1060, 650, 200, 50), RectLayout.Resolve(parent, Vector2.One, Vector2.One, omin, omax));

        // Crossing offsets collapse to an empty rectangle, never a negative one.
        var r = RectLayout.Resolve(new UiRect(0, 0, 100, 100), Vector2.Zero, Vector2.One, new Vector2(80, 0), new Vector2(-80, 0));
        // The left edge would land at 80 and the right at 100 - 80 = 20.
        Assert.Equal(0, r.Width);
    }

    [Fact]
    public void Rect_contains_is_half_open_and_intersect_handles_disjoint()
    {
        var r = new UiRect(10, 10, 20, 20);
        Assert.True(r.Contains(new Vector2(10, 10)));
        // The right edge, 10 + 20 = 30, is already outside, so rectangles that touch never both
        // claim a point.
        Assert.False(r.Contains(new Vector2(30, 15)));
        Assert.Equal(new UiRect(20, 20, 10, 10), r.Intersect(new UiRect(20, 20, 100, 100)));
        Assert.Equal(0, r.Intersect(new UiRect(100, 100, 5, 5)).Width);
    }

    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -1f, 0f)]
    [InlineData(10f, 0f, false, 12f, 10f)]   // reversed bounds still clamp
    [InlineData(0.5f, 2.5f, true, 0.2f, 1f)] // whole numbers stay inside a fractional range
    public void Slider_value_is_constrained(float min, float max, bool whole, float set, float expected)
    {
        // Initialisers assign in the order written, so Value comes last, when the bounds and
        // rounding that constrain it are set. In the 0.5 to 2.5 case, 0.2 ends at 1, the lowest
        // whole number in range.
        var s = new SliderModel { MinValue = min, MaxValue = max, WholeNumbers = whole, Value = set };
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Slider_steps_and_normalised_value()
    {
        var s = new SliderModel { MinValue = 0, MaxValue = 2 };
        // One step is a tenth of the range, here 0.2; with whole numbers on, it is 1.
        s.Step(1);
        Assert.Equal(0.2f, s.Value, 4);
        s.NormalizedValue = 0.75f;
        Assert.Equal(1.5f, s.Value, 4);
        // Switching to whole numbers constrains the value already held: 1.5 becomes 2.
        s.WholeNumbers = true;
        Assert.Equal(2f, s.Value);
        s.Step(-1);
        Assert.Equal(1f, s.Value);
        // NaN is ignored and the last valid value stays.
        s.Value = float.NaN;
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void Scroll_offset_clamps_to_content()
    {
        // The furthest offset is content less view, 350 - 100 = 250.
        var m = new ScrollModel { ViewLength = 100, ContentLength = 350 };
        m.ScrollBy(1000);
        Assert.Equal(250, m.Offset);
        m.ScrollBy(-1000);
        Assert.Equal(0, m.Offset);
        m.Offset = 125;
        Assert.Equal(0.5f, m.Normalized);
        // The thumb takes the share of the track that the view takes of the content, about 28.6 of
        // 100, and at half scroll it sits halfway along the space left over.
        var (start, length) = m.Thumb(100);
        Assert.Equal(100f * 100 / 350, length, 3);
        Assert.Equal((100 - length) / 2, start, 3);

        // Content that shrinks below the view pulls the offset back to 0.
        m.ContentLength = 50;
        Assert.Equal(0, m.Offset);
        Assert.False(m.CanScroll);
    }

    /// <summary>
    /// Ten units per character, whatever the font size, makes widths countable: 70 holds exactly
    /// the seven characters of "one two". A width of 0 turns wrapping off, leaving only the line
    /// breaks in the text.
    /// </summary>
    private sealed class FixedWidth : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new(text.Length * 10, 12);
        public float LineHeight(float fontSize) => 12;
    }

    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("one two three", 70, new[] { "one two", "three" })]
    [InlineData("a\nb c", 0, new[] { "a", "b c" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]   // a word too long is broken
    [InlineData("hi abcdefgh", 40, new[] { "hi", "abcd", "efgh" })]
    public void Text_wraps_at_spaces_and_breaks_long_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, 10, width, new FixedWidth()));
    }

    [Fact]
    public void Approximate_font_measures_without_a_window()
    {
        var f = UiFont.Approximate();
        var small = f.Measure("Play", 20);
        var big = f.Measure("Play", 40);
        Assert.True(small.X > 0);
        Assert.Equal(small.X * 2, big.X, 3);
        Assert.True(f.Measure("WWWW", 20).X > f.Measure("iiii", 20).X);
    }
}
