/*
 * Opens the editor on an empty slot and checks that a piece is current and the spawned pieces
 * match their records.
 */
namespace Torqlane.Content.Tests.Editor;

public class EditorSmokeTests
{
    [Fact]
    public void An_empty_slot_opens_with_a_cell_selected()
    {
        using var f = new EditorFixture();
        Assert.NotNull(f.Editor.current);
        f.AssertShownMatchesRecord();
    }
}
