using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>
/// Anchored layout: a child's corners follow fractions of its parent's rectangle (the anchors), moved by
/// fixed offsets in reference units. Anchors (0,0) are the parent's top-left corner, (1,1) its bottom-right.
/// </summary>
public static class RectLayout
{
    /// <summary>Resolves a child's rectangle from its anchors and corner offsets.</summary>
    public static UiRect Resolve(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var min = parent.Min + anchorMin * parent.Size + offsetMin;
        var max = parent.Min + anchorMax * parent.Size + offsetMax;
        // A negative size (offsets crossing) collapses to zero rather than producing an inverted rectangle.
        return new UiRect(min.X, min.Y, MathF.Max(0, max.X - min.X), MathF.Max(0, max.Y - min.Y));
    }

    /// <summary>Corner offsets from a pivot-relative position and a size added to the anchored span.</summary>
    public static (Vector2 OffsetMin, Vector2 OffsetMax) OffsetsFrom(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        (anchoredPosition - sizeDelta * pivot, anchoredPosition + sizeDelta * (Vector2.One - pivot));
}
