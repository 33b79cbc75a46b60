using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Varnelle.Engine.Scene;

/// <summary>
/// Copies a live object tree. Each component's fields are copied, with references to objects and
/// components inside the copied tree redirected to their copies; lists and arrays of those are
/// copied too, so the copy never shares them with the original; so are widget events, keeping the
/// listeners they had.
/// </summary>
static class ObjectCopier
{
    public static SceneObject Copy(Runtime runtime, SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To, SceneObject Owner)>();
        var root = CopyTree(runtime, original, parent, map, pairs);
        foreach (var (from, to, _) in pairs) CopyFields(from, to, map);
        // Wake in tree order only after every field is in place, as with a freshly built tree.
        foreach (var (_, to, owner) in pairs) owner.AddComponent(to);
        if (!original.ActiveSelf) root.SetActive(false);
        return root;
    }

    static SceneObject CopyTree(Runtime runtime, SceneObject from, Transform? parent, Dictionary<object, object> map, List<(Component, Component, SceneObject)> pairs)
    {
        var to = runtime.CreateObject(from.Name, parent);
        to.Tag = from.Tag;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        map[from.Transform] = to.Transform;
        foreach (var c in from.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy, to));
        }
        foreach (var child in from.Transform.Children)
        {
            var childCopy = CopyTree(runtime, child.SceneObject, to.Transform, map, pairs);
            if (!child.SceneObject.ActiveSelf) childCopy.SetActive(false);
        }
        return to;
    }

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        for (var type = from.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(from);
                f.SetValue(to, Remap(value, map));
            }
        }
        to.ResetForCopy();
    }

    static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        // A copied button gets its own listener list: a listener added to it must not fire for the original.
        if (value is UI.ICopiedPerObject own) return own.CopyForNewObject();
        if (value is Array array && !array.GetType().GetElementType()!.IsValueType)
        {
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var item in list) copy.Add(Remap(item, map));
            return copy;
        }
        return value;
    }
}
