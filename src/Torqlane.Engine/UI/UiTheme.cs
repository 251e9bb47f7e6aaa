using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.UI;

/// <summary>
/// Colours and sizes shared by every widget so the screens look alike: dark translucent panels, light
/// text and one bright accent that also marks the focused control. Sizes are in reference units
/// (1280 x 720 canvas).
/// </summary>
public sealed class UiTheme
{
    /// <summary>The theme widgets use unless a screen sets its own on the <see cref="UiSystem"/>.</summary>
    public static UiTheme Default { get; } = new();

    public Color PanelBackground { get; init; } = new(0.07f, 0.08f, 0.11f, 0.86f);
    public Color PanelBorder { get; init; } = new(1f, 1f, 1f, 0.08f);
    public Color Text { get; init; } = new(0.95f, 0.96f, 0.98f);
    public Color TextMuted { get; init; } = new(0.62f, 0.66f, 0.72f);
    public Color Placeholder { get; init; } = new(0.55f, 0.58f, 0.64f, 0.8f);
    public Color Accent { get; init; } = new(1f, 0.6f, 0.1f);
    public Color AccentText { get; init; } = new(0.08f, 0.06f, 0.03f);
    public Color Focus { get; init; } = new(0.25f, 0.85f, 1f);

    public Color ControlNormal { get; init; } = new(0.17f, 0.19f, 0.25f, 0.95f);
    public Color ControlHover { get; init; } = new(0.24f, 0.27f, 0.35f, 0.97f);
    public Color ControlPressed { get; init; } = new(0.85f, 0.5f, 0.08f, 1f);
    public Color ControlDisabled { get; init; } = new(0.14f, 0.15f, 0.18f, 0.55f);
    public Color FieldBackground { get; init; } = new(0.04f, 0.05f, 0.07f, 0.9f);
    public Color Track { get; init; } = new(0.1f, 0.11f, 0.15f, 0.95f);
    public Color Shadow { get; init; } = new(0f, 0f, 0f, 0.55f);

    public float CornerRadius { get; init; } = 10f;
    public float Spacing { get; init; } = 12f;
    public float Padding { get; init; } = 16f;
    public float FocusThickness { get; init; } = 3f;
    public float FontSize { get; init; } = 26f;
    public float SmallFontSize { get; init; } = 20f;
    public float TitleFontSize { get; init; } = 44f;
    public float ScrollbarWidth { get; init; } = 10f;

    /// <summary>Colours of a control for each of its states.</summary>
    public ColorBlock ControlColors => new(ControlNormal, ControlHover, ControlPressed, ControlDisabled);
}

/// <summary>The fill colours of a control in its normal, hovered or focused, pressed and disabled states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>How a control is drawn this frame.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
