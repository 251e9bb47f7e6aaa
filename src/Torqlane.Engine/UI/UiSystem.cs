using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.UI;

/// <summary>
/// The UI layer of one runtime: lays out every <see cref="UiElement"/> on a 1280 x 720 reference canvas
/// scaled to the window, routes the primary pointer (presses, releases, clicks, drags, the wheel) to the
/// front-most control under it, moves keyboard and controller focus, raises "back" on Esc or controller B,
/// and draws everything in hierarchy order after the 3D pass. Headless, everything but drawing runs.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    /// <summary>Pointer travel, in reference units, after which a press becomes a drag (and a click inside a scroll list is cancelled).</summary>
    public const float DragThreshold = 10f;

    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.06f;

    private readonly GameRuntime _runtime;
    private readonly List<Entry> _entries = [];
    private readonly List<UiElement> _elements = [];
    private readonly List<Selectable> _navigable = [];
    private readonly UiInputFrame _input = new();
    private readonly Dictionary<string, float> _held = [];

    // Every element that joined the runtime and was not removed, whether switched on or not; from them the
    // objects holding or enclosing an element and the top-level objects to lay out from, so that a frame
    // walks the UI rather than the whole scene. Rebuilt when the runtime's hierarchy version moves.
    private readonly List<UiElement> _known = [];
    private readonly HashSet<GameObject> _uiObjects = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _roots = [];
    private readonly Stack<List<(GameObject Go, UiElement El)>> _childListPool = new();
    private long _seenHierarchy = -1;
    private UiRect _canvas;
    private float _scale = 1f;
    private Selectable? _selected;
    private UiElement? _modal;
    private Dropdown? _overlay;

    private UiElement? _hoverTarget;
    private UiElement? _pressTarget;
    private UiElement? _dragTarget;
    private Vector2 _pressPos;
    private Vector2 _lastPointer;
    private bool _dragging;
    private bool _pressConsumed;
    private bool _pressOnOverlay;
    private bool _hasWindow;
    private UiFont _font = UiFont.Approximate();
    private UiTextureCache? _textures;

    private readonly record struct Entry(UiElement Element, bool After);

    /// <summary>
    /// Creates the UI system for <paramref name="runtime"/> and registers it as an engine system and as a
    /// service, or returns the one already there: a second would lay out, draw and take input all over again.
    /// </summary>
    public static UiSystem Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet<UiSystem>(out var existing))
            return existing;
        var ui = new UiSystem(runtime);
        runtime.Services.Set(ui);
        runtime.AddSystem(ui);
        return ui;
    }

    private UiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        foreach (var go in runtime.Objects)
            foreach (var c in go.ComponentList)
                if (c is UiElement e && !e.IsDestroyed) _known.Add(e);
        runtime.ComponentJoined += c =>
        {
            if (c is UiElement e) _known.Add(e);
        };
    }

    /// <summary>The UI system of the runtime <paramref name="component"/> runs in, or null when none is installed.</summary>
    public static UiSystem? Of(Component component) =>
        component.Runtime is { } rt && rt.Services.TryGet<UiSystem>(out var ui) ? ui : null;

    /// <summary>Colours and sizes the widgets draw with.</summary>
    public UiTheme Theme { get; set; } = UiTheme.Default;

    /// <summary>The font used to measure and draw text (approximate metrics headless).</summary>
    public UiFont Font => _font;

    /// <summary>0 scales the canvas with the window's width, 1 with its height; 0.5 blends both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// The window's size in pixels. The window host reads it from the window every frame; headless it stays
    /// as set (1280 x 720 unless a test sets another).
    /// </summary>
    public Vector2 WindowSize { get; set; } = CanvasScaling.ReferenceResolution;

    /// <summary>Window pixels per reference unit at the last layout.</summary>
    public float ScaleFactor => _scale;

    /// <summary>The canvas in reference units (its size varies with the window's shape).</summary>
    public Vector2 CanvasSize => _canvas.Size;

    /// <summary>The control with keyboard and controller focus, or null.</summary>
    public Selectable? Selected => _selected;

    /// <summary>
    /// True while focus was last moved by keys or a controller, so its outline is shown; a pointer press
    /// hides it. A screen that opens with a focused control may set it.
    /// </summary>
    public bool ShowFocus { get; set; }

    /// <summary>
    /// False leaves the UI undrawn while it still lays out and takes input: benchmarks measure what drawing
    /// the UI costs a frame by switching it off and on.
    /// </summary>
    public bool DrawEnabled { get; set; } = true;

    /// <summary>What the last drawn pass did: elements drawn, scissor changes, draws left out as hidden.</summary>
    public UiPassStats LastPass { get; private set; }

    /// <summary>Raised on Esc or controller B when no control used it, after the front-most <see cref="BackHandler"/>.</summary>
    public event Action? Back;

    /// <summary>Elements laid out in the last pass, in draw order (back to front).</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>The pointer position this frame, in reference units.</summary>
    public Vector2 PointerPosition => _input.Pointer;

    /// <summary>Focuses <paramref name="selectable"/> (null clears the focus).</summary>
    public void Select(Selectable? selectable)
    {
        if (selectable == _selected) return;
        var old = _selected;
        _selected = selectable;
        if (old is not null)
        {
            Safe(old.OnDeselected);
            Safe(old.OnDeselect.Invoke);
        }
        if (selectable is not null)
        {
            Safe(selectable.OnSelected);
            Safe(selectable.OnSelect.Invoke);
            ScrollIntoView(selectable);
        }
    }

    /// <summary>Converts a window pixel position into reference units.</summary>
    public Vector2 ToCanvas(Vector2 windowPixels) => _scale <= 0 ? windowPixels : windowPixels / _scale;

    /// <summary>
    /// The front-most element the pointer can hit at <paramref name="windowPixels"/> (the ray from the UI
    /// camera), or null. Elements switched off from the pointer (no raycast target, outside their clip, under
    /// a canvas group that does not block) are passed over.
    /// </summary>
    public UiElement? Raycast(Vector2 windowPixels) => HitTest(ToCanvas(windowPixels));

    /// <summary>Every element under <paramref name="windowPixels"/> the pointer can hit, front to back.</summary>
    public List<UiElement> RaycastAll(Vector2 windowPixels)
    {
        var p = ToCanvas(windowPixels);
        var hits = new List<UiElement>();
        for (int i = _elements.Count - 1; i >= 0; i--)
            if (Hits(_elements[i], p)) hits.Add(_elements[i]);
        return hits;
    }

    /// <summary>Lays the canvas out now (it is laid out every frame; call after building a screen to read rectangles at once).</summary>
    public void LayoutNow() => Layout();

    /// <summary>Layout passes run so far.</summary>
    public long LayoutPasses { get; private set; }

    // ---- frame ----

    void IEngineSystem.OnFrameStart()
    {
        _font.NextFrame();
        if (!_runtime.IsHeadless && Raylib_cs.Raylib.IsWindowReady())
            WindowSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        // With a window the UI lays out once a frame, just before drawing, after everything the frame changed.
        // Input then meets the layout that was drawn, the one the player aimed at; only when objects came,
        // went or were switched since (a scene load, a reply's callback) or the window changed size is it
        // laid out afresh first.
        if (!(_drawnLayout && _layout == (_runtime.HierarchyVersion, _runtime.ActivityVersion, WindowSize)))
            Layout();
        _drawnLayout = false;
        ReadInput();
        ValidateState();
        HandlePointer();
        HandleKeys();
    }

    void IEngineSystem.OnRender()
    {
        if (_runtime.IsHeadless || !DrawEnabled) return;
        if (!_hasWindow)
        {
            // Fonts and textures need the GL context, which exists from the first render on.
            _hasWindow = true;
            _font = UiFont.LoadForWindow();
            _textures = new UiTextureCache();
        }
        WindowSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Layout();
        _drawnLayout = true;
        _textures!.BeginFrame();
        var ctx = new UiDrawContext(Theme, _font, _scale, _canvas.Size, _textures.Get);
        _font.BeginPass();
        try { Draw(ctx); }
        finally { _font.EndPass(); }
        LastPass = new UiPassStats(_entries.Count, ctx.ScissorChanges, ctx.LeftOut);
    }

    private void Draw(UiDrawContext ctx)
    {
        FindOccluders(ctx);
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var el = entry.Element;
            ctx.Current = i;
            ctx.ResetClip(el.Clip);
            try
            {
                if (entry.After) { if (el is ScrollRect sr) sr.DrawScrollbar(ctx); }
                else el.Draw(ctx);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, $"drawing {el}");
            }
        }
        ctx.Current = int.MaxValue;
        if (ShowFocus && _selected is { } sel && IsLaidOut(sel))
        {
            ctx.ResetClip(sel.Clip);
            ctx.OutlineRect(sel.Rect.Inset(-Theme.FocusThickness - 1), Theme.FocusThickness, Theme.Focus, (sel.CornerRadius ?? Theme.CornerRadius) + Theme.FocusThickness);
        }
        ctx.ResetClip(null);
        if (_overlay is { } dd) Safe(() => dd.DrawOverlay(ctx));
        ctx.End();
    }

    // Plain opaque fills hide whatever was drawn before them where they cover it; the context leaves out
    // draws wholly under one drawn later (the screen under an opaque dialog).
    private void FindOccluders(UiDrawContext ctx)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i] is not { After: false, Element: Image im } || (im.GetType() != typeof(Image) && im.GetType() != typeof(Panel))) continue;
            if (im.Texture is not null || im.FillAmount < 1f || !im.Enabled) continue;
            if (ctx.Faded(im.Color, im.EffectiveAlpha).ToColor32().A != 255) continue;
            ctx.AddOccluder(i, im.Rect, im.CornerRadius, im.Clip);
        }
    }

    void IEngineSystem.OnShutdown()
    {
        if (!_hasWindow) return;
        _textures?.Dispose();
        _font.Dispose();
        _font = UiFont.Approximate();
    }

    // ---- layout ----

    // What the last layout saw: hierarchy and activity versions and the window's size.
    private (long Hierarchy, long Activity, Vector2 Window) _layout = (-1, -1, default);
    private bool _drawnLayout;

    private void Layout()
    {
        _layout = (_runtime.HierarchyVersion, _runtime.ActivityVersion, WindowSize);
        LayoutPasses++;
        _scale = CanvasScaling.ScaleFactor(WindowSize, CanvasScaling.ReferenceResolution, MatchWidthOrHeight);
        var size = CanvasScaling.CanvasSize(WindowSize, _scale);
        _canvas = new UiRect(0, 0, size.X, size.Y);
        _entries.Clear();
        _elements.Clear();
        _navigable.Clear();
        _modal = null;
        RefreshStructure();
        var state = new VisitState(_canvas, Vector2.Zero, null, 1f, true, true, null);
        // Top-level objects a callback adds while the pass runs join from the next pass on.
        for (int i = 0; i < _roots.Count; i++)
            Visit(_roots[i], state, null);
    }

    private void RefreshStructure()
    {
        if (_runtime.HierarchyVersion == _seenHierarchy) return;
        _seenHierarchy = _runtime.HierarchyVersion;
        _known.RemoveAll(static e => e.IsDestroyed || e.GameObject.IsDestroyed);
        _uiObjects.Clear();
        _roots.Clear();
        foreach (var e in _known)
        {
            // An object already in the set has its whole parent chain in it as well.
            for (var t = e.Transform; t is not null; t = t.Parent)
            {
                if (!_uiObjects.Add(t.GameObject)) break;
                if (t.Parent is null) _roots.Add(t.GameObject);
            }
        }
        _roots.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
    }

    // Objects with no element at or below them add nothing to the layout. When a callback changed the
    // hierarchy during this pass the cached set is stale, so the rest of the pass walks every child.
    private bool MayHoldUi(GameObject go) => _uiObjects.Contains(go) || _runtime.HierarchyVersion != _seenHierarchy;

    private bool IsLaidOut(UiElement el) => el.Order < _elements.Count && ReferenceEquals(_elements[el.Order], el);

    private readonly record struct VisitState(UiRect ParentRect, Vector2 Offset, UiRect? Clip, float Alpha, bool Interactable, bool Blocks, UiElement? Parent);

    private void Visit(GameObject go, VisitState s, UiRect? assigned)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var el = UiHierarchy.ElementOf(go);
        if (UiHierarchy.GroupOf(go) is { } g)
            s = s with { Alpha = s.Alpha * g.Alpha, Interactable = s.Interactable && g.Interactable, Blocks = s.Blocks && g.BlocksRaycasts };

        var t = go.Transform;
        if (el is null)
        {
            // A plain object inside the UI groups its children without a rectangle of its own.
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (MayHoldUi(child)) Visit(child, s, null);
            }
            return;
        }

        var rect = assigned ?? RectLayout.Resolve(s.ParentRect, el.AnchorMin, el.AnchorMax, el.OffsetMin, el.OffsetMax).Offset(s.Offset);
        el.ChildElementsList.Clear();
        s.Parent?.ChildElementsList.Add(el);

        List<(GameObject Go, UiElement El)>? laidOut = null;
        if (el.Layout != ChildLayout.None)
        {
            laidOut = _childListPool.Count > 0 ? _childListPool.Pop() : [];
            UiHierarchy.LayoutChildren(go, laidOut);
            if (el.FitContent)
            {
                float total = 2 * el.LayoutPadding + Math.Max(0, laidOut.Count - 1) * el.LayoutSpacing;
                foreach (var (_, c) in laidOut) total += el.Layout == ChildLayout.Vertical ? c.SizeDelta.Y : c.SizeDelta.X;
                rect = el.Layout == ChildLayout.Vertical ? rect with { Height = total } : rect with { Width = total };
            }
        }

        el.Rect = rect;
        el.Clip = s.Clip;
        el.EffectiveAlpha = s.Alpha;
        el.GroupInteractable = s.Interactable;
        el.BlocksRaycasts = s.Blocks;
        el.ParentElement = s.Parent;
        el.LastScale = _scale;
        el.Order = _elements.Count;
        // Called for every element every pass: a direct call, as a delegate per call would allocate.
        try { el.OnLayout(); }
        catch (Exception e) { _runtime.Log.Exception(e, "a UI callback"); }
        _entries.Add(new Entry(el, false));
        _elements.Add(el);
        if (el is Selectable sel && sel.Navigable) _navigable.Add(sel);
        if (el.Modal) _modal = el;

        var childClip = el.ChildClip is { } cc ? (s.Clip is { } pc ? pc.Intersect(cc) : cc) : s.Clip;
        // A disabled control's label and icon fade with it.
        float childAlpha = el is Selectable { IsInteractable: false } ? s.Alpha * 0.5f : s.Alpha;
        var childState = new VisitState(rect, el.ChildOffset, childClip, childAlpha, s.Interactable, s.Blocks, el);
        if (laidOut is null)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (MayHoldUi(child)) Visit(child, childState, null);
            }
        }
        else
        {
            float pad = el.LayoutPadding;
            float cursor = el.Layout == ChildLayout.Vertical ? rect.Y + pad : rect.X + pad;
            var offset = el.ChildOffset;
            int next = 0;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                UiRect? slot = null;
                if (next < laidOut.Count && laidOut[next].Go == child)
                {
                    var c = laidOut[next++].El;
                    slot = el.Layout == ChildLayout.Vertical
                        ? new UiRect(rect.X + pad, cursor, MathF.Max(0, rect.Width - 2 * pad), MathF.Max(0, c.SizeDelta.Y))
                        : new UiRect(cursor, rect.Y + pad, MathF.Max(0, c.SizeDelta.X), MathF.Max(0, rect.Height - 2 * pad));
                    slot = slot.Value.Offset(offset);
                    cursor += (el.Layout == ChildLayout.Vertical ? c.SizeDelta.Y : c.SizeDelta.X) + el.LayoutSpacing;
                }
                if (slot is not null || MayHoldUi(child)) Visit(child, childState, slot);
            }
            laidOut.Clear();
            _childListPool.Push(laidOut);
        }
        try { el.OnChildrenLaidOut(); }
        catch (Exception e) { _runtime.Log.Exception(e, "a UI callback"); }
        if (el is ScrollRect) _entries.Add(new Entry(el, true));
    }

    // ---- hit testing ----

    private UiElement? HitTest(Vector2 p)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
            if (Hits(_elements[i], p)) return _elements[i];
        return null;
    }

    private static bool Hits(UiElement el, Vector2 p) =>
        el.RaycastTarget && el.BlocksRaycasts && el.Rect.Contains(p) && (el.Clip is not { } c || c.Contains(p));

    private static UiElement? Up(UiElement? el, Func<UiElement, bool> wants)
    {
        for (var e = el; e is not null; e = e.ParentElement)
            if (wants(e)) return e;
        return null;
    }

    // ---- input ----

    private void ReadInput()
    {
        _input.Clear();
        UiInputReader.Read(_runtime, _input, _scale, Held);
        _input.UnscaledDeltaTime = _runtime.Clock.UnscaledDeltaTime;
    }

    // Key repeat for held keys: pressed this frame, or held past the delay at the repeat rate.
    private bool Held(string name, bool down, bool pressed)
    {
        if (!down)
        {
            _held.Remove(name);
            return false;
        }
        if (pressed || !_held.TryGetValue(name, out float t))
        {
            _held[name] = 0;
            return true;
        }
        float before = t;
        t += _runtime.Clock.UnscaledDeltaTime;
        _held[name] = t;
        if (t < RepeatDelay) return false;
        return before < RepeatDelay || (int)((t - RepeatDelay) / RepeatInterval) != (int)((before - RepeatDelay) / RepeatInterval);
    }

    private void ValidateState()
    {
        if (_selected is not null && (!IsLaidOut(_selected) || !_selected.IsInteractable)) Select(null);
        if (_overlay is not null && (!IsLaidOut(_overlay) || !_overlay.IsExpanded)) { var o = _overlay; _overlay = null; Safe(o.Hide); }
        if (_pressTarget is not null && !IsLaidOut(_pressTarget)) { if (_pressTarget is Selectable s) s.IsPressed = false; _pressTarget = null; }
        if (_dragTarget is not null && !IsLaidOut(_dragTarget)) { _dragTarget = null; _dragging = false; }
    }

    private void HandlePointer()
    {
        var p = _input.Pointer;
        var hit = HitTest(p);
        bool overOverlay = _overlay is { } ov && ov.ListRect(_canvas.Size).Contains(p);
        var hover = overOverlay ? null : Up(hit, e => e.WantsPointer);
        if (hover != _hoverTarget)
        {
            if (_hoverTarget is Selectable oldSel) oldSel.IsHovered = false;
            if (_hoverTarget is not null) Safe(_hoverTarget.OnPointerExit);
            _hoverTarget = hover;
            if (hover is Selectable newSel) newSel.IsHovered = true;
            if (hover is not null) Safe(hover.OnPointerEnter);
        }
        if (overOverlay && p != _lastPointer) _overlay!.OverlayHover(p, _canvas.Size);

        if (_input.PointerPressed) PointerPressed(p, hit, overOverlay);
        else if (_input.PointerDown && (_pressTarget is not null || _dragTarget is not null)) PointerHeld(p);
        if (_input.PointerReleased) PointerReleased(p, hit);

        if (_input.Wheel != 0)
        {
            if (overOverlay) _overlay!.OverlayScroll(_input.Wheel);
            else
            {
                float wheel = _input.Wheel;
                for (var e = hit; e is not null; e = e.ParentElement)
                    if (e.WantsScroll && Safe(() => e.OnScroll(wheel))) break;
            }
        }
        _lastPointer = p;
    }

    private UiPointer Pointer(Vector2 p) => new(p, _pressPos, p - _lastPointer);

    private void PointerPressed(Vector2 p, UiElement? hit, bool overOverlay)
    {
        _pressPos = p;
        _dragging = false;
        _pressConsumed = false;
        _pressOnOverlay = false;
        ShowFocus = false;
        if (_overlay is { } dd)
        {
            if (overOverlay)
            {
                _pressOnOverlay = true;
                Safe(() => dd.OverlayPointerDown(p, _canvas.Size));
                return;
            }
            if (Up(hit, e => e.WantsPointer) != dd)
            {
                // A press outside an open list only closes it, so it cannot reach a control underneath.
                Safe(dd.Hide);
                _pressConsumed = true;
                return;
            }
        }
        _pressTarget = Up(hit, e => e.WantsPointer);
        _dragTarget = Up(hit, e => e.WantsDrag);
        if (_pressTarget is Selectable sel)
        {
            if (!sel.IsInteractable)
            {
                _pressTarget = null;
                _dragTarget = null;
                return;
            }
            sel.IsPressed = true;
            Select(sel);
            Safe(sel.OnPress.Invoke);
        }
        else
        {
            Select(null);
        }
        var ptr = Pointer(p);
        if (_pressTarget is { } t) Safe(() => t.OnPointerDown(ptr));
        if (_dragTarget is { } d && d != _pressTarget) Safe(() => d.OnPointerDown(ptr));
    }

    private void PointerHeld(Vector2 p)
    {
        if (p == _lastPointer) return;
        var ptr = Pointer(p);
        if (!_dragging && Vector2.Distance(p, _pressPos) > DragThreshold)
        {
            _dragging = true;
            if (_dragTarget is { } d)
            {
                if (_pressTarget is not null && _pressTarget != d) CancelPress();
                Safe(() => d.OnBeginDrag(ptr));
            }
        }
        // A control that drags itself (a slider) follows from the first pixel; a drag handed to an
        // enclosing scroll view starts once the press has moved past the threshold.
        if (_dragTarget is { } target && (_dragging || target == _pressTarget))
            Safe(() => target.OnDrag(ptr));
    }

    private void CancelPress()
    {
        if (_pressTarget is Selectable s)
        {
            s.IsPressed = false;
            Safe(s.OnRelease.Invoke);
        }
        _pressTarget = null;
    }

    private void PointerReleased(Vector2 p, UiElement? hit)
    {
        var ptr = Pointer(p);
        if (_pressOnOverlay)
        {
            _pressOnOverlay = false;
            if (_overlay is { } dd) Safe(() => dd.OverlayPointerUp(p, _canvas.Size));
            return;
        }
        if (_pressConsumed)
        {
            _pressConsumed = false;
            return;
        }
        var press = _pressTarget;
        var drag = _dragTarget;
        _pressTarget = null;
        _dragTarget = null;
        if (press is not null)
        {
            if (press is Selectable s) s.IsPressed = false;
            Safe(() => press.OnPointerUp(ptr));
            if (press is Selectable s2) Safe(s2.OnRelease.Invoke);
            if (Up(hit, e => e.WantsPointer) == press && !(press is Selectable { IsInteractable: false }))
                Safe(() => press.OnPointerClick(ptr));
        }
        if (drag is not null && drag != press)
        {
            Safe(() => drag.OnPointerUp(ptr));
        }
        if (drag is not null && _dragging) Safe(() => drag.OnEndDrag(ptr));
        _dragging = false;
    }

    private void HandleKeys()
    {
        var input = _input;
        if (_selected is { CapturesKeyboard: true } editing && !editing.ReleasesFocus(input))
        {
            Safe(() => editing.OnKeyboard(input));
            return;
        }
        if (input.Up) Navigate(NavDirection.Up);
        if (input.Down) Navigate(NavDirection.Down);
        if (input.Left) Navigate(NavDirection.Left);
        if (input.Right) Navigate(NavDirection.Right);
        if (input.Tab) CycleFocus(input.Shift);
        if (input.Submit && _selected is { } sub)
        {
            ShowFocus = true;
            Safe(sub.OnSubmit);
        }
        if (input.Cancel) Cancel();
    }

    private void Navigate(NavDirection dir)
    {
        ShowFocus = true;
        if (_selected is { } sel && Safe(() => sel.OnNavigate(dir))) return;
        var candidates = _navigable.Where(s => IsReachable(s) && InModal(s)).ToList();
        if (candidates.Count == 0) return;
        if (_selected is null || !candidates.Contains(_selected))
        {
            Select(candidates[0]);
            return;
        }
        int i = FocusNavigation.FindNearest(_selected.Rect, candidates.Select(c => c.Rect).ToList(), dir);
        if (i >= 0) Select(candidates[i]);
    }

    private void CycleFocus(bool backwards)
    {
        ShowFocus = true;
        var candidates = _navigable.Where(s => IsReachable(s) && InModal(s)).ToList();
        int i = FocusNavigation.Cycle(_selected is null ? -1 : candidates.IndexOf(_selected), candidates.Count, backwards);
        if (i >= 0) Select(candidates[i]);
    }

    private bool InModal(Selectable s) => _modal is null || Up(s, e => e == _modal) is not null;

    private static bool IsReachable(Selectable s) => s.IsInteractable && s.BlocksRaycasts && s.Rect.Width > 0 && s.Rect.Height > 0;

    private void Cancel()
    {
        if (_selected is { } sel && Safe(sel.OnCancel)) return;
        BackHandler? front = null;
        foreach (var h in UiHierarchy.BackHandlers(_runtime)) front = h;
        if (front is not null) Safe(front.OnBack.Invoke);
        Safe(() => Back?.Invoke());
    }

    private void ScrollIntoView(Selectable s)
    {
        for (var e = s.ParentElement; e is not null; e = e.ParentElement)
            if (e is ScrollRect sr)
            {
                sr.ScrollIntoView(s.Rect);
                return;
            }
    }

    internal void SetOverlay(Dropdown dd)
    {
        if (_overlay is { } old && old != dd) Safe(old.Hide);
        _overlay = dd;
    }

    internal void ClearOverlay(Dropdown dd)
    {
        if (_overlay == dd) _overlay = null;
    }

    // Failures in widget code and listeners go to the debug log; they never stop the frame.
    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _runtime.Log.Exception(e, "a UI callback"); }
    }

    private bool Safe(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { _runtime.Log.Exception(e, "a UI callback"); return false; }
    }
}

/// <summary>Figures of one drawn UI pass: elements, scissor changes (each flushes the batch), draws left out as hidden.</summary>
public readonly record struct UiPassStats(int Elements, int ScissorChanges, int LeftOut);
