using Torqlane.Engine.Input;

namespace Torqlane.Engine.Tests.Input;

public class ModifierCarryTests
{
    // Each poll's keys as the backend read them, and what the game must see after the carry.
    public static TheoryData<Key[][], Key[][]> Polls => new()
    {
        // Ctrl+S typed between two polls: Ctrl alone, then S with Ctrl already up, reads Ctrl+S.
        { [[Key.LeftControl], [Key.S], []], [[Key.LeftControl], [Key.S, Key.LeftControl], []] },
        // A modifier is carried for one poll only, and a carried one is not carried again.
        { [[Key.RightShift], [], [Key.Z]], [[Key.RightShift], [Key.RightShift], [Key.Z]] },
        // Held modifiers and other keys pass as they are; plain keys are never carried.
        { [[Key.LeftAlt, Key.A], [Key.LeftAlt], []], [[Key.LeftAlt, Key.A], [Key.LeftAlt], [Key.LeftAlt]] },
        { [[Key.S], [Key.W]], [[Key.S], [Key.W]] },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void A_modifier_let_go_between_two_polls_still_counts_for_the_next_one(Key[][] read, Key[][] seen)
    {
        var carry = new ModifierCarry();
        for (var i = 0; i < read.Length; i++)
        {
            var keys = new HashSet<Key>(read[i]);
            carry.CarryInto(keys);
            Assert.Equal(seen[i].Order(), keys.Order());
        }
    }
}
