using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>
/// A drop-down list of text options. Clicking the header (or Enter) opens the list over everything else;
/// a click on an option, or Enter on the highlighted one, chooses it and closes the list; a click outside
/// or Esc closes it unchanged. While open, the list takes the pointer and the keys.
/// </summary>
public class Dropdown : Selectable
{
    private List<string> _options = [];
    private ScrollModel _listScroll = new();
    private int _value;
    private int _highlight = -1;
    private int _pressedItem = -1;
    private string? _caption;

    /// <summary>Most options shown at once; a longer list scrolls.</summary>
    public int MaxVisibleOptions { get; set; } = 6;

    /// <summary>The option texts. Change them through <see cref="AddOptions"/>, <see cref="ClearOptions"/> or <see cref="SetOptions"/>.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>Index of the chosen option, kept within the options; setting a new index raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value) return;
            _value = v;
            _caption = null;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The chosen option's text, or "" with no options.</summary>
    public string SelectedText => _value < _options.Count ? _options[_value] : "";

    /// <summary>The header's text: <see cref="SelectedText"/> unless set (a search term shown as the caption); choosing an option resets it.</summary>
    public string Caption
    {
        get => _caption ?? SelectedText;
        set => _caption = value;
    }

    /// <summary>Raised with the new index whenever <see cref="Value"/> changes.</summary>
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>Raised on every click of the header, opening or closing the list.</summary>
    public UiEvent OnHeaderClick { get; private set; } = new();

    protected internal override void OnCloned(Core.Component source)
    {
        base.OnCloned(source);
        OnValueChanged = OnValueChanged.Copy();
        OnHeaderClick = OnHeaderClick.Copy();
        _options = [.. _options];
        _listScroll = new ScrollModel();
        IsExpanded = false;
        _pressedItem = -1;
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded { get; private set; }

    /// <summary>The option the keyboard or pointer points at in the open list, or -1.</summary>
    public int HighlightedOption => _highlight;

    /// <summary>Chooses an option without raising <see cref="OnValueChanged"/> (loading a stored setting).</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        _caption = null;
    }

