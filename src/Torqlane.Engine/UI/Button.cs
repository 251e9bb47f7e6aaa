namespace Torqlane.Engine.UI;

/// <summary>A push button: a click by pointer, Enter or controller A raises <see cref="OnClick"/>.</summary>
public class Button : Selectable
{
    /// <summary>Raised on every click of an interactable button.</summary>
    public UiEvent OnClick { get; private set; } = new();

    protected internal override void OnCloned(Core.Component source)
    {
        base.OnCloned(source);
        OnClick = OnClick.Copy();
    }

    protected internal override void OnPointerClick(UiPointer pointer) => Press();

    protected internal override void OnSubmit() => Press();

    private void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}

/// <summary>An on/off switch drawn as a box with a check mark.</summary>
public class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>The switch's state; setting a new state raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Raised with the new state whenever <see cref="IsOn"/> changes.</summary>
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Core.Component source)
    {
        base.OnCloned(source);
        OnValueChanged = OnValueChanged.Copy();
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (loading a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void OnPointerClick(UiPointer pointer) => Flip();

    protected internal override void OnSubmit() => Flip();

    private void Flip()
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var theme = ctx.Theme;
        float side = MathF.Min(Rect.Height, 36f);
        var box = new UiRect(Rect.X, Rect.Y + (Rect.Height - side) * 0.5f, side, side);
        ctx.FillRect(box, FillColor(theme), side * 0.25f);
        if (_isOn)
            ctx.FillRect(box.Inset(side * 0.22f), ctx.Faded(theme.Accent, EffectiveAlpha), side * 0.15f);
    }
}
