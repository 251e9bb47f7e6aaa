/*
 * Tests two pieces of UI logic that need no window: editing a line of text, and choosing which
 * element gets the focus next. The editing tests drive a TextEditing object and read back its text
 * and caret. The focus tests pass plain rectangles or counts to FocusNavigation and expect an
 * index, with -1 when there is nowhere to go.
 */
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Tests.UI;

public class EditingAndFocusTests
{
    [Theory]
    [InlineData(ContentType.Standard, 0, "Hi there!", "Hi there!")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(ContentType.IntegerNumber, 0, "-1-2a3", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "-1.2.3", "-1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c1", "abc1")]
    [InlineData(ContentType.Name, 0, "Ann_B-2 !", "Ann_B-2 ")]
    [InlineData(ContentType.Standard, 0, "a\tb\n\r", "ab")]
    public void Typing_respects_content_type_and_limit(ContentType type, int limit, string typed, string expected)
    {
        // A limit of 0 means no limit: the nine characters of "Hi there!" all pass, while a limit
        // of 4 cuts "abcdef" to "abcd".
        var e = new TextEditing { ContentType = type, CharacterLimit = limit };
        e.Insert(typed);
        Assert.Equal(expected, e.Text);
    }

    [Fact]
    public void Caret_edits_in_place()
    {
        var e = new TextEditing { Text = "abc" };
        Assert.Equal(3, e.Caret);
        e.MoveCaret(-1);
        e.Insert('X');
        Assert.Equal("abXc", e.Text);
        Assert.True(e.Backspace());
        // Backspace took the X and left the caret at 2, before the c, so Delete removes the c.
        Assert.True(e.Delete());
        Assert.Equal("ab", e.Text);
        e.Caret = 0;
        Assert.False(e.Backspace());
        // A caret beyond the end is pulled back to the text length, here 2, where Delete has
        // nothing to remove.
        e.Caret = 99;
        Assert.Equal(2, e.Caret);
        Assert.False(e.Delete());
    }

    [Fact]
    public void Setting_text_cuts_to_limit_and_password_masks()
    {
        // Initialisers run in the order written, so the limit is already in place when Text is
        // assigned.
        var e = new TextEditing { CharacterLimit = 3, ContentType = ContentType.Password, Text = "secret" };
        Assert.Equal("sec", e.Text);
        Assert.Equal("***", e.DisplayText);
    }

    // A 3 x 2 grid of 100 x 40 buttons with 20-unit gaps, plus a wide button below.
    private static readonly UiRect[] Grid =
    [
        new(0, 0, 100, 40), new(120, 0, 100, 40), new(240, 0, 100, 40),
        new(0, 60, 100, 40), new(120, 60, 100, 40), new(240, 60, 100, 40),
        new(0, 120, 340, 40),
    ];

    [Theory]
    [InlineData(0, NavDirection.Right, 1)]
    [InlineData(1, NavDirection.Down, 4)]
    [InlineData(4, NavDirection.Up, 1)]
    [InlineData(5, NavDirection.Left, 4)]
    [InlineData(2, NavDirection.Right, -1)]  // nothing further right
    [InlineData(0, NavDirection.Up, -1)]
    [InlineData(5, NavDirection.Down, 6)]    // the wide button is reached from any column
    [InlineData(6, NavDirection.Up, 4)]      // and leads back to the column above its centre
    public void Arrow_moves_to_nearest_in_direction(int from, NavDirection dir, int expected)
    {
        // The starting rectangle is among the candidates too, so the search must not return it.
        // From the wide button, whose centre is at x = 170, Up gives index 4, centred at 120 + 50
        // = 170.
        Assert.Equal(expected, FocusNavigation.FindNearest(Grid[from], Grid, dir));
    }

    [Fact]
    public void Same_row_wins_over_a_nearer_diagonal()
    {
        UiRect from = new(0, 0, 50, 50);
        UiRect diagonal = new(60, 70, 50, 50);
        UiRect sameRow = new(200, 0, 50, 50);
        // The diagonal is only 10 units to the right but lies wholly below the starting row; the
        // other is 150 units away yet level with it, and must win.
        Assert.Equal(1, FocusNavigation.FindNearest(from, [diagonal, sameRow], NavDirection.Right));
    }

    [Theory]
    [InlineData(-1, 3, false, 0)]
    [InlineData(-1, 3, true, 2)]
    [InlineData(2, 3, false, 0)]
    [InlineData(0, 3, true, 2)]
    [InlineData(0, 0, false, -1)]
    public void Tab_cycles_with_wrap(int current, int count, bool back, int expected)
    {
        // A current index of -1 means nothing has focus: Tab then starts at the first element and
        // back-Tab at the last, index 2 of 3.
        Assert.Equal(expected, FocusNavigation.Cycle(current, count, back));
    }
}
