/*
 * Drives the command line in process for the replay, clock and countdown commands. Each test goes
 * through Run, which feeds text as standard input and collects the exit code and both output
 * streams. Successful commands must return 0 and print the result; refused ones must return
 * another code, print nothing and give a reason on the error stream.
 */
using System.Text.Json;
using Torqlane.Cli;

namespace Torqlane.Cli.Tests;

public class ReplayCommandsTests
{
    private static (int Code, string Out, string Err) Run(string stdin, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CommandLine.Run(args, new StringReader(stdin), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Replay_read_prints_a_summary_as_json()
    {
        // After the first four fields, groups of three and four numbers alternate: two positions
        // and two rotations.
        var (code, output, _) = Run("0.050.0001;1;20;0;1238,50,-325;0,0,0,1000;100,0,0;0,0,0,1000;\n", "replay", "read");

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        Assert.True(root.GetProperty("micro").GetBoolean());
        Assert.Equal(1, root.GetProperty("chassis").GetInt32());
        Assert.Equal(20, root.GetProperty("body").GetInt32());
        Assert.Equal(0, root.GetProperty("spoiler").GetInt32());
        // The raw token is compared, so 0.050 would fail although it is the same number.
        Assert.Equal("0.05", root.GetProperty("interval").GetRawText());
        Assert.Equal(2, root.GetProperty("positions").GetInt32());
        Assert.Equal(2, root.GetProperty("rotations").GetInt32());
    }

    /// <summary>
    /// The last row has all six fields, but its position has two numbers instead of three.
    /// </summary>
    [Theory]
    [InlineData("-", "no replay")]
    [InlineData("0.050;1;20;", "fewer than 6 fields")]
    [InlineData("0.050;1;20;0;1,2;0,0,0,1000;", "position")]
    public void Replay_read_rejects_with_a_reason(string text, string reason)
    {
        var (code, output, error) = Run(text, "replay", "read");

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// In clock texts the fraction is cut to three digits and loses trailing zeros: 125.1234 ends
    /// in 123, 65.25 in 25. Countdown takes whole seconds before splitting: 59.5 becomes 60, which
    /// carries into the minute as 0:1:0.
    /// </summary>
    [Theory]
    [InlineData("clock", "65.25", "1:5:25")]
    [InlineData("clock", "125.1234", "2:5:123")]
    [InlineData("countdown", "3725.5", "1:2:6")]
    [InlineData("countdown", "59.5", "0:1:0")]
    public void Time_texts_are_printed(string verb, string seconds, string expected)
    {
        var (code, output, _) = Run("", verb, seconds);

        Assert.Equal(0, code);
        Assert.Equal(expected, output.TrimEnd());
    }

    /// <summary>
    /// NaN is a readable double and still has to be refused.
    /// </summary>
    [Theory]
    [InlineData("clock", "abc")]
    [InlineData("countdown", "1,5")]
    [InlineData("clock", "NaN")]
    [InlineData("clock")]
    [InlineData("replay")]
    [InlineData("replay", "write")]
    public void Bad_arguments_exit_non_zero(params string[] args)
    {
        var (code, output, error) = Run("", args);

        Assert.NotEqual(0, code);
        Assert.Empty(output);
        Assert.NotEmpty(error);
    }
}
