namespace Torqlane.Engine.UI;

/// <summary>
/// A horizontal (or vertical) slider. Pressing or dragging on it sets the value from the pointer; while
/// focused, left/right (up/down when vertical) step it. Setting <see cref="Value"/> raises
/// <see cref="OnValueChanged"/> when the value changes.
/// </summary>
public class Slider : Selectable
{
    private SliderModel _model = new();

    /// <summary>The value at the left (bottom) end.</summary>
    public float MinValue { get => _model.MinValue; set => Change(() => _model.MinValue = value); }
    /// <summary>The value at the right (top) end.</summary>
    public float MaxValue { get => _model.MaxValue; set => Change(() => _model.MaxValue = value); }
    /// <summary>Snap the value to integers.</summary>
    public bool WholeNumbers { get => _model.WholeNumbers; set => Change(() => _model.WholeNumbers = value); }

    /// <summary>The value, kept within the range; setting a new value raises <see cref="OnValueChanged"/>.</summary>
    public float Value { get => _model.Value; set => Change(() => _model.Value = value); }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue { get => _model.NormalizedValue; set => Change(() => _model.NormalizedValue = value); }

    /// <summary>True for a slider whose minimum is at the bottom.</summary>
    public bool Vertical { get; set; }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Core.Component source)
    {
        base.OnCloned(source);
        OnValueChanged = OnValueChanged.Copy();
        var m = _model;
        _model = new SliderModel { MinValue = m.MinValue, MaxValue = m.MaxValue, WholeNumbers = m.WholeNumbers, Value = m.Value };
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (loading a stored setting).</summary>
    public void SetValueWithoutNotify(float value) => _model.Value = value;

    protected internal override bool WantsDrag => true;

    protected internal override void OnPointerDown(UiPointer pointer) => SetFromPointer(pointer);

    protected internal override void OnDrag(UiPointer pointer) => SetFromPointer(pointer);

    protected internal override bool OnNavigate(NavDirection direction)
    {
        if (!IsInteractable) return false;
        int step = (Vertical, direction) switch
        {
            (false, NavDirection.Right) or (true, NavDirection.Up) => 1,
            (false, NavDirection.Left) or (true, NavDirection.Down) => -1,
            _ => 0,
        };
        if (step == 0) return false;
        Change(() => _model.Step(step));
        return true;
    }

    private void SetFromPointer(UiPointer pointer)
    {
        if (!IsInteractable) return;
        var track = Track;
        float t = Vertical
            ? (track.Height <= 0 ? 0 : 1f - (pointer.Position.Y - track.Y) / track.Height)
            : (track.Width <= 0 ? 0 : (pointer.Position.X - track.X) / track.Width);
        Change(() => _model.NormalizedValue = t);
    }

    // The span the handle's centre travels: the rectangle less half a handle at each end.
    private UiRect Track
    {
        get
        {
            float h = HandleSize * 0.5f;
            return Vertical
                ? new UiRect(Rect.X, Rect.Y + h, Rect.Width, MathF.Max(0, Rect.Height - 2 * h))
                : new UiRect(Rect.X + h, Rect.Y, MathF.Max(0, Rect.Width - 2 * h), Rect.Height);
        }
    }

    private float HandleSize => Vertical ? MathF.Min(Rect.Width, 40f) : MathF.Min(Rect.Height, 40f);

    private void Change(Action change)
    {
        float before = _model.Value;
        change();
        if (_model.Value != before) OnValueChanged.Invoke(_model.Value);
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var theme = ctx.Theme;
        var track = Track;
        float t = _model.NormalizedValue;
        float bar = 8f;
        float handle = HandleSize;
        var knobColor = ctx.Faded(State == SelectionState.Normal ? theme.Text : theme.Accent, EffectiveAlpha * (IsInteractable ? 1f : 0.4f));
        if (Vertical)
        {
            var groove = new UiRect(Rect.Center.X - bar / 2, track.Y, bar, track.Height);
            ctx.FillRect(groove, ctx.Faded(theme.Track, EffectiveAlpha), bar / 2);
            float cy = track.YMax - track.Height * t;
            ctx.FillRect(new UiRect(groove.X, cy, bar, track.YMax - cy), ctx.Faded(theme.Accent, EffectiveAlpha), bar / 2);
            ctx.FillRect(new UiRect(Rect.Center.X - handle / 2, cy - handle / 2, handle, handle), knobColor, handle / 2);
        }
        else
        {
            var groove = new UiRect(track.X, Rect.Center.Y - bar / 2, track.Width, bar);
            ctx.FillRect(groove, ctx.Faded(theme.Track, EffectiveAlpha), bar / 2);
            float cx = track.X + track.Width * t;
            ctx.FillRect(groove with { Width = cx - track.X }, ctx.Faded(theme.Accent, EffectiveAlpha), bar / 2);
            var knob = new UiRect(cx - handle / 2, Rect.Center.Y - handle / 2, handle, handle);
            ctx.FillRect(knob, knobColor, handle / 2);
        }
    }
}
