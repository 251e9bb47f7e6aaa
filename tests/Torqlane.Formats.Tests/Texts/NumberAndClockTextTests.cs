/*
 * Pins three number formats shown as text: plain floats, a clock of minutes, seconds and fraction,
 * and a countdown of hours, minutes and seconds. The clock cuts its value while the countdown
 * rounds it, so their expected values follow different rules. Both put the sign in front and turn
 * NaN into zeros.
 */
using Torqlane.Formats.Texts;

namespace Torqlane.Formats.Tests.Texts;

public class NumberAndClockTextTests
{
    [Theory]
    [InlineData(1f / 255f, "0.003921569")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.05f, "0.05")]
    [InlineData(0.85f, "0.85")]
    [InlineData(83.25f, "83.25")]
    [InlineData(0f, "0")]
    public void Floats_use_the_general_format_with_seven_significant_digits(float value, string expected)
    {
        Assert.Equal(expected, NumberText.FormatFloat(value));
    }

    [Fact]
    public void Negative_zero_is_written_as_zero()
    {
        Assert.Equal("0", NumberText.FormatFloat(-0f));
    }

    /// <summary>
    /// The last piece is the decimal digits of the number, cut to three and not padded: 75.5 ends
    /// in 5 and 62.046 in 046, so it is not a count of milliseconds. Minutes run on past 60.
    /// </summary>
    [Theory]
    [InlineData(65.25f, "1:5:25")]
    [InlineData(65f, "1:5:0")]
    [InlineData(125.1234f, "2:5:123")]
    [InlineData(0f, "0:0:0")]
    [InlineData(75.5f, "1:15:5")]
    [InlineData(62.046f, "1:2:046")]
    [InlineData(59f, "0:59:0")]
    [InlineData(600f, "10:0:0")]
    [InlineData(1.5f, "0:1:5")]
    [InlineData(59.9999f, "0:59:999")] // cut, never carried into the seconds
    [InlineData(-1.5f, "-0:1:5")]
    [InlineData(0.0001f, "0:0:000")]
    [InlineData(1e-5f, "0:0:0")] // "1E-05" has no "."
    [InlineData(1.5e-5f, "0:0:000")] // "1.5E-05": no mantissa digits as a fraction
    [InlineData(12345678f, "205761:18:0")]
    [InlineData(float.NaN, "0:0:0")]
    [InlineData(float.PositiveInfinity, "0:0:0")]
    public void Clock_text(float seconds, string expected)
    {
        Assert.Equal(expected, ClockText.ConvertTime(seconds));
    }

    [Fact]
    public void Clock_parts_are_the_pieces_of_the_text()
    {
        Assert.Equal(new ClockParts("2", "5", "123"), ClockText.Split(125.1234f));
    }

    /// <summary>
    /// The total is rounded half to even before it is split: 3725.5 becomes 3726 and gives 1:2:6,
    /// while 3724.5 becomes 3724 and gives 1:2:4. Hours do not wrap at 24.
    /// </summary>
    [Theory]
    [InlineData(3725.5f, "1:2:6")]
    [InlineData(3724.5f, "1:2:4")]
    [InlineData(59f, "0:0:59")]
    [InlineData(59.5f, "0:1:0")] // would be 0:0:60 if only the remainder were rounded
    [InlineData(3599.5f, "1:0:0")]
    [InlineData(60.5f, "0:1:0")]
    [InlineData(61.5f, "0:1:2")]
    [InlineData(86400f, "24:0:0")]
    [InlineData(0.4f, "0:0:0")]
    [InlineData(-61f, "-0:1:1")]
    [InlineData(float.NaN, "0:0:0")]
    public void Countdown_text(float seconds, string expected)
    {
        Assert.Equal(expected, CountdownText.ConvertTime(seconds));
    }
}
