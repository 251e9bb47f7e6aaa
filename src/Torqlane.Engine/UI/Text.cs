using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.UI;

/// <summary>A text label: one or more lines placed in its rectangle, optionally wrapped, with an outline or shadow.</summary>
public class Text : UiElement
{
    private string _text = "";
    private string? _laidText;
    private float _laidSize;
    private float _laidWidth;
    private ITextMeasurer? _laidMeasurer;

    public Text() => RaycastTarget = false;

    /// <summary>The shown text; null reads as "".</summary>
    public string Value { get => _text; set => _text = value ?? ""; }

    /// <summary>Size in reference units; 0 uses the theme's.</summary>
    public float FontSize { get; set; }

    /// <summary>Colour; null uses the theme's text colour.</summary>
    public Color? Color { get; set; }

    /// <summary>Horizontal placement of each line.</summary>
    public TextAlignH AlignH { get; set; } = TextAlignH.Left;
    /// <summary>Vertical placement of the block of lines.</summary>
    public TextAlignV AlignV { get; set; } = TextAlignV.Middle;

    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>An outline of this colour around the glyphs; null for none.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>A drop shadow of this colour; null for none.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Cut the text off at the rectangle's edges.</summary>
    public bool ClipToRect { get; set; }

    /// <summary>The lines as laid out at the last layout pass.</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    /// <summary>Size of the laid-out block, in reference units.</summary>
    public System.Numerics.Vector2 PreferredSize { get; private set; }

    protected internal override void OnLayout()
    {
        var ui = UiSystem.Of(this);
        var measurer = ui?.Font ?? (ITextMeasurer)UiFont.Approximate();
        float size = FontSize > 0 ? FontSize : (ui?.Theme ?? UiTheme.Default).FontSize;
        float maxWidth = Wrap ? Rect.Width : 0;
        // Layout runs every frame; a label whose text, size and width stay put keeps its lines.
        if (ReferenceEquals(_text, _laidText) && size == _laidSize && maxWidth == _laidWidth && ReferenceEquals(measurer, _laidMeasurer))
            return;
        _laidText = _text;
        _laidSize = size;
        _laidWidth = maxWidth;
        _laidMeasurer = measurer;
        Lines = TextLayout.Wrap(_text, size, maxWidth, measurer);
        float w = 0;
        foreach (var l in Lines) w = MathF.Max(w, measurer.Measure(l, size).X);
        PreferredSize = new System.Numerics.Vector2(w, Lines.Count * measurer.LineHeight(size));
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        float size = FontSize > 0 ? FontSize : ctx.Theme.FontSize;
        var color = ctx.Faded(Color ?? ctx.Theme.Text, EffectiveAlpha);
        var style = new TextStyle(
            OutlineColor is { } o ? ctx.Faded(o, EffectiveAlpha) : null,
            ShadowColor is { } s ? ctx.Faded(s, EffectiveAlpha) : null);
        if (ClipToRect) ctx.PushClip(Rect);
        ctx.TextLines(Lines, Rect, size, color, AlignH, AlignV, style);
        if (ClipToRect) ctx.PopClip();
    }
}

/// <summary>Outline and shadow of drawn text; null colours leave them out.</summary>
public readonly record struct TextStyle(Color? Outline = null, Color? Shadow = null);
