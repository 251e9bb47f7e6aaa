using Torqlane.Engine.Input;

namespace Torqlane.Engine.Tests.Input;

public class ClickSpacingTests
{
    // Each poll: the button's state as the window library read it and the presses counted since the last poll.
    [Theory]
    // A click pressed and let go between two polls is held for one poll.
    [InlineData("up:1 up:0 up:0", "down up up")]
    // Two quick clicks within one poll are two presses, a release between.
    [InlineData("up:2 up:0 up:0 up:0", "down up down up")]
    // A press the library saw is not counted again, and a long hold is not broken up.
    [InlineData("down:1 down:0 up:0 up:0", "down down up up")]
    // Let go and clicked again between two polls: a release first, then the new press.
    [InlineData("down:1 up:1 up:0 up:0", "down up down up")]
    public void Clicks_faster_than_the_frames_each_count_once(string polls, string seen)
    {
        var clicks = new ClickSpacing();
        var got = polls.Split(' ').Select(p =>
        {
            var (state, presses) = (p.Split(':')[0], int.Parse(p.Split(':')[1]));
            return clicks.Apply(state == "down", presses) ? "down" : "up";
        });
        Assert.Equal(seen, string.Join(' ', got));
    }
}
