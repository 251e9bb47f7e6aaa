using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.UI;

/// <summary>How an element arranges its child elements.</summary>
public enum ChildLayout
{
    /// <summary>Children place themselves with their own anchors and offsets.</summary>
    None,
    /// <summary>Children are stacked top to bottom, each as wide as the padded parent and as tall as its own height.</summary>
    Vertical,
    /// <summary>Children are placed left to right, each as tall as the padded parent and as wide as its own width.</summary>
    Horizontal,
}

/// <summary>
/// The rectangle of a UI object, placed in its parent element's rectangle (or the whole canvas) by anchors,
/// a pivot and offsets in reference units (1280 x 720 canvas, y downwards). Every widget derives from it;
/// a plain <see cref="UiElement"/> is an invisible container. Draw order follows the hierarchy: later
/// siblings and children are drawn over earlier ones and are hit by the pointer first.
/// </summary>
public class UiElement : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _offsetMin = new(-50, -50);
    private Vector2 _offsetMax = new(50, 50);

    /// <summary>Fraction of the parent's rectangle the top-left corner follows; (0,0) is the parent's top-left.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    /// <summary>Fraction of the parent's rectangle the bottom-right corner follows.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>The point of the rectangle, as a fraction of its size, that <see cref="AnchoredPosition"/> places and <see cref="SizeDelta"/> grows around.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            // Keep the rectangle where it is; only the reference point moves.
            var size = SizeDelta;
            _pivot = value;
            var pos = _offsetMin + size * value;
            (_offsetMin, _offsetMax) = RectLayout.OffsetsFrom(pos, size, value);
        }
    }

    /// <summary>Offset of the top-left corner from its anchor, in reference units.</summary>
    public Vector2 OffsetMin { get => _offsetMin; set => _offsetMin = value; }

    /// <summary>Offset of the bottom-right corner from its anchor, in reference units.</summary>
    public Vector2 OffsetMax { get => _offsetMax; set => _offsetMax = value; }

    /// <summary>Position of the pivot relative to the anchor point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => _offsetMin + SizeDelta * _pivot;
        set => (_offsetMin, _offsetMax) = RectLayout.OffsetsFrom(value, SizeDelta, _pivot);
    }

    /// <summary>Size added to the span between the anchors; the full size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _offsetMax - _offsetMin;
        set => (_offsetMin, _offsetMax) = RectLayout.OffsetsFrom(AnchoredPosition, value, _pivot);
    }

    /// <summary>Whether the pointer can hit this element. Containers and texts let it pass by default.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>
    /// While this element is shown, arrows, Tab and the d-pad move the focus only among the controls inside it
    /// (the front-most such element wins): a dialog over a screen keeps the focus from walking onto the screen.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>How the children are arranged (see <see cref="ChildLayout"/>).</summary>
    public ChildLayout Layout { get; set; }

    /// <summary>Gap between children arranged by <see cref="Layout"/>, in reference units.</summary>
    public float LayoutSpacing { get; set; }

    /// <summary>Inner margin on every side for children arranged by <see cref="Layout"/>.</summary>
    public float LayoutPadding { get; set; }

    /// <summary>With a <see cref="Layout"/>, grow or shrink this element to hold all its children (used for scroll content).</summary>
    public bool FitContent { get; set; }

    /// <summary>The rectangle resolved at the last layout pass, in reference units.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle in window pixels at the last layout pass.</summary>
    public UiRect ScreenRect => Rect.Scaled(LastScale);

    /// <summary>Opacity from the enclosing canvas groups at the last layout pass (1 when none).</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>False when an enclosing canvas group turns interaction off.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    internal float LastScale { get; set; } = 1f;
    internal UiRect? Clip { get; set; }
    internal bool BlocksRaycasts { get; set; } = true;
    internal int Order { get; set; }
    internal UiElement? ParentElement { get; set; }
    internal List<UiElement> ChildElementsList { get; private set; } = [];

    /// <summary>
    /// A copy made by Instantiate owns its own state: derived widgets copy their events (with the
    /// template's listeners) and models here; they must call this base.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        ChildElementsList = [];
        ParentElement = null;
        Clip = null;
    }

    /// <summary>Sets anchors and offsets so the element fills its parent, inset by <paramref name="margin"/>.</summary>
    public void Stretch(float margin = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _offsetMin = new Vector2(margin, margin);
        _offsetMax = new Vector2(-margin, -margin);
    }

    /// <summary>Anchors the element at one point of its parent (x, y as fractions) with the same pivot, size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = anchor;
        (_offsetMin, _offsetMax) = RectLayout.OffsetsFrom(offset, size, anchor);
    }

    /// <summary>Draws the element. Window host only; <paramref name="ctx"/> converts reference units to pixels.</summary>
    protected internal virtual void Draw(UiDrawContext ctx) { }

    /// <summary>Offset applied to the children's rectangles (scroll views move their content with it).</summary>
    protected internal virtual Vector2 ChildOffset => Vector2.Zero;

    /// <summary>The rectangle children are clipped to, or null when they are not clipped.</summary>
    protected internal virtual UiRect? ChildClip => null;

    /// <summary>Called after the element's rectangle was resolved and before its children are.</summary>
    protected internal virtual void OnLayout() { }

    /// <summary>Called after every child of this element has been laid out.</summary>
    protected internal virtual void OnChildrenLaidOut() { }

    /// <summary>True for elements that take presses and clicks (they, not their children, receive them).</summary>
    protected internal virtual bool WantsPointer => false;

    /// <summary>True for elements that follow a dragged pointer (sliders, scroll views).</summary>
    protected internal virtual bool WantsDrag => false;

    /// <summary>True for elements that take the mouse wheel.</summary>
    protected internal virtual bool WantsScroll => false;

    /// <summary>The pointer came over the element (only elements that want the pointer).</summary>
    protected internal virtual void OnPointerEnter() { }
    /// <summary>The pointer left the element.</summary>
    protected internal virtual void OnPointerExit() { }
    /// <summary>The pointer was pressed on the element.</summary>
    protected internal virtual void OnPointerDown(UiPointer pointer) { }
    /// <summary>A press that began on the element ended, wherever the pointer is.</summary>
    protected internal virtual void OnPointerUp(UiPointer pointer) { }

    /// <summary>A press and release both inside this element.</summary>
    protected internal virtual void OnPointerClick(UiPointer pointer) { }

    /// <summary>The pointer moved while pressed on this element (or handed over to it as a drag).</summary>
    protected internal virtual void OnDrag(UiPointer pointer) { }

    /// <summary>A drag began: the press moved beyond the click slop.</summary>
    protected internal virtual void OnBeginDrag(UiPointer pointer) { }

    /// <summary>The drag ended with the release.</summary>
    protected internal virtual void OnEndDrag(UiPointer pointer) { }

    /// <summary>Mouse wheel over the element, in notches (positive away from the user); true when used.</summary>
    protected internal virtual bool OnScroll(float notches) => false;
}

/// <summary>The primary pointer as a widget sees it, in reference units.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 PressPosition, Vector2 Delta);
