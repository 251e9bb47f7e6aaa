/*
 * Checks that the UI's element list and text layout keep up with changes made between frames. The
 * first and last tests build on UiFixture, change objects, step a frame and compare what the UI
 * then holds. The middle one uses a bare HeadlessHost, because the fixture installs the UI in its
 * constructor and the test needs an element that exists before that. Elements runs from back to
 * front, so a raycast at a shared point returns the last element covering it.
 */
using System.Numerics;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Tests.UI;

/// <summary>The UI keeps its own list of elements; these change the hierarchy under it while frames run.</summary>
public class HierarchyChangeTests
{
    private static readonly Vector2 Spot = new(50, 50);

    [Fact]
    public void Elements_switched_moved_reordered_and_removed_mid_run_are_laid_out_in_hierarchy_order()
    {
        using var f = new UiFixture();
        // UI under a plain top-level object, among objects with no UI at all.
        var world = f.Runtime.CreateGameObject("World");
        f.Runtime.CreateGameObject("Prop", world.Transform);
        var a = f.Runtime.CreateGameObject("A", world.Transform).AddComponent<Panel>();
        a.Place(Vector2.Zero, new Vector2(100, 100));
        var b = f.AddAt<Panel>("B", null, 0, 0, 100, 100);
        f.Frame();
        Assert.Equal([a, b], f.Ui.Elements);
        Assert.Same(b, f.Ui.Raycast(f.Px(Spot)));

        // Disabling the component alone is enough to drop it from the list, and the panel it
        // covered becomes the hit.
        b.Enabled = false;
        f.Frame();
        Assert.Equal([a], f.Ui.Elements);
        Assert.Same(a, f.Ui.Raycast(f.Px(Spot)));

        b.Enabled = true;
        a.Transform.SetParent(b.Transform, false);        // A now lies over B and takes B's rectangle as parent
        f.Frame();
        Assert.Equal([b, a], f.Ui.Elements);
        Assert.Same(a, f.Ui.Raycast(f.Px(Spot)));

        // A parent comes before its children, so moving C to first sibling puts it between B and
        // A, not ahead of B.
        var c = f.AddAt<Panel>("C", b, 0, 0, 100, 100);
        c.Transform.SetAsFirstSibling();
        f.Frame();
        Assert.Equal([b, c, a], f.Ui.Elements);

        a.Transform.SetParent(null, false);                // top-level again: top-level objects draw in creation order, A before B
        world.SetActive(false);
        f.Frame();
        Assert.Equal([a, b, c], f.Ui.Elements);
        Assert.Same(c, f.Ui.Raycast(f.Px(Spot)));

        // D is created under an inactive World, so it can only appear once World is switched on
        // again.
        var d = f.Runtime.CreateGameObject("D", world.Transform).AddComponent<Panel>();
        d.Place(Vector2.Zero, new Vector2(100, 100));
        world.SetActive(true);                             // World was created first, so it draws under the rest
        f.Frame();
        Assert.Equal([d, a, b, c], f.Ui.Elements);

        // B goes with its whole object, taking its child C along, while for A just the Panel
        // component is passed.
        f.Runtime.Destroy(b.GameObject);
        f.Runtime.Destroy(a);
        f.Frame();
        f.Frame();
        Assert.Equal([d], f.Ui.Elements);
        Assert.Same(d, f.Ui.Raycast(f.Px(Spot)));
    }

    [Fact]
    public void Elements_made_before_the_ui_is_installed_and_copies_made_after_are_found()
    {
        using var host = new HeadlessHost();
        var panel = host.Runtime.CreateGameObject("Early").AddComponent<Panel>();
        panel.Place(Vector2.Zero, new Vector2(100, 100));
        var ui = UiSystem.Install(host.Runtime);
        var copy = host.Runtime.Instantiate(panel);
        host.Step();
        Assert.Equal([panel, copy], ui.Elements);
    }

    [Fact]
    public void Text_lines_follow_changes_to_the_text_and_the_wrapping_width()
    {
        using var f = new UiFixture();
        var box = f.AddAt<UiElement>("Box", null, 0, 0, 1000, 100);
        var t = f.Add<Text>("Label", box, t => { t.Stretch(); t.Wrap = true; t.Value = "one two three"; });
        f.Frame();
        Assert.Equal(["one two three"], t.Lines);
        // One unit wider than "one two" leaves no room for the third word; the label stretches
        // with the box, so its wrapping width changes without the text being touched.
        box.SizeDelta = new Vector2(f.Ui.Font.Measure("one two", f.Ui.Theme.FontSize).X + 1, 100);
        f.Frame();
        Assert.Equal(["one two", "three"], t.Lines);
        t.Value = "one";
        f.Frame();
        Assert.Equal(["one"], t.Lines);
    }
}
