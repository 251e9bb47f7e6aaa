namespace Torqlane.Engine.UI;

/// <summary>
/// One axis of scrolling: content longer than its view moves by an offset kept within
/// [0, content - view], so the content never leaves a gap at either end.
/// </summary>
public sealed class ScrollModel
{
    private float _offset;

    /// <summary>Length of the visible window.</summary>
    public float ViewLength { get; set; }

    /// <summary>Length of the content; shorter content than the view cannot scroll.</summary>
    public float ContentLength { get; set; }

    /// <summary>Largest offset: how much longer the content is than the view.</summary>
    public float MaxOffset => MathF.Max(0f, ContentLength - ViewLength);

    /// <summary>How far the content has moved: 0 shows its start, <see cref="MaxOffset"/> its end.</summary>
    public float Offset
    {
        get => Math.Clamp(_offset, 0f, MaxOffset);
        set => _offset = float.IsNaN(value) ? _offset : Math.Clamp(value, 0f, MaxOffset);
    }

    /// <summary>The offset as a fraction of <see cref="MaxOffset"/>; 0 when nothing can scroll.</summary>
    public float Normalized
    {
        get => MaxOffset <= 0 ? 0f : Offset / MaxOffset;
        set => Offset = Math.Clamp(value, 0f, 1f) * MaxOffset;
    }

    /// <summary>True when the content is longer than the view.</summary>
    public bool CanScroll => MaxOffset > 0f;

    /// <summary>Moves the offset, clamped to the content.</summary>
    public void ScrollBy(float delta) => Offset = Offset + delta;

    /// <summary>Start and length of a scrollbar thumb inside a track of <paramref name="trackLength"/>.</summary>
    public (float Start, float Length) Thumb(float trackLength, float minThumb = 16f)
    {
        if (!CanScroll || ContentLength <= 0) return (0f, trackLength);
        float length = MathF.Max(MathF.Min(minThumb, trackLength), trackLength * ViewLength / ContentLength);
        return ((trackLength - length) * Normalized, length);
    }
}