    /// <summary>Appends options; a null text is shown as "".</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options) _options.Add(o ?? "");
        _value = Clamp(_value);
    }

    /// <summary>Removes every option; the value becomes 0.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Hide();
    }

    /// <summary>Replaces every option; the value is kept where it is still in range.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        AddOptions(options);
    }

    /// <summary>Removes one option; the value keeps pointing at the same option where it still exists.</summary>
    public void RemoveOption(int index)
    {
        if ((uint)index >= (uint)_options.Count) return;
        _options.RemoveAt(index);
        if (index < _value) _value--;
        _value = Clamp(_value);
        if (_options.Count == 0) Hide();
    }

    /// <summary>Opens the list (when interactable and there is something to choose).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable || _options.Count == 0) return;
        IsExpanded = true;
        _highlight = _value;
        _listScroll.ContentLength = _options.Count;
        _listScroll.ViewLength = VisibleCount;
        ScrollToHighlight();
        UiSystem.Of(this)?.SetOverlay(this);
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        if (!IsExpanded) return;
        IsExpanded = false;
        _pressedItem = -1;
        UiSystem.Of(this)?.ClearOverlay(this);
    }

    protected internal override void OnPointerClick(UiPointer pointer) => ClickHeader();

    protected internal override void OnSubmit()
    {
        if (IsExpanded) Choose(_highlight);
        else ClickHeader();
    }

    protected internal override bool OnNavigate(NavDirection direction)
    {
        if (!IsExpanded) return false;
        if (direction is NavDirection.Up or NavDirection.Down)
        {
            _highlight = Math.Clamp(_highlight + (direction == NavDirection.Down ? 1 : -1), 0, _options.Count - 1);
            ScrollToHighlight();
        }
        return true;
    }

    protected internal override bool OnCancel()
    {
        if (!IsExpanded) return false;
        Hide();
        return true;
    }

    protected internal override void OnDeselected() => Hide();

    private void ClickHeader()
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide();
        else Show();
        OnHeaderClick.Invoke();
    }

    private void Choose(int index)
    {
        Hide();
        if ((uint)index < (uint)_options.Count) Value = index;
    }

    private int Clamp(int v) => _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);

    private int VisibleCount => Math.Max(1, Math.Min(_options.Count, MaxVisibleOptions));

    private float ItemHeight => Math.Clamp(Rect.Height, 28f, 56f);

    private void ScrollToHighlight()
    {
        if (_highlight < 0) return;
        if (_highlight < _listScroll.Offset) _listScroll.Offset = _highlight;
        else if (_highlight >= _listScroll.Offset + VisibleCount) _listScroll.Offset = _highlight - VisibleCount + 1;
    }

    /// <summary>The open list's rectangle: below the header, or above it when the canvas has no room below.</summary>
    internal UiRect ListRect(Vector2 canvasSize)
    {
        // Options may change while the list is open.
        _listScroll.ContentLength = _options.Count;
        _listScroll.ViewLength = VisibleCount;
        float h = VisibleCount * ItemHeight;
        float y = Rect.YMax;
        if (y + h > canvasSize.Y && Rect.Y - h >= 0) y = Rect.Y - h;
        return new UiRect(Rect.X, y, Rect.Width, h);
    }

    internal int ItemAt(Vector2 point, Vector2 canvasSize)
    {
        var list = ListRect(canvasSize);
        if (!list.Contains(point)) return -1;
        int i = (int)((point.Y - list.Y) / ItemHeight + MathF.Round(_listScroll.Offset));
        return i < _options.Count ? i : -1;
    }

    internal void OverlayPointerDown(Vector2 point, Vector2 canvasSize) => _pressedItem = ItemAt(point, canvasSize);

    internal void OverlayPointerUp(Vector2 point, Vector2 canvasSize)
    {
        int item = ItemAt(point, canvasSize);
        if (item >= 0 && item == _pressedItem) Choose(item);
        _pressedItem = -1;
    }

    internal void OverlayHover(Vector2 point, Vector2 canvasSize)
    {
        int item = ItemAt(point, canvasSize);
        if (item >= 0) _highlight = item;
    }

    internal void OverlayScroll(float notches) => _listScroll.ScrollBy(-MathF.Sign(notches));

    protected internal override void Draw(UiDrawContext ctx)
    {
        var theme = ctx.Theme;
        ctx.FillRect(Rect, FillColor(theme), Radius(theme));
        float pad = theme.Padding * 0.75f;
        var textRect = new UiRect(Rect.X + pad, Rect.Y, MathF.Max(0, Rect.Width - pad * 2 - 24), Rect.Height);
        ctx.Text(Caption, textRect, theme.FontSize, ctx.Faded(theme.Text, EffectiveAlpha), TextAlignH.Left, TextAlignV.Middle, clip: true);
        float s = 7f, cx = Rect.XMax - pad - s, cy = Rect.Center.Y;
        var arrow = ctx.Faded(theme.TextMuted, EffectiveAlpha);
        if (IsExpanded) ctx.Triangle(new(cx - s, cy + s * 0.5f), new(cx + s, cy + s * 0.5f), new(cx, cy - s * 0.5f), arrow);
        else ctx.Triangle(new(cx - s, cy - s * 0.5f), new(cx, cy + s * 0.5f), new(cx + s, cy - s * 0.5f), arrow);
    }

    internal void DrawOverlay(UiDrawContext ctx)
    {
        var theme = ctx.Theme;
        var list = ListRect(ctx.CanvasSize);
        ctx.FillRect(list.Offset(new Vector2(0, 4)), theme.Shadow, Radius(theme));
        // Opaque, so rows of a list underneath do not show through the options.
        var bg = theme.PanelBackground;
        ctx.FillRect(list, new Rendering.Color(bg.R * bg.A, bg.G * bg.A, bg.B * bg.A, 1f), Radius(theme));
        ctx.PushClip(list);
        int first = (int)MathF.Round(_listScroll.Offset);
        float pad = theme.Padding * 0.75f;
        for (int i = first; i < Math.Min(_options.Count, first + VisibleCount); i++)
        {
            var row = new UiRect(list.X, list.Y + (i - first) * ItemHeight, list.Width, ItemHeight);
            if (i == _highlight) ctx.FillRect(row.Inset(3), theme.ControlHover, Radius(theme) * 0.6f);
            var color = i == _value ? theme.Accent : theme.Text;
            ctx.Text(_options[i], new UiRect(row.X + pad, row.Y, row.Width - 2 * pad, row.Height), theme.FontSize, color, TextAlignH.Left, TextAlignV.Middle, clip: true);
        }
        ctx.PopClip();
        if (_listScroll.CanScroll)
        {
            var (start, length) = _listScroll.Thumb(list.Height);
            ctx.FillRect(new UiRect(list.XMax - 6, list.Y + start, 4, length), theme.TextMuted, 2);
        }
        ctx.OutlineRect(list, 1.5f, theme.PanelBorder, Radius(theme));
    }
}
