namespace Varnelle.Engine.Scene;

/// <summary>Gathers the components of one kind at and under a transform, into lists the caller reuses, allocating nothing.</summary>
public static class SubtreeComponents
{
    public static void Collect<T>(Transform root, List<Transform> scratch, List<T> into) where T : Component
    {
        scratch.Clear();
        scratch.Add(root);
        while (scratch.Count > 0)
        {
            var t = scratch[^1];
            scratch.RemoveAt(scratch.Count - 1);
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T c) into.Add(c);
            for (var i = 0; i < t.ChildCount; i++) scratch.Add(t.GetChild(i));
        }
    }
}
