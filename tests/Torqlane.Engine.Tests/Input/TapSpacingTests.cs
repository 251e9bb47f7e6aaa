using Torqlane.Engine.Input;

namespace Torqlane.Engine.Tests.Input;

public class TapSpacingTests
{
    // Each poll: the keys held at that moment and the presses queued since the last poll; then what the game sees.
    public static TheoryData<(Key[] Held, Key[] Pressed)[], Key[][]> Polls => new()
    {
        // Three taps of E between two polls reach the game as three presses, a release between each.
        { [([], [Key.E, Key.E, Key.E]), ([], []), ([], []), ([], []), ([], []), ([], [])], [[Key.E], [], [Key.E], [], [Key.E], []] },
        // A tap in each of two frames in a row: still two presses, not one long hold.
        { [([], [Key.Q]), ([], [Key.Q]), ([], []), ([], [])], [[Key.Q], [], [Key.Q], []] },
        // A held key is not broken up; released and pressed again between two polls it gives a new press.
        { [([Key.W], [Key.W]), ([Key.W], []), ([Key.W], [Key.W]), ([Key.W], [])], [[Key.W], [Key.W], [], [Key.W]] },
        // A chord typed within one poll arrives whole; other keys pass as they are.
        { [([], [Key.LeftControl, Key.S]), ([Key.A], [Key.A]), ([], [])], [[Key.LeftControl, Key.S], [Key.A], []] },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Taps_faster_than_the_frames_each_count_once(
        (Key[] Held, Key[] Pressed)[] polls, Key[][] seen)
    {
        var taps = new TapSpacing();
        for (var i = 0; i < polls.Length; i++)
        {
            var keys = new HashSet<Key>(polls[i].Held);
            taps.Apply(keys, polls[i].Pressed);
            Assert.Equal(seen[i].Order(), keys.Order());
        }
    }
}
