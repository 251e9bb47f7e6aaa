using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>
/// A scrolling view: its child elements (the content, usually one child with a vertical layout and
/// <see cref="UiElement.FitContent"/>) are clipped to this rectangle and moved by the scroll offset.
/// The wheel, a drag anywhere on the content and the scrollbar thumb scroll it; the offset never passes
/// either end of the content.
/// </summary>
public class ScrollRect : UiElement
{
    private ScrollModel _vertical = new();
    private ScrollModel _horizontal = new();
    private Vector2 _dragStartOffset;
    private bool _draggingThumb;

    public ScrollRect() => RaycastTarget = true;

    /// <summary>Scrolls up and down (the default).</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Scrolls left and right.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Reference units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Show a scrollbar when the content is taller than the view.</summary>
    public bool ShowScrollbar { get; set; } = true;

    /// <summary>Current offset: how far the content has moved up (y) and left (x), in reference units.</summary>
    public Vector2 ScrollOffset
    {
        get => new(_horizontal.Offset, _vertical.Offset);
        set
        {
            _horizontal.Offset = value.X;
            _vertical.Offset = value.Y;
        }
    }

    /// <summary>Vertical position as a fraction: 0 at the top of the content, 1 at its end.</summary>
    public float VerticalNormalized { get => _vertical.Normalized; set => _vertical.Normalized = value; }

    /// <summary>Largest offset the content allows on each axis.</summary>
    public Vector2 MaxOffset => new(_horizontal.MaxOffset, _vertical.MaxOffset);

    /// <summary>Size of the content, the union of the children's rectangles, at the last layout pass.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Raised with the new offset whenever scrolling moves the content.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Core.Component source)
    {
        base.OnCloned(source);
        OnValueChanged = OnValueChanged.Copy();
        _vertical = new ScrollModel();
        _horizontal = new ScrollModel();
        _draggingThumb = false;
    }

    protected internal override Vector2 ChildOffset => -ScrollOffset;
    protected internal override UiRect? ChildClip => Rect;
    protected internal override bool WantsDrag => true;
    protected internal override bool WantsScroll => true;

    protected internal override void OnChildrenLaidOut()
    {
        // Children were laid out at the current offset; measure their extent back in unscrolled terms.
        float minX = Rect.X, minY = Rect.Y, maxX = Rect.X, maxY = Rect.Y;
        var offset = ScrollOffset;
        foreach (var child in UiHierarchy.ChildElements(this))
        {
            var r = child.Rect.Offset(offset);
            maxX = MathF.Max(maxX, r.XMax);
            maxY = MathF.Max(maxY, r.YMax);
            minX = MathF.Min(minX, r.X);
            minY = MathF.Min(minY, r.Y);
        }
        ContentSize = new Vector2(maxX - minX, maxY - minY);
        _vertical.ViewLength = Rect.Height;
        _vertical.ContentLength = Vertical ? ContentSize.Y : 0;
        _horizontal.ViewLength = Rect.Width;
        _horizontal.ContentLength = Horizontal ? ContentSize.X : 0;
    }

    /// <summary>Scrolls by a number of reference units (positive moves towards the end).</summary>
    public void ScrollBy(Vector2 delta) => SetOffset(ScrollOffset + delta);

    /// <summary>Scrolls the least amount that brings <paramref name="r"/> (a rectangle of the content as laid out now) into view.</summary>
    public void ScrollIntoView(UiRect r)
    {
        var off = ScrollOffset;
        if (Vertical)
        {
            if (r.Y < Rect.Y) off.Y -= Rect.Y - r.Y;
            else if (r.YMax > Rect.YMax) off.Y += MathF.Min(r.YMax - Rect.YMax, r.Y - Rect.Y);
        }
        if (Horizontal)
        {
            if (r.X < Rect.X) off.X -= Rect.X - r.X;
            else if (r.XMax > Rect.XMax) off.X += MathF.Min(r.XMax - Rect.XMax, r.X - Rect.X);
        }
        SetOffset(off);
    }

    private void SetOffset(Vector2 value)
    {
        var before = ScrollOffset;
        ScrollOffset = value;
        if (ScrollOffset != before) OnValueChanged.Invoke(ScrollOffset);
    }

    protected internal override bool OnScroll(float notches)
    {
        if (!_vertical.CanScroll && !_horizontal.CanScroll) return false;
        // The wheel is taken even at an end, so an enclosing view does not start moving instead.
        if (Vertical && _vertical.CanScroll) ScrollBy(new Vector2(0, -notches * WheelStep));
        else if (Horizontal) ScrollBy(new Vector2(-notches * WheelStep, 0));
        return true;
    }

    protected internal override void OnPointerDown(UiPointer pointer)
    {
        _draggingThumb = ShowScrollbar && _vertical.CanScroll && ScrollbarTrack.Inset(-6).Contains(pointer.Position);
        _dragStartOffset = ScrollOffset;
        if (_draggingThumb) JumpThumb(pointer.Position.Y);
    }

    // A drag handed over from a control inside the list starts here without a press on the view itself.
    protected internal override void OnBeginDrag(UiPointer pointer)
    {
        if (!_draggingThumb) _dragStartOffset = ScrollOffset;
    }

    protected internal override void OnDrag(UiPointer pointer)
    {
        if (_draggingThumb)
        {
            JumpThumb(pointer.Position.Y);
            return;
        }
        var moved = pointer.Position - pointer.PressPosition;
        SetOffset(new Vector2(Horizontal ? _dragStartOffset.X - moved.X : _dragStartOffset.X, Vertical ? _dragStartOffset.Y - moved.Y : _dragStartOffset.Y));
    }

    protected internal override void OnPointerUp(UiPointer pointer) => _draggingThumb = false;

    private UiRect ScrollbarTrack => new(Rect.XMax - 12, Rect.Y + 4, 8, MathF.Max(0, Rect.Height - 8));

    private void JumpThumb(float y)
    {
        var track = ScrollbarTrack;
        var (_, length) = _vertical.Thumb(track.Height);
        float free = track.Height - length;
        if (free <= 0) return;
        float t = (y - track.Y - length / 2) / free;
        var before = ScrollOffset;
        _vertical.Normalized = t;
        if (ScrollOffset != before) OnValueChanged.Invoke(ScrollOffset);
    }

    protected internal override void Draw(UiDrawContext ctx) { }

    /// <summary>Drawn after the content so the bar sits on top of it.</summary>
    internal void DrawScrollbar(UiDrawContext ctx)
    {
        if (!ShowScrollbar || !_vertical.CanScroll) return;
        var track = ScrollbarTrack;
        ctx.FillRect(track, ctx.Faded(ctx.Theme.Track, EffectiveAlpha * 0.8f), 4);
        var (start, length) = _vertical.Thumb(track.Height, 24);
        ctx.FillRect(new UiRect(track.X, track.Y + start, track.Width, length), ctx.Faded(ctx.Theme.TextMuted, EffectiveAlpha), 4);
    }
}
