/*
 * Copies a hierarchy in two passes. CopyObject walks it recursively, making the new objects and
 * component clones and recording each source and its copy in a shared identity map. RemapFields
 * then uses that map to redirect the clones' fields, which must wait until the map is complete
 * because a field may point at an object copied later. RunOnCloned comes last, so it sees every
 * clone with its fields already redirected. The reflection work of finding such fields is done per
 * type and cached.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Torqlane.Engine.Core;

/// <summary>
/// Deep copy of an object hierarchy for Instantiate: objects and transforms are rebuilt, components are
/// memberwise clones whose engine references into the copied hierarchy are pointed at the copies.
/// </summary>
internal static class ObjectCloner
{
    private enum FieldKind
    {
        Single,
        Array,
        List,
    }

    /// <summary>
    /// AlwaysCopy gives the clone its own collection even when no element was copied. Without it
    /// the collection is duplicated only if an element has a counterpart in the map, and otherwise
    /// stays shared with the source.
    /// </summary>
    private sealed record RemapField(FieldInfo Field, FieldKind Kind, bool AlwaysCopy);

    private static readonly ConcurrentDictionary<Type, RemapField[]> FieldCache = new();

    /// <summary>Copies <paramref name="template"/>'s hierarchy into <paramref name="runtime"/> (not yet registered).</summary>
    public static (GameObject Root, List<GameObject> Objects) Copy(GameObject template, GameRuntime runtime)
    {
        // Keys are compared by identity, so a type that overrides Equals cannot make two different
        // sources share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var objects = new List<GameObject>();
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyObject(template, runtime, map, objects, pairs, null);
        root.Name = template.Name + "(Clone)";
        foreach (var (_, copy) in pairs)
            RemapFields(copy, map);
        // A separate loop, because a callback may follow references into other clones, whose
        // fields must be remapped by then.
        foreach (var (source, copy) in pairs)
            copy.RunOnCloned(source);
        return (root, objects);
    }

    private static GameObject CopyObject(GameObject source, GameRuntime runtime, Dictionary<object, object> map,
        List<GameObject> objects, List<(Component, Component)> pairs, Transform? parent)
    {
        var copy = new GameObject(source.Name, runtime)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
            copy.SetActiveSilently(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        parent?.AddChildSilently(copy.Transform);
        map[source] = copy;
        // Transforms are mapped here because the component loop below skips them: the new object
        // already has its own.
        map[source.Transform] = copy.Transform;
        // Added before the children are visited, so the list holds each parent ahead of its
        // descendants.
        objects.Add(copy);

        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.LcRemoved)
                continue;
            var clone = c.CloneForCopy(copy);
            copy.AddClonedComponent(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in source.Transform.Children)
        {
            // A destroyed child is left out with its whole subtree; it gets no map entry, so
            // fields pointing at it are not redirected.
            if (!child.GameObject.IsDestroyed)
                CopyObject(child.GameObject, runtime, map, objects, pairs, copy.Transform);
        }
        return copy;
    }

    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.Field.GetValue(copy);
            if (value is null)
                continue;
            switch (f.Kind)
            {
                case FieldKind.Single:
                    // A value missing from the map lies outside the copied hierarchy, so the clone
                    // goes on pointing at the same object as the source.
                    if (map.TryGetValue(value, out var mapped))
                        f.Field.SetValue(copy, mapped);
                    break;
                case FieldKind.Array:
                {
                    var array = (Array)value;
                    // For example, an object[] holding only strings stays shared, while a
                    // Transform[] gets past this check even if all its elements lie outside the
                    // hierarchy.
                    if (!f.AlwaysCopy && !AnyMapped(array, map))
                        break;
                    // Elements are replaced in a duplicate, since the clone's field still refers
                    // to the source's array and writing there would change the source.
                    var copyArray = (Array)array.Clone();
                    for (var i = 0; i < copyArray.Length; i++)
                    {
                        var e = copyArray.GetValue(i);
                        if (e is not null && map.TryGetValue(e, out var m))
                            copyArray.SetValue(m, i);
                    }
                    f.Field.SetValue(copy, copyArray);
                    break;
                }
                case FieldKind.List:
                {
                    var list = (IList)value;
                    if (!f.AlwaysCopy && !AnyMapped(list, map))
                        break;
                    var copyList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    // Nulls and unmapped elements are added as they are, so positions and count
                    // match the source list.
                    foreach (var e in list)
                        copyList.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                    f.Field.SetValue(copy, copyList);
                    break;
                }
            }
        }
    }

    private static bool AnyMapped(IEnumerable items, Dictionary<object, object> map)
    {
        foreach (var e in items)
        {
            if (e is not null && map.ContainsKey(e))
                return true;
        }
        return false;
    }

    private static RemapField[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<RemapField>();
        // Climbs to Component but leaves out its own fields. DeclaredOnly at each level brings in
        // private fields of base classes and lists each field just once.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = field.FieldType;
                if (ft.IsValueType || ft == typeof(string))
                    continue;
                if (ft.IsArray && ft.GetArrayRank() == 1)
                {
                    var element = ft.GetElementType()!;
                    if (IsEngineType(element))
                        result.Add(new RemapField(field, FieldKind.Array, true));
                    else if (MayHoldEngineObject(element))
                        result.Add(new RemapField(field, FieldKind.Array, false));
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var element = ft.GetGenericArguments()[0];
                    if (IsEngineType(element))
                        result.Add(new RemapField(field, FieldKind.List, true));
                    else if (MayHoldEngineObject(element))
                        result.Add(new RemapField(field, FieldKind.List, false));
                }
                else if (MayHoldEngineObject(ft))
                {
                    result.Add(new RemapField(field, FieldKind.Single, false));
                }
            }
        }
        return result.ToArray();
    });

    private static bool IsEngineType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Fields of type object, of an interface or of a base type of Component can hold an engine
    /// object at run time, so the map lookup decides for each value.
    /// </summary>
    private static bool MayHoldEngineObject(Type t) => IsEngineType(t) || t == typeof(object) || t.IsInterface ||
                                                       t.IsAssignableFrom(typeof(Component));
}
