using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>A direction of keyboard or d-pad navigation.</summary>
public enum NavDirection { Up, Down, Left, Right }

/// <summary>
/// Picks the control that focus moves to. Kept free of widgets: it works on rectangles, so screens with
/// any arrangement of controls can be checked directly.
/// </summary>
public static class FocusNavigation
{
    /// <summary>
    /// Index of the candidate nearest to <paramref name="from"/> in <paramref name="direction"/>, or -1.
    /// Candidates in line with the current one (their span overlaps it across the direction of travel) or
    /// within 45 degrees of the direction win over ones lying more to the side; among those the smallest
    /// edge-to-edge gap wins, then the one whose centre is best aligned.
    /// </summary>
    public static int FindNearest(UiRect from, IReadOnlyList<UiRect> candidates, NavDirection direction)
    {
        var dir = Vector(direction);
        bool horizontal = direction is NavDirection.Left or NavDirection.Right;
        int best = -1;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i];
            if (r == from) continue;
            var delta = r.Center - from.Center;
            float along = Vector2.Dot(delta, dir);
            if (along <= 0.5f) continue;
            float perp = MathF.Abs(horizontal ? delta.Y : delta.X);
            float across = horizontal ? Gap(from.Y, from.YMax, r.Y, r.YMax) : Gap(from.X, from.XMax, r.X, r.XMax);
            bool inCone = across == 0 || along >= perp;
            float edge = horizontal
                ? (dir.X > 0 ? r.X - from.XMax : from.X - r.XMax)
                : (dir.Y > 0 ? r.Y - from.YMax : from.Y - r.YMax);
            float score = MathF.Max(0, edge) + across * 3f + perp * 0.1f;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                bestScore = score;
                best = i;
                bestInCone = inCone;
            }
        }
        return best;
    }

    /// <summary>Index after (or before, with <paramref name="backwards"/>) <paramref name="current"/>, wrapping; 0 when none is current.</summary>
    public static int Cycle(int current, int count, bool backwards)
    {
        if (count <= 0) return -1;
        if (current < 0 || current >= count) return backwards ? count - 1 : 0;
        return backwards ? (current - 1 + count) % count : (current + 1) % count;
    }

    /// <summary>The unit vector of a direction in UI space (y down).</summary>
    public static Vector2 Vector(NavDirection direction) => direction switch
    {
        NavDirection.Up => new Vector2(0, -1),
        NavDirection.Down => new Vector2(0, 1),
        NavDirection.Left => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    // Distance between two spans on one axis; 0 when they overlap.
    private static float Gap(float a0, float a1, float b0, float b1) =>
        b1 < a0 ? a0 - b1 : b0 > a1 ? b0 - a1 : 0f;
}
