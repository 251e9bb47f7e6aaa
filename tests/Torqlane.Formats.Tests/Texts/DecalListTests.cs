/*
 * Checks how the text of applied decals is read, repaired, written and searched. An entry is a
 * group, a decal index and a colour, separated by commas, with semicolons inside the colour;
 * entries follow one another with commas as well. Reading yields three parallel lists plus two
 * flags, one for a repaired list and one for text that should be replaced by an empty list.
 */
using Torqlane.Formats.Texts;

namespace Torqlane.Formats.Tests.Texts;

public class DecalListTests
{
    /// <summary>
    /// Decal 5 of group 2 in red, then decal 3 of group 0 in mid grey.
    /// </summary>
    private const string TwoDecals = "2,5,1;0;0,0,3,0.5;0.5;0.5";

    [Fact]
    public void Reads_parallel_lists_and_formats_them_back()
    {
        var parse = DecalList.Parse(TwoDecals);

        Assert.False(parse.StoreEmpty);
        Assert.False(parse.Repaired);
        Assert.Equal([2, 0], parse.List.Groups);
        Assert.Equal([5, 3], parse.List.Decals);
        Assert.Equal([new ColorValue(1, 0, 0), new ColorValue(0.5f, 0.5f, 0.5f)], parse.List.Colors);
        Assert.Equal(TwoDecals, parse.List.Format());
    }

    [Fact]
    public void Formats_colours_in_the_colour_number_format()
    {
        var text = DecalList.Format([7], [0], [new ColorValue(1f / 255f, 0f, 1e-5f)]);
        Assert.Equal("7,0,0.003921569;0;1E-05", text);
        Assert.Equal("", DecalList.Empty.Format());
    }

    /// <summary>
    /// Empty text already stands for no decals, so StoreEmpty stays false there; the unreadable
    /// texts set it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("abc", true)]
    [InlineData("1,2,3", true)] // no colour anywhere
    [InlineData("x,5,1;0;0", true)]
    [InlineData("2,5,1;0;0,x,3,0;0;0", true)] // a later group that is not an integer clears all
    public void Text_that_is_not_a_decal_list_gives_no_decals(string text, bool storeEmpty)
    {
        var parse = DecalList.Parse(text);
        Assert.Equal(0, parse.List.Count);
        Assert.Equal(storeEmpty, parse.StoreEmpty);
    }

    /// <summary>
    /// Fields are taken in threes, so dropping an entry does not shift the ones after it.
    /// </summary>
    [Theory]
    [InlineData("2,5,1;0;0,4", "2,5,1;0;0")] // dangling group without a decal
    [InlineData("2,5,1;0;0,0,3", "2,5,1;0;0,0,3,1;1;1")] // missing colour: kept in white
    [InlineData("2,5,1;0", "2,5,1;1;1")] // short colour
    [InlineData("2,5,a;b;c", "2,5,1;1;1")]
    [InlineData("2,x,1;0;0,0,3,0;0;0", "0,3,0;0;0")] // decal index not an integer: entry dropped
    public void Damaged_entries_are_repaired_and_lists_stay_equal(string text, string repaired)
    {
        var parse = DecalList.Parse(text);

        Assert.True(parse.Repaired);
        Assert.False(parse.StoreEmpty);
        Assert.Equal(parse.List.Groups.Count, parse.List.Decals.Count);
        Assert.Equal(parse.List.Groups.Count, parse.List.Colors.Count);
        Assert.Equal(repaired, parse.List.Format());
    }

    [Fact]
    public void Entries_outside_the_catalogue_are_dropped()
    {
        // Group 0 has 4 decals, group 1 has 6.
        var parse = DecalList.Parse("1,5,0;0;0,0,4,0;0;0,2,0,0;0;0,-1,0,0;0;0,0,3,1;1;1", [4, 6]);

        // Only 1,5 and 0,3 remain, each the last index of its group; 2,0 names a third group and
        // -1,0 a negative one.
        Assert.True(parse.Repaired);
        Assert.Equal("1,5,0;0;0,0,3,1;1;1", parse.List.Format());
    }

    /// <summary>
    /// "5,1" and "3,0" do occur in the text, but across a decal and its colour, so a plain
    /// substring search would wrongly find them. 0,5 mixes the group of one entry with the decal of
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(2, 5, true)]
    [InlineData(0, 3, true)]
    [InlineData(5, 1, false)]
    [InlineData(0, 5, false)]
    [InlineData(3, 0, false)]
    public void Contains_tells_an_applied_decal(int group, int decal, bool expected)
    {
        Assert.Equal(expected, DecalList.Contains(TwoDecals, group, decal));
    }
}
