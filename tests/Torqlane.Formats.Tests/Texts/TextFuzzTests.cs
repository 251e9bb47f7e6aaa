/*
 * Fuzzes the readers for decal lists, colours and cloud save documents with FsCheck strings or
 * with randomly edited seed texts. The assertions cover rules that hold for any input, such as
 * equal list lengths or a result that is present exactly when reading succeeds. The random
 * generators have fixed seeds, so the edited texts are the same on each run.
 */
using FsCheck.Xunit;
using Torqlane.Formats.Cloud;
using Torqlane.Formats.Texts;

namespace Torqlane.Formats.Tests.Texts;

public class TextFuzzTests
{
    /// <summary>
    /// Makes one to four edits, each removing, inserting or replacing one character, and stops
    /// early if the text runs empty, since no index is left to edit.
    /// </summary>
    private static string Scramble(string seed, string alphabet, Random random)
    {
        var text = new System.Text.StringBuilder(seed);
        for (var e = random.Next(1, 5); e > 0 && text.Length > 0; e--)
        {
            var at = random.Next(text.Length);
            switch (random.Next(3))
            {
                case 0: text.Remove(at, 1); break;
                case 1: text.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                default: text[at] = alphabet[random.Next(alphabet.Length)]; break;
            }
        }
        return text.ToString();
    }

    private static void AssertDecalListSound(string? text)
    {
        // Groups 0, 1 and 2 hold 3, 5 and 8 decals. The seed's entry 0,3 is therefore out of range
        // before any edit.
        var parse = DecalList.Parse(text, [3, 5, 8]);
        var list = parse.List;
        Assert.Equal(list.Groups.Count, list.Decals.Count);
        Assert.Equal(list.Groups.Count, list.Colors.Count);
        // An order to store an empty list must not come with decals that were kept.
        Assert.False(parse.StoreEmpty && list.Count > 0);

        // What a reader keeps, once stored, reads back whole and needs no further repair.
        var again = DecalList.Parse(list.Format(), [3, 5, 8]);
        Assert.False(again.Repaired || again.StoreEmpty);
        Assert.Equal(list.Groups, again.List.Groups);
        Assert.Equal(list.Decals, again.List.Decals);
    }

    [Property(MaxTest = 1000)]
    public void Any_text_gives_a_sound_decal_list(string? text) => AssertDecalListSound(text);

    [Fact]
    public void Mutated_decal_lists_give_sound_decal_lists()
    {
        var random = new Random(77);
        for (var i = 0; i < 10000; i++)
        {
            AssertDecalListSound(Scramble("2,5,1;0;0,0,3,0.5;0.5;0.5,1,4,0;0.003921569;1", ",,;;.-0123 x", random));
        }
    }

    [Property(MaxTest = 1000)]
    public void Any_text_reads_as_a_colour_or_white(string? text)
    {
        var read = ColorText.TryStringToCol(text, out var color);
        Assert.Equal(1f, color.A);
        // The out value must be white on failure, so a caller that ignores the result still gets a
        // usable colour.
        Assert.True(read || color == ColorValue.White);
    }

    [Fact]
    public void Mutated_cloud_documents_parse_or_are_rejected()
    {
        const string seed = "0/0/0/0/1/0.85,0.42,0///*1/2/3/4/5/a/b/c/d*|1.0.0.|1.0.|1.1.|QUJD.REVG.|1|1|2|600|12|Name";
        var random = new Random(99);
        for (var i = 0; i < 10000; i++)
        {
            var text = Scramble(seed, "|/*.-019 x", random);
            var read = CloudSaveDocument.TryParse(text, out var save, out var error);
            // The result, the document and the error code must tell the same story for each text.
            Assert.Equal(read, save is not null);
            Assert.Equal(read, error == CloudSaveError.None);
        }
    }
}
