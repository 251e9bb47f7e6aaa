using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.UI;

/// <summary>
/// Builds the usual composite widgets (a button with its label, a toggle with its caption, a scroll list with
/// its content) as objects under a parent, themed and ready to place. Every method returns the widget; its
/// object is <c>widget.GameObject</c>.
/// </summary>
public static class UiFactory
{
    /// <summary>A plain element filling its parent (or the canvas): the root of a screen.</summary>
    public static UiElement Screen(GameRuntime runtime, string name, Transform? parent = null)
    {
        var el = runtime.CreateGameObject(name, parent).AddComponent<UiElement>();
        el.Stretch();
        return el;
    }

    /// <summary>A themed panel filling its parent.</summary>
    public static Panel Panel(GameRuntime runtime, string name, UiElement? parent)
    {
        var panel = Create<Panel>(runtime, name, parent);
        panel.Stretch();
        return panel;
    }

    /// <summary>A text filling its parent; place it afterwards to give it its own rectangle.</summary>
    public static Text Label(GameRuntime runtime, string name, UiElement? parent, string text, float fontSize = 0,
        TextAlignH alignH = TextAlignH.Left)
    {
        var label = Create<Text>(runtime, name, parent);
        label.Stretch();
        label.Value = text;
        label.FontSize = fontSize;
        label.AlignH = alignH;
        return label;
    }

    /// <summary>A button with a centred label named "Text" as its child.</summary>
    public static Button Button(GameRuntime runtime, string name, UiElement? parent, string text, Action? onClick = null)
    {
        var button = Create<Button>(runtime, name, parent);
        button.SizeDelta = new Vector2(240, 56);
        var label = Label(runtime, "Text", button, text, 0, TextAlignH.Center);
        label.OffsetMin = new Vector2(14, 4);
        label.OffsetMax = new Vector2(-14, -4);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle whose caption, a child named "Label", sits right of the box.</summary>
    public static Toggle Toggle(GameRuntime runtime, string name, UiElement? parent, string caption, bool isOn = false)
    {
        var toggle = Create<Toggle>(runtime, name, parent);
        toggle.SizeDelta = new Vector2(280, 40);
        toggle.SetIsOnWithoutNotify(isOn);
        var label = Label(runtime, "Label", toggle, caption);
        label.Stretch();
        label.OffsetMin = new Vector2(48, 0);
        return toggle;
    }

    /// <summary>A slider set to a value without raising its change event.</summary>
    public static Slider Slider(GameRuntime runtime, string name, UiElement? parent, float min, float max, float value, bool wholeNumbers = false)
    {
        var slider = Create<Slider>(runtime, name, parent);
        slider.SizeDelta = new Vector2(320, 40);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down with the given options, the first chosen.</summary>
    public static Dropdown Dropdown(GameRuntime runtime, string name, UiElement? parent, IEnumerable<string> options)
    {
        var dropdown = Create<Dropdown>(runtime, name, parent);
        dropdown.SizeDelta = new Vector2(320, 48);
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A text box with a placeholder and an optional character limit.</summary>
    public static InputField InputField(GameRuntime runtime, string name, UiElement? parent, string placeholder, int characterLimit = 0)
    {
        var field = Create<InputField>(runtime, name, parent);
        field.SizeDelta = new Vector2(320, 48);
        field.Placeholder = placeholder;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>
    /// A scroll view with a child "Content" that stacks its children top to bottom and grows to hold them;
    /// add rows (elements with a height in <see cref="UiElement.SizeDelta"/>) to the returned content.
    /// </summary>
    public static (ScrollRect View, UiElement Content) ScrollList(GameRuntime runtime, string name, UiElement? parent, float rowSpacing = 8)
    {
        var view = Create<ScrollRect>(runtime, name, parent);
        view.Stretch();
        var content = Create<UiElement>(runtime, "Content", view);
        content.Stretch();
        content.Layout = ChildLayout.Vertical;
        content.LayoutSpacing = rowSpacing;
        content.LayoutPadding = 4;
        content.FitContent = true;
        return (view, content);
    }

    /// <summary>A bar of a track colour with an accent fill child named "Fill" whose <see cref="Image.FillAmount"/> shows progress.</summary>
    public static Image ProgressBar(GameRuntime runtime, string name, UiElement? parent, float amount)
    {
        var back = Create<Image>(runtime, name, parent);
        back.SizeDelta = new Vector2(320, 16);
        back.Color = UiTheme.Default.Track;
        back.CornerRadius = 6;
        var fill = Create<Image>(runtime, "Fill", back);
        fill.Stretch();
        fill.Color = UiTheme.Default.Accent;
        fill.CornerRadius = 6;
        fill.FillAmount = amount;
        fill.RaycastTarget = false;
        return fill;
    }

    private static T Create<T>(GameRuntime runtime, string name, UiElement? parent) where T : UiElement, new() =>
        runtime.CreateGameObject(name, parent?.Transform).AddComponent<T>();
}
