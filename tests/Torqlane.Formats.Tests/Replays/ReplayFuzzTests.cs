/*
 * Throws arbitrary and deliberately damaged text at the replay reader and checks that its outputs
 * agree with one another, not what was read. One test takes strings from FsCheck, the other edits
 * a seed replay, and both hand each text to the same assertion method. An exception from the
 * reader also fails them.
 */
using System.Text;
using FsCheck.Xunit;
using Torqlane.Formats.Replays;

namespace Torqlane.Formats.Tests.Replays;

public class ReplayFuzzTests
{
    private static void AssertConsistent(string? text)
    {
        var read = ReplayText.TryRead(text, out var replay, out var error);
        var limited = ReplayText.TryRead(text, new ReplayLimits(4, 22, 11), out _, out _);
        Assert.Equal(read, replay is not null);
        Assert.Equal(read, error == ReplayReadError.None);
        // Limits may turn an accepted text into a rejected one, but never the reverse.
        Assert.True(read || !limited);
        if (replay is not null)
        {
            Assert.True(replay.Interval > 0 && float.IsFinite(replay.Interval));
            Assert.True(float.IsFinite(replay.LastSegmentTime(default)));
        }
    }

    [Property(MaxTest = 2000)]
    public void Any_text_reads_or_is_rejected(string? text) => AssertConsistent(text);

    [Fact]
    public void Mutated_replays_read_or_are_rejected()
    {
        const string seed = "0.050.0001;1;20;0;1238,50,-325;0,0,0,1000;-12,14,0;707,0,-707,0;";
        const string alphabet = ";;;,,,..-01 5eENa\n";
        // The fixed seed repeats the same edits on each run, so a failure reproduces.
        var random = new Random(20240601);
        for (var round = 0; round < 20000; round++)
        {
            var text = new StringBuilder(seed);
            var edits = random.Next(1, 6);
            // Removals can empty the text, and an edit needs an existing index.
            for (var e = 0; e < edits && text.Length > 0; e++)
            {
                var at = random.Next(text.Length);
                switch (random.Next(3))
                {
                    case 0: text.Remove(at, 1); break;
                    case 1: text.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    default: text[at] = alphabet[random.Next(alphabet.Length)]; break;
                }
            }
            AssertConsistent(text.ToString());
        }
    }
}
