using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>
/// A single-line text box. A click (or Enter while focused) starts editing; typing inserts at the caret,
/// Backspace/Delete remove, Left/Right/Home/End move the caret; Enter ends editing and submits; Esc ends
/// editing and restores the text it began with; a click elsewhere ends editing and keeps the text.
/// </summary>
public class InputField : Selectable
{
    private TextEditing _edit = new();
    private string _textAtStart = "";
    private float _blink;

    /// <summary>The text. Setting it from code cuts it to <see cref="CharacterLimit"/> and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _edit.Text;
        set
        {
            string before = _edit.Text;
            _edit.Text = value ?? "";
            if (_edit.Text != before) OnValueChanged.Invoke(_edit.Text);
        }
    }

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Maximum characters; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _edit.CharacterLimit;
        set
        {
            _edit.CharacterLimit = value;
            Text = _edit.Text; // cut an existing text to the new limit
        }
    }

    /// <summary>Which characters typing accepts.</summary>
    public ContentType ContentType { get => _edit.ContentType; set => _edit.ContentType = value; }

    /// <summary>Text size in reference units; 0 uses the theme's.</summary>
    public float FontSize { get; set; }

    /// <summary>Raised with the text after every change while editing (and when code sets a new text).</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised with the text whenever editing ends, by Enter, Esc, a click elsewhere or focus moving on.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Raised with the text when Enter ends editing.</summary>
    public UiEvent<string> OnSubmitText { get; private set; } = new();

    protected internal override void OnCloned(Core.Component source)
    {
        base.OnCloned(source);
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        OnSubmitText = OnSubmitText.Copy();
        var e = _edit;
        _edit = new TextEditing { CharacterLimit = e.CharacterLimit, ContentType = e.ContentType, Text = e.Text };
        IsEditing = false;
    }

    /// <summary>True while the field takes typed text.</summary>
    public bool IsEditing { get; private set; }

    /// <summary>Index of the caret in the text.</summary>
    public int CaretPosition => _edit.Caret;

    /// <summary>Sets the text (cut to the limit) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => _edit.Text = text ?? "";

    /// <summary>Starts editing with the caret at the end and focuses the field.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable) return;
        var ui = UiSystem.Of(this);
        if (ui is not null && ui.Selected != this) ui.Select(this);
        if (IsEditing) return;
        IsEditing = true;
        _textAtStart = _edit.Text;
        _edit.Caret = _edit.Text.Length;
        _blink = 0;
    }

    /// <summary>Ends editing, keeping the text.</summary>
    public void DeactivateInputField() => EndEdit(submit: false, revert: false);

    protected internal override void OnPointerClick(UiPointer pointer) => ActivateInputField();

    protected internal override void OnSubmit()
    {
        if (!IsEditing) ActivateInputField();
    }

    protected internal override void OnDeselected() => EndEdit(submit: false, revert: false);

    protected internal override bool CapturesKeyboard => IsEditing;

    // A one-line field has no use for Tab or up/down: they leave it, keeping the text, for the next control.
    protected internal override bool ReleasesFocus(UiInputFrame input) => input.Tab || input.Up || input.Down;

    protected internal override void OnKeyboard(UiInputFrame input)
    {
        if (!IsEditing) return;
        _blink += input.UnscaledDeltaTime;
        string before = _edit.Text;
        if (input.Backspace) { _edit.Backspace(); _blink = 0; }
        if (input.Delete) { _edit.Delete(); _blink = 0; }
        if (input.Left) { _edit.MoveCaret(-1); _blink = 0; }
        if (input.Right) { _edit.MoveCaret(1); _blink = 0; }
        if (input.Home) _edit.Caret = 0;
        if (input.End) _edit.Caret = _edit.Text.Length;
        if (input.Typed.Length > 0) { _edit.Insert(input.Typed); _blink = 0; }
        if (_edit.Text != before) OnValueChanged.Invoke(_edit.Text);
        if (input.Submit) EndEdit(submit: true, revert: false);
        else if (input.Cancel) EndEdit(submit: false, revert: true);
    }

    private void EndEdit(bool submit, bool revert)
    {
        if (!IsEditing) return;
        IsEditing = false;
        if (revert && _edit.Text != _textAtStart)
        {
            _edit.Text = _textAtStart;
            OnValueChanged.Invoke(_edit.Text);
        }
        OnEndEdit.Invoke(_edit.Text);
        if (submit) OnSubmitText.Invoke(_edit.Text);
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var theme = ctx.Theme;
        float size = FontSize > 0 ? FontSize : theme.FontSize;
        ctx.FillRect(Rect, ctx.Faded(theme.FieldBackground, EffectiveAlpha), Radius(theme));
        ctx.OutlineRect(Rect, IsEditing ? 2f : 1.5f, ctx.Faded(IsEditing ? theme.Accent : FillColor(theme), EffectiveAlpha), Radius(theme));
        float pad = theme.Padding * 0.75f;
        var inner = new UiRect(Rect.X + pad, Rect.Y, MathF.Max(0, Rect.Width - 2 * pad), Rect.Height);
        string shown = _edit.DisplayText;
        if (shown.Length == 0 && !IsEditing)
        {
            ctx.Text(Placeholder, inner, size, ctx.Faded(theme.Placeholder, EffectiveAlpha), TextAlignH.Left, TextAlignV.Middle, clip: true);
            return;
        }
        // Scroll the text left so the caret stays in view in a long entry.
        float caretX = ctx.Measure(shown[.._edit.Caret], size).X;
        float shift = MathF.Max(0, caretX - inner.Width + 4);
        ctx.PushClip(inner);
        ctx.Text(shown, inner.Offset(new Vector2(-shift, 0)) with { Width = inner.Width + shift }, size,
            ctx.Faded(theme.Text, EffectiveAlpha), TextAlignH.Left, TextAlignV.Middle);
        if (IsEditing && _blink % 1f < 0.55f)
        {
            float lh = size * 1.1f;
            ctx.FillRect(new UiRect(inner.X + caretX - shift, Rect.Center.Y - lh / 2, 2, lh), ctx.Faded(theme.Accent, EffectiveAlpha), 0);
        }
        ctx.PopClip();
    }
}
