using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.UI;

/// <summary>How <see cref="Image.FillAmount"/> reveals an image.</summary>
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A picture or a plain fill: a texture tinted by <see cref="Color"/>, or without texture a rectangle of
/// that colour with rounded corners. <see cref="FillAmount"/> below 1 shows only part of it (progress bars).
/// </summary>
public class Image : UiElement
{
    private float _fill = 1f;

    public Image() => RaycastTarget = true;

    /// <summary>Colour, or the tint of the texture; its alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A picture from the renderer's textures; null draws a colour fill.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in reference units for a colour fill.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keep the texture's width-to-height ratio, fitted inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Fraction shown, 0 to 1, from the left (horizontal) or the bottom (vertical).</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? _fill : Math.Clamp(value, 0f, 1f); }

    /// <summary>Which way <see cref="FillAmount"/> reveals the image.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The part of the rectangle drawn for the current fill amount.</summary>
    public UiRect FilledRect(UiRect r) => FillMethod == FillMethod.Horizontal
        ? r with { Width = r.Width * _fill }
        : new UiRect(r.X, r.YMax - r.Height * _fill, r.Width, r.Height * _fill);

    protected internal override void Draw(UiDrawContext ctx)
    {
        var color = ctx.Faded(Color, EffectiveAlpha);
        if (color.A <= 0 || _fill <= 0) return;
        var r = Rect;
        if (Texture is { } tex)
        {
            if (PreserveAspect && tex.Width > 0 && tex.Height > 0)
            {
                float scale = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
                float w = tex.Width * scale, h = tex.Height * scale;
                r = new UiRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
            ctx.Texture(tex, r, FilledRect(r), color);
        }
        else
        {
            ctx.FillRect(FilledRect(r), color, CornerRadius);
        }
    }
}

/// <summary>A themed dark translucent background with rounded corners and a faint border; blocks clicks behind it.</summary>
public class Panel : Image
{
    public Panel()
    {
        Color = UiTheme.Default.PanelBackground;
        CornerRadius = UiTheme.Default.CornerRadius;
    }

    /// <summary>Draw the faint border.</summary>
    public bool Border { get; set; } = true;

    protected internal override void Draw(UiDrawContext ctx)
    {
        base.Draw(ctx);
        if (Border) ctx.OutlineRect(Rect, 1.5f, ctx.Faded(ctx.Theme.PanelBorder, EffectiveAlpha), CornerRadius);
    }
}
