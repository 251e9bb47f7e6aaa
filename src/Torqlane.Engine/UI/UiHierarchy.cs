using Torqlane.Engine.Core;

namespace Torqlane.Engine.UI;

/// <summary>Walks the object hierarchy for the UI: roots in creation order, children in sibling order.</summary>
internal static class UiHierarchy
{
    public static IEnumerable<GameObject> Roots(GameRuntime runtime)
    {
        foreach (var go in runtime.Objects)
            if (go.Transform.Parent is null) yield return go;
    }

    public static void ForEachChild(GameObject go, Action<GameObject> visit)
    {
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) visit(t.GetChild(i).GameObject);
    }

    /// <summary>The object's UI element; a switched-off element counts as none.</summary>
    public static UiElement? ElementOf(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c is UiElement e && e.Enabled && !e.IsDestroyed) return e;
        return null;
    }

    public static CanvasGroup? GroupOf(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed) return g;
        return null;
    }

    /// <summary>Fills <paramref name="list"/> with the children taking part in a parent's layout: active ones with an element, in sibling order.</summary>
    public static void LayoutChildren(GameObject go, List<(GameObject Go, UiElement El)> list)
    {
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed && ElementOf(child) is { } el) list.Add((child, el));
        }
    }

    public static IReadOnlyList<UiElement> ChildElements(UiElement el) => el.ChildElementsList;

    /// <summary>Active back handlers in hierarchy order (the last is the front-most).</summary>
    public static IEnumerable<BackHandler> BackHandlers(GameRuntime runtime)
    {
        var found = new List<BackHandler>();
        foreach (var root in Roots(runtime)) Collect(root, found);
        return found;
    }

    private static void Collect(GameObject go, List<BackHandler> found)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.ComponentList)
            if (c is BackHandler h && h.Enabled && !h.IsDestroyed) found.Add(h);
        ForEachChild(go, child => Collect(child, found));
    }
}
