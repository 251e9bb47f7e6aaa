/*
 * Drives the widgets as a player would, through simulated pointer, keyboard and controller input
 * on a headless runtime. A test builds its elements with UiFixture, steps a frame to lay them out,
 * then sends input through helpers that step frames themselves, and checks state, rectangles and
 * the events its listeners recorded. Focus, pointer and held keys live in the fixture's UI and
 * input, so later steps in a test often depend on earlier ones. The pointer helpers take canvas
 * units, while raycasts and the raw input take window pixels. Elements later in hierarchy order
 * lie in front and are hit first.
 */
using System.Numerics;
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Tests.UI;

/// <summary>
/// xUnit makes a new instance for each case and each test creates its own fixture, so focus, held
/// keys and scroll positions do not leak between tests.
/// </summary>
public class WidgetTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]   // ultra-wide: the canvas gets wider, corners stay pinned
    [InlineData(800, 900)]
    public void Layout_follows_the_window(float w, float h)
    {
        using var f = new UiFixture();
        // Set before the first frame, so the only layout the test sees is the one for this window
        // size.
        f.Ui.WindowSize = new Vector2(w, h);
        var corner = f.Add<Panel>("Corner", null, p => p.Place(Vector2.One, new Vector2(200, 50), new Vector2(-20, -20)));
        var fill = f.Add<Button>("Fill", corner, b => b.Stretch(5));
        var full = f.Add<Panel>("Full", null, p => p.Stretch());
        f.Frame();

        var canvas = f.Ui.CanvasSize;
        // At 1920 x 1080 both sides are 1.5 times the reference, so the canvas is 1280 x 720
        // again. Other shapes give another canvas size, which is why the checks below are made
        // relative to it.
        Assert.Equal(new Vector2(w, h) / f.Ui.ScaleFactor, canvas);
        Assert.Equal(new UiRect(0, 0, canvas.X, canvas.Y), full.Rect);
        Assert.Equal(canvas.X - 20, corner.Rect.XMax, 3);
        Assert.Equal(canvas.Y - 20, corner.Rect.YMax, 3);
        Assert.Equal(new Vector2(200, 50), corner.Rect.Size);
        // The margin of 5 comes off each side of the 200 x 50 parent.
        Assert.Equal(new UiRect(corner.Rect.X + 5, corner.Rect.Y + 5, 190, 40), fill.Rect);

        // The hit test takes window pixels: the scaled centre of the button finds it (the full panel is
        // behind it in hierarchy order, but the later sibling is the full-screen one, so look below it).
        var hits = f.Ui.RaycastAll(fill.ScreenRect.Center);
        // Front to back: the full panel was added last, and a child lies over its parent.
        Assert.Equal([full, fill, corner], hits);
    }

    [Fact]
    public void Pivot_changes_keep_the_rect_and_size_grows_around_the_pivot()
    {
        using var f = new UiFixture();
        var e = f.AddAt<UiElement>("Box", null, 100, 100, 200, 50);
        // The pivot moves from the top-left corner to the centre of the 200 x 50 box. The anchored
        // position takes up the difference, (100 + 100, 100 + 25), so that the rectangle stays
        // where it was.
        e.Pivot = new Vector2(0.5f, 0.5f);
        f.Frame();
        Assert.Equal(new UiRect(100, 100, 200, 50), e.Rect);
        Assert.Equal(new Vector2(200, 125), e.AnchoredPosition);
        // The box now shrinks around its centre (200, 125): half of 100 x 10 on either side gives
        // 150 to 250 and 120 to 130.
        e.SizeDelta = new Vector2(100, 10);
        f.Frame();
        Assert.Equal(new UiRect(150, 120, 100, 10), e.Rect);
    }

    [Fact]
    public void Toggle_flips_by_click_and_enter_and_loads_silently()
    {
        using var f = new UiFixture();
        var changes = new List<bool>();
        var t = f.AddAt<Toggle>("Sound", null, 100, 100, 200, 40, t => t.OnValueChanged.AddListener(changes.Add));
        // The listener is already attached, so a notification from here would show up as an extra
        // leading true in the list checked at the end.
        t.SetIsOnWithoutNotify(true);
        f.Frame();
        // The click also gives the toggle the focus, which the Enter below relies on.
        f.Click(new Vector2(150, 120));
        Assert.False(t.IsOn);
        f.Tap(Key.Enter);
        Assert.True(t.IsOn);
        t.Interactable = false;
        f.Tap(Key.Enter);                        // disabled: the focus is dropped and nothing flips
        Assert.True(t.IsOn);
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fits_content()
    {
        using var f = new UiFixture();
        // The height of 10 is only a starting value; fitting the content replaces it. The width
        // stays at 300.
        var list = f.AddAt<UiElement>("List", null, 100, 100, 300, 10, e =>
        {
            e.Layout = ChildLayout.Vertical;
            e.LayoutSpacing = 10;
            e.LayoutPadding = 5;
            e.FitContent = true;
        });
        // The width of 0 does not matter: the vertical layout gives each child the list's width
        // less the padding, 300 - 2 * 5 = 290.
        var a = f.Add<Button>("A", list, b => b.SizeDelta = new Vector2(0, 40));
        var hidden = f.Add<Button>("Hidden", list, b => b.SizeDelta = new Vector2(0, 40));
        // A hidden child takes neither its height nor a spacing, so C follows A directly at 105 +
        // 40 + 10 = 155.
        hidden.GameObject.SetActive(false);
        var c = f.Add<Button>("C", list, b => b.SizeDelta = new Vector2(0, 60));
        f.Frame();

        Assert.Equal(new UiRect(105, 105, 290, 40), a.Rect);
        Assert.Equal(new UiRect(105, 155, 290, 60), c.Rect);
        Assert.Equal(5 + 40 + 10 + 60 + 5, list.Rect.Height);
        Assert.DoesNotContain(hidden, f.Ui.Elements);
    }

    /// <summary>
    /// Press point, release point and expected clicks, for a button covering 100 to 300 across and
    /// 100 to 140 down.
    /// </summary>
    public static TheoryData<float, float, float, float, int> ClickCases => new()
    {
        { 150, 120, 150, 120, 1 },  // press and release inside
        { 150, 120, 600, 500, 0 },  // released outside
        { 600, 500, 150, 120, 0 },  // pressed outside, released inside
        { 101, 101, 299, 139, 1 },  // moved within the button
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Button_clicks_only_on_press_and_release_inside(float px, float py, float rx, float ry, int clicks)
    {
        using var f = new UiFixture();
        int count = 0;
        var b = f.AddAt<Button>("Play", null, 100, 100, 200, 40, b => b.OnClick.AddListener(() => count++));
        f.Frame();
        f.Press(new Vector2(px, py));
        // Moves with the pointer still held, so the release happens at a place the UI has already
        // seen the drag reach.
        f.Move(new Vector2(rx, ry));
        f.Release(new Vector2(rx, ry));
        Assert.Equal(clicks, count);
        // The pressed state must clear wherever the pointer is let go, even when no click counts.
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Disabled_groups_and_covering_panels_stop_clicks()
    {
        using var f = new UiFixture();
        // One counter runs through the whole test. It stays at 0 while each obstacle is in place
        // and reaches 1 at the end, which shows that the click point was right all along.
        int count = 0;
        var screen = f.Add<UiElement>("Screen", null, e => e.Stretch());
        var group = screen.GameObject.AddComponent<CanvasGroup>();
        var b = f.AddAt<Button>("Play", screen, 100, 100, 200, 40, b => b.OnClick.AddListener(() => count++));
        var click = new Vector2(150, 120);
        f.Frame();

        b.Interactable = false;
        f.Click(click);
        Assert.Equal(0, count);
        Assert.Equal(SelectionState.Disabled, b.State);

        b.Interactable = true;
        // The group sits on the parent screen, so the button is blocked although its own
        // Interactable is true.
        group.Interactable = false;
        f.Click(click);
        Assert.Equal(0, count);

        group.Interactable = true;
        // A later top-level panel lies in front and takes the pointer, though it does nothing with
        // the click itself.
        var cover = f.AddAt<Panel>("Dialog", null, 0, 0, 400, 400);
        f.Frame();
        f.Click(click);
        Assert.Equal(0, count);

        cover.GameObject.SetActive(false);
        f.Frame();
        f.Click(click);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Slider_follows_drag_and_steps_with_keys()
    {
        using var f = new UiFixture();
        var values = new List<float>();
        var s = f.AddAt<Slider>("Scale", null, 100, 100, 440, 40, s =>
        {
            s.MinValue = 0;
            s.MaxValue = 10;
            // Set after the bounds that constrain it and before the listener is attached, so the
            // starting value is not recorded.
            s.Value = 5;
            s.OnValueChanged.AddListener(values.Add);
        });
        int press = 0, release = 0;
        s.OnPress.AddListener(() => press++);
        s.OnRelease.AddListener(() => release++);
        f.Frame();

        // The knob's centre travels the width less half a 40-unit knob at each end: 120 to 520.
        f.Press(new Vector2(120, 120));
        Assert.Equal(0, s.Value, 3);
        // 100 of the 400 units of travel is a quarter of the range, 2.5. The pointer's height
        // plays no part here.
        f.Move(new Vector2(220, 130));
        Assert.Equal(2.5f, s.Value, 3);
        f.Move(new Vector2(900, 130));          // beyond the end clamps
        Assert.Equal(10, s.Value, 3);
        f.Release(new Vector2(900, 130));       // release outside: no jump back
        Assert.Equal(10, s.Value, 3);
        // The whole drag counts as one press and one release, and the value event fires only on a
        // change: the release at 10 adds no entry.
        Assert.Equal((1, 1), (press, release));
        Assert.Equal([0f, 2.5f, 10f], values);

        // Focused (it was pressed), the arrows step by a tenth of the range; whole numbers step by 1.
        f.Tap(Key.Left);
        Assert.Equal(9, s.Value, 3);
        s.WholeNumbers = true;
        // Lowering the maximum pulls the held 9 down to 3, so the next Left lands on 2.
        s.MaxValue = 3;
        f.Tap(Key.Left);
        Assert.Equal(2, s.Value);
        // The first Right reaches 3 and the second stays at the maximum.
        f.Tap(Key.Right);
        f.Tap(Key.Right);
        Assert.Equal(3, s.Value);
        Assert.Equal(s, f.Ui.Selected);        // left/right changed the value, not the focus
    }

    [Fact]
    public void Dropdown_opens_chooses_and_closes()
    {
        using var f = new UiFixture();
        var chosen = new List<int>();
        int behind = 0;
        // Spans 100 to 700 across and 160 to 200 down, so the open list hides its left part while
        // (550, 180) stays clear of the list.
        f.AddAt<Button>("Under", null, 100, 160, 600, 40, b => b.OnClick.AddListener(() => behind++));
        var dd = f.AddAt<Dropdown>("Sort", null, 100, 100, 300, 40, d =>
        {
            d.AddOptions(["Newest", "Upvoted", "Search", "Favorited ❤"]);
            d.OnValueChanged.AddListener(chosen.Add);
        });
        f.Frame();

        f.Click(new Vector2(200, 120));
        Assert.True(dd.IsExpanded);
        // Four options at 40 each make 160, starting at the header's lower edge.
        Assert.Equal(new UiRect(100, 140, 300, 160), dd.ListRect(f.Ui.CanvasSize));
        // The list opens below the 40-high header, one 40-high row per option: "Search" is the third row.
        f.Click(new Vector2(200, 140 + 2 * 40 + 20));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Search", dd.SelectedText);

        // A click outside an open list closes it and does not reach the button it lands on.
        f.Click(new Vector2(200, 120));
        f.Click(new Vector2(550, 180));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal(0, behind);
        // The same click now reaches the button, so it was the open list that swallowed the one
        // before.
        f.Click(new Vector2(550, 180));
        Assert.Equal(1, behind);

        // Keyboard: Enter opens on the current option, Down moves, Enter chooses; Esc closes unchanged.
        f.Ui.Select(dd);
        f.Tap(Key.Enter);
        Assert.True(dd.IsExpanded);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal(3, dd.Value);
        f.Tap(Key.Enter);
        // Up only moves the highlight. Escape discards it, so neither the value nor the list of
        // choices changes.
        f.Tap(Key.Up);
        f.Tap(Key.Escape);
        Assert.False(dd.IsExpanded);
        Assert.Equal(3, dd.Value);
        Assert.Equal([2, 3], chosen);

        // A caption set by hand replaces the shown text until a value is set, which brings back
        // that option's own text.
        dd.Caption = "my search";
        Assert.Equal("my search", dd.Caption);
        dd.Value = 0;
        Assert.Equal("Newest", dd.Caption);
    }

    [Fact]
    public void Input_field_types_edits_limits_and_submits()
    {
        using var f = new UiFixture();
        var ended = new List<string>();
        var submitted = new List<string>();
        var field = f.AddAt<InputField>("Search", null, 100, 100, 300, 40, i =>
        {
            i.CharacterLimit = 8;
            i.Placeholder = "Search...";
            i.OnEndEdit.AddListener(ended.Add);
            i.OnSubmitText.AddListener(submitted.Add);
        });
        f.Frame();

        f.Type("ignored");                      // not editing yet
        Assert.Equal("", field.Text);
        f.Click(new Vector2(150, 120));
        Assert.True(field.IsEditing);
        f.Type("Hello World");
        // Typing stops at the limit of 8 characters; the rest of the text is dropped.
        Assert.Equal("Hello Wo", field.Text);
        f.Tap(Key.Backspace);
        Assert.Equal("Hello W", field.Text);
        // The caret steps back to just before the W. Backspace then removes the space and the "!"
        // goes in at that spot, giving "Hello!W".
        f.Tap(Key.Left);
        f.Tap(Key.Backspace);
        f.Type("!");
        Assert.Equal("Hello!W", field.Text);
        // Enter submits and ends editing together, so both listeners get the text once.
        f.Tap(Key.Enter);
        Assert.False(field.IsEditing);
        Assert.Equal(["Hello!W"], submitted);
        Assert.Equal(["Hello!W"], ended);

        // Esc ends editing and restores the text editing began with, without going "back".
        int backs = 0;
        f.Ui.Back += () => backs++;
        f.Tap(Key.Enter);                        // focused: Enter starts editing again
        f.Type("xx");
        f.Tap(Key.Escape);
        Assert.Equal("Hello!W", field.Text);
        // The field uses up the Escape that cancels its editing, so the Back event does not fire.
        Assert.Equal(0, backs);
        Assert.Equal(["Hello!W"], submitted);

        // A click elsewhere ends editing and keeps the text.
        f.Click(new Vector2(150, 120));
        f.Type("Z");
        // Nothing lies at this point; pressing away from the field is enough to end editing.
        f.Click(new Vector2(900, 600));
        Assert.False(field.IsEditing);
        Assert.Equal("Hello!WZ", field.Text);
        // Only the last entry is compared, so this does not depend on what the cancelled edit
        // reported.
        Assert.Equal("Hello!WZ", ended[^1]);
    }

    [Theory]
    // Down passes over the nearer button behind the dialog; Tab wraps round inside the dialog.
    [InlineData("Top", Key.Down, "Lower")]
    [InlineData("Lower", Key.Tab, "Top")]
    public void Keys_move_the_focus_only_inside_an_open_modal_dialog(string from, Key key, string to)
    {
        using var f = new UiFixture();
        var behind = f.AddAt<Button>("Behind", null, 100, 160, 300, 40);
        // A child's position counts from its parent, so Top sits at (100, 100) and Lower at (100,
        // 380) on the canvas. Behind, at 160, would be the nearer step down from Top if the dialog
        // were not modal.
        var dialog = f.AddAt<Panel>("Dialog", null, 80, 80, 700, 400, d => d.Modal = true);
        var buttons = new[] { f.AddAt<Button>("Top", dialog, 20, 20, 200, 40), f.AddAt<Button>("Lower", dialog, 20, 300, 200, 40) };
        f.Frame();
        f.Ui.Select(buttons.Single(b => b.Name == from));

        f.Tap(key);
        Assert.Equal(to, f.Ui.Selected?.Name);

        // Closed, the screen behind is reachable again.
        dialog.GameObject.SetActive(false);
        f.Frame();
        // With the focus cleared, Tab starts from nothing and takes the first control it can
        // reach; the dialog's buttons are hidden, so that is Behind.
        f.Ui.Select(null);
        f.Tap(Key.Tab);
        Assert.Same(behind, f.Ui.Selected);
    }

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Down)]
    public void Tab_or_down_leaves_a_text_field_being_typed_in_for_the_control_below_and_keeps_the_text(Key key)
    {
        using var f = new UiFixture();
        var field = f.AddAt<InputField>("Name", null, 100, 100, 300, 40);
        var ok = f.AddAt<Button>("OK", null, 100, 200, 300, 40);
        f.Frame();
        f.Ui.Select(field);
        // Focus alone does not start editing; Enter does, and only then is typed text taken.
        f.Tap(Key.Enter);
        f.Type("Ada");
        Assert.True(field.IsEditing);

        // One tap must both end editing and move the focus. Unlike Escape, it keeps what was
        // typed.
        f.Tap(key);

        Assert.Same(ok, f.Ui.Selected);
        Assert.False(field.IsEditing);
        Assert.Equal("Ada", field.Text);
    }

    [Fact]
    public void Arrows_move_focus_and_enter_activates()
    {
        using var f = new UiFixture();
        var clicked = new List<string>();
        // Creates a button that logs its own name when clicked. The calls lay out two rows: Play
        // and Build above Garage, Settings and Off.
        Button Make(string name, float x, float y) =>
            f.AddAt<Button>(name, null, x, y, 200, 60, b => b.OnClick.AddListener(() => clicked.Add(name)));
        var play = Make("Play", 100, 100);
        var build = Make("Build", 400, 100);
        var garage = Make("Garage", 100, 250);
        var settings = Make("Settings", 400, 250);
        var off = Make("Off", 700, 250);
        off.Interactable = false;
        f.Frame();

        f.Tap(Key.Down);                         // nothing focused: the first control takes focus
        Assert.Equal(play, f.Ui.Selected);
        // Moving by key also turns on the visible focus mark.
        Assert.True(f.Ui.ShowFocus);
        f.Tap(Key.Right);
        Assert.Equal(build, f.Ui.Selected);
        f.Tap(Key.Down);
        Assert.Equal(settings, f.Ui.Selected);
        f.Tap(Key.Right);                        // the disabled one is skipped: focus stays
        Assert.Equal(settings, f.Ui.Selected);
        f.Tap(Key.Left);
        Assert.Equal(garage, f.Ui.Selected);
        f.Tap(Key.Enter);
        Assert.Equal(["Garage"], clicked);

        // Tab goes through the controls in turn: Garage to Settings, then past the disabled Off
        // and round to Play.
        f.Tap(Key.Tab);
        Assert.Equal(settings, f.Ui.Selected);
        f.Tap(Key.Tab);
        Assert.Equal(play, f.Ui.Selected);       // wraps
        // Shift is pressed and held, not tapped, so that it is still down while Tab goes down; it
        // then reverses the direction. It has to be released again before the steps that follow.
        f.Input.Press(Key.LeftShift);
        f.Tap(Key.Tab);
        Assert.Equal(settings, f.Ui.Selected);
        f.Input.Release(Key.LeftShift);

        // A controller works the same: d-pad moves, South activates.
        f.Input.ControllerConnected = true;
        // Each button is held for a frame of its own, so the focus has moved up from Settings to
        // Build before South activates it.
        f.Input.SetButton(ControllerButton.DpadUp, true);
        f.Frame();
        f.Input.SetButton(ControllerButton.DpadUp, false);
        f.Input.SetButton(ControllerButton.South, true);
        f.Frame();
        f.Input.SetButton(ControllerButton.South, false);
        f.Frame();
        Assert.Equal(build, f.Ui.Selected);
        Assert.Equal(["Garage", "Build"], clicked);

        // Hiding the focused control drops the focus.
        build.GameObject.SetActive(false);
        f.Frame();
        Assert.Null(f.Ui.Selected);
    }

    [Fact]
    public void Escape_goes_to_the_front_most_back_handler_and_the_back_event()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        // Both panels carry a handler. Only the front-most visible one runs for each press,
        // followed by the Back event.
        var screen = f.Add<Panel>("Screen", null, p => p.Stretch());
        screen.GameObject.AddComponent<BackHandler>().OnBack.AddListener(() => log.Add("screen"));
        var dialog = f.AddAt<Panel>("Dialog", screen, 300, 200, 400, 300);
        dialog.GameObject.AddComponent<BackHandler>().OnBack.AddListener(() => log.Add("dialog"));
        f.Ui.Back += () => log.Add("event");
        f.Frame();

        f.Tap(Key.Escape);
        Assert.Equal(["dialog", "event"], log);

        // With the dialog hidden, its handler no longer counts and the screen's is next. East on
        // the controller does what Escape does on the keyboard.
        dialog.GameObject.SetActive(false);
        f.Input.ControllerConnected = true;
        f.Input.SetButton(ControllerButton.East, true);
        f.Frame();
        Assert.Equal(["dialog", "event", "screen", "event"], log);
    }

    [Fact]
    public void Scroll_list_scrolls_by_wheel_and_drag_within_its_content()
    {
        using var f = new UiFixture();
        var view = f.AddAt<ScrollRect>("Board", null, 100, 100, 400, 200);
        // Stretched to the view's width, while its height grows to fit the rows: 20 * 50 = 1000.
        // Less the 200 of the view, that leaves 800 to scroll.
        var content = f.Add<UiElement>("Content", view, c =>
        {
            c.Stretch();
            c.Layout = ChildLayout.Vertical;
            c.FitContent = true;
        });
        int rowClicks = 0;
        // ToList creates the rows once, here. Left lazy, the sequence would add twenty more
        // buttons each time it was read.
        var rows = Enumerable.Range(0, 20).Select(i => f.Add<Button>("DownloadLevel", content, b =>
        {
            b.SizeDelta = new Vector2(0, 50);
            b.OnClick.AddListener(() => rowClicks++);
        })).ToList();
        f.Frame(2);
        Assert.Equal(1000, view.ContentSize.Y);
        Assert.Equal(800, view.MaxOffset.Y);

        f.Input.PointerPosition = new Vector2(300, 200);
        f.Input.Scroll(-1);                     // wheel towards the user scrolls down
        f.Frame();
        // One wheel notch is 60 units. The larger turns below would overshoot by far and stop at
        // 800 and 0.
        Assert.Equal(60, view.ScrollOffset.Y);
        f.Input.Scroll(-100);
        f.Frame();
        Assert.Equal(800, view.ScrollOffset.Y);
        f.Input.Scroll(100);
        f.Frame();
        Assert.Equal(0, view.ScrollOffset.Y);

        // Dragging a row moves the list and does not click the row it started on.
        f.Press(new Vector2(300, 280));
        f.Move(new Vector2(300, 230));
        f.Move(new Vector2(300, 130));
        f.Release(new Vector2(300, 130));
        // The content follows the pointer: 280 to 130 is 150 units up, and the offset grows by the
        // same amount.
        Assert.Equal(150, view.ScrollOffset.Y);
        Assert.Equal(0, rowClicks);
        f.Press(new Vector2(300, 150));
        f.Move(new Vector2(300, 600));          // dragging down past the top clamps at 0
        f.Release(new Vector2(300, 600));
        Assert.Equal(0, view.ScrollOffset.Y);

        // Rows moved out of the view are clipped: a tap below the view does not reach row 4.
        f.Frame();
        // Back at offset 0, row 4 starts at 100 + 4 * 50 = 300, right at the view's lower edge.
        // Its rectangle is still laid out in full; only the hit test is clipped.
        Assert.Equal(new UiRect(100, 300, 400, 50), rows[4].Rect);
        Assert.DoesNotContain(rows[4], f.Ui.RaycastAll(new Vector2(300, 320)));
        // This tap lands in row 0. It is the first to count, so neither drag before it clicked a
        // row.
        f.Click(new Vector2(300, 125));
        Assert.Equal(1, rowClicks);

        // Focus moving down the list by keys scrolls the focused row into view.
        f.Ui.Select(rows[0]);
        // Row 6 ends at 350 in the content, so the list must scroll at least 150 to show all of it
        // in a view 200 high.
        for (int i = 0; i < 6; i++) f.Tap(Key.Down);
        Assert.Equal(rows[6], f.Ui.Selected);
        f.Frame();
        Assert.True(rows[6].Rect.YMax <= view.Rect.YMax + 0.01f);
        Assert.True(view.ScrollOffset.Y > 0);
    }

    [Fact]
    public void Copies_own_their_state_and_failing_listeners_are_logged()
    {
        using var f = new UiFixture();
        // One listener below throws on purpose. The host must not pass that error on, so that the
        // test can go on to find it in the log.
        f.Host.ThrowOnErrors = false;
        var log = new List<string>();
        // Built outside the runtime, so it is not on screen itself; the single "template" entry
        // comes from the copy, which carries over the listener.
        var template = new Torqlane.Engine.Core.GameObject("Row");
        var tb = template.AddComponent<Button>();
        tb.Place(Vector2.Zero, new Vector2(100, 40), new Vector2(10, 10));
        tb.OnClick.AddListener(() => log.Add("template"));

        var copy = f.Runtime.Instantiate(template).GetComponent<Button>()!;
        copy.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        copy.OnClick.AddListener(() => log.Add("copy"));
        f.Frame();
        f.Click(new Vector2(50, 30));

        Assert.Equal(["template", "copy"], log);   // the throwing listener did not stop the next one
        // Listeners added to the copy must not reach the template's own list.
        Assert.Equal(1, tb.OnClick.ListenerCount);
        Assert.Contains(f.Runtime.Log.Recent, e => e.Exception is InvalidOperationException);
    }
}
