/*
 * Builds the copy in two passes that share a map from originals to copies. CopyObject walks the
 * original depth-first, makes the objects and components, and lists each component beside its
 * copy. Once the whole tree exists, Clone fills the component fields through CopyValue, which
 * needs the finished map to redirect references, even to objects further down the hierarchy.
 */
using System.Collections;
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>Copies a live hierarchy: objects, components and the fields files may set, with inner references pointing into the copy.</summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameEngine engine, GameObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        GameObject copy;
        try
        {
            copy = CopyObject(engine, original, null, map, pairs);
            foreach (var (from, to) in pairs)
            {
                // Fields outside the FieldMap are not carried over; the copy keeps what its own
                // construction gave them.
                foreach (var field in FieldMap.For(from.GetType()).Ordered)
                    field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, map));
            }
        }
        catch
        {
            // The caller gets no reference to a half-made copy, so what the map has recorded so
            // far is flagged destroyed before the error goes on.
            foreach (var made in map.Values)
                made.IsDestroyed = true;
            throw;
        }
        return copy;
    }

    private static GameObject CopyObject(GameEngine engine, GameObject from, GameObject? parent,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(engine, from.name, null);
        if (parent is not null)
            go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = from.transform.localPosition;
        go.transform.localRotation = from.transform.localRotation;
        go.transform.localScale = from.transform.localScale;
        go.layer = from.layer;
        go.isStatic = from.isStatic;
        if (!from.activeSelf)
            go.SetActive(false);
        map[from] = go;
        map[from.transform] = go.transform;
        for (int i = 0; i < from.componentCount; i++)
        {
            var c = from.ComponentAt(i);
            // The transform was mapped with its object above. A destroyed component gets no map
            // entry, so a field that refers to it keeps the original reference.
            if (c is Transform || c.IsDestroyed)
                continue;
            var made = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour { enabled: false })
                ((Behaviour)made).enabled = false;
            go.AddComponentInstance(made);
            map[c] = made;
            pairs.Add((c, made));
        }
        foreach (var child in from.transform.children)
            CopyObject(engine, child.gameObject, go, map, pairs);
        return go;
    }

    private static object? CopyValue(object? value, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // A reference inside the hierarchy moves to the copy; one to anything outside it,
                // such as an asset, stays shared.
                return map.TryGetValue(obj, out var inner) ? inner : obj;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i), array.GetType().GetElementType()!, map), i);
                return copy;
            }
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                var element = type.GetGenericArguments()[0];
                foreach (var item in list)
                    copy.Add(CopyValue(item, element, map));
                return copy;
            }
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color))
            return value;
        if (ValueConverter.IsRecord(t))
        {
            // Reading a struct-typed field by reflection yields a fresh box, so writing into it
            // leaves the source alone and keeps its unmapped fields. A class needs a new instance,
            // whose unmapped fields keep their constructor values.
            object copy = t.IsValueType ? value : Activator.CreateInstance(t)!;
            foreach (var f in FieldMap.For(t).Ordered)
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        // A reference type that reaches this point is shared by original and copy.
        return value;
    }
}
