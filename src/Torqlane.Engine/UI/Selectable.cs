using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.UI;

/// <summary>
/// A control that can be focused by keyboard or controller and pressed: the base of buttons, toggles,
/// sliders, drop-downs and input fields. Its fill follows <see cref="Colors"/> for the current state,
/// multiplied by <see cref="Tint"/>.
/// </summary>
public abstract class Selectable : UiElement
{
    protected Selectable() => RaycastTarget = true;

    /// <summary>False greys the control out; it then takes neither pointer nor keys.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether keyboard or controller focus can move to this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>State colours; null uses the theme's.</summary>
    public ColorBlock? Colors { get; set; }

    /// <summary>Multiplies the state colour (game code tints a selected control, for example).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Corner radius in reference units; null uses the theme's.</summary>
    public float? CornerRadius { get; set; }

    /// <summary>Raised when the pointer is pressed on the control.</summary>
    public UiEvent OnPress { get; private set; } = new();

    /// <summary>Raised when a press that began on the control ends, wherever the pointer is.</summary>
    public UiEvent OnRelease { get; private set; } = new();

    /// <summary>Raised when the control receives focus.</summary>
    public UiEvent OnSelect { get; private set; } = new();

    /// <summary>Raised when the control loses focus.</summary>
    public UiEvent OnDeselect { get; private set; } = new();

    /// <summary>True while a press that began on the control is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer is over the control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while the control has keyboard or controller focus.</summary>
    public bool IsSelected => UiSystem.Of(this)?.Selected == this;

    /// <summary>Whether the control takes input now: interactable, and not switched off by a canvas group.</summary>
    public bool IsInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    /// <summary>How the control is drawn now: disabled, pressed, highlighted (hovered or focused) or normal.</summary>
    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered || IsSelected ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override bool WantsPointer => true;

    protected internal override void OnCloned(Core.Component source)
    {
        base.OnCloned(source);
        OnPress = OnPress.Copy();
        OnRelease = OnRelease.Copy();
        OnSelect = OnSelect.Copy();
        OnDeselect = OnDeselect.Copy();
        IsPressed = IsHovered = false;
    }

    /// <summary>Enter or controller A while focused.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>An arrow or d-pad press while focused; true when the control used it (a slider moving).</summary>
    protected internal virtual bool OnNavigate(NavDirection direction) => false;

    /// <summary>Esc or controller B while focused; true when the control used it (closing its list).</summary>
    protected internal virtual bool OnCancel() => false;

    /// <summary>True while the control takes every key itself (an input field being edited).</summary>
    protected internal virtual bool CapturesKeyboard => false;

    /// <summary>
    /// True when this frame's keys take the focus away from a control that captures the keyboard, so that they
    /// move it on as they do elsewhere (Tab and up/down out of a text field).
    /// </summary>
    protected internal virtual bool ReleasesFocus(UiInputFrame input) => false;

    /// <summary>This frame's keys and typed text, while <see cref="CapturesKeyboard"/>.</summary>
    protected internal virtual void OnKeyboard(UiInputFrame input) { }

    /// <summary>The control received focus.</summary>
    protected internal virtual void OnSelected() { }
    /// <summary>The control lost focus.</summary>
    protected internal virtual void OnDeselected() { }

    /// <summary>Fill colour for the current state, with tint and canvas-group alpha applied.</summary>
    protected Color FillColor(UiTheme theme)
    {
        var c = (Colors ?? theme.ControlColors).For(State) * Tint;
        return c with { A = c.A * EffectiveAlpha };
    }

    protected float Radius(UiTheme theme) => CornerRadius ?? theme.CornerRadius;

    protected internal override void Draw(UiDrawContext ctx) =>
        ctx.FillRect(Rect, FillColor(ctx.Theme), Radius(ctx.Theme));
}
