/*
 * Checks the lists and observers behind Runtime.Renderables, which tell the renderer what to draw.
 * Each test builds objects in a TestRuntime, then enables, hides, edits, reparents or destroys
 * them and compares the lists, the material counts or the events heard. The two Log classes write
 * observer calls down as text, so one comparison covers both which events came and their order.
 * Where objects are destroyed, a host frame runs before the result is checked. ToList at the end
 * copies a component set for comparison.
 */
using System.Numerics;
using Varnelle.Engine.Rendering;

namespace Varnelle.Engine.Tests;

/// <summary>The renderer's lists follow components as they come and go, without a walk of the scene.</summary>
public class RenderRegistryTests
{
    /// <summary>
    /// Keeps events in arrival order as "verb name", so a missing, extra or misplaced call makes
    /// the list comparison fail.
    /// </summary>
    sealed class Log : ISegmentObserver
    {
        public readonly List<string> Events = new();
        public void Added(SegmentRenderer s) => Events.Add("added " + s.Name);
        public void Changed(SegmentRenderer s) => Events.Add("changed " + s.Name);
        public void Removed(SegmentRenderer s) => Events.Add("removed " + s.Name);
    }

    [Fact]
    public void Meshes_texts_lights_and_segments_are_listed_while_enabled_on_active_objects()
    {
        using var t = new TestRuntime();
        var r = t.Runtime;
        var scene = r.Renderables;
        var group = r.CreateObject("group");
        var mesh = r.CreateObject("mesh", group.Transform).AddComponent<MeshRenderer>();
        var text = r.CreateObject("text", group.Transform).AddComponent<TextMesh3D>();
        var light = r.CreateObject("light").AddComponent<DirectionalLight>();
        var backdrop = r.CreateObject("backdrop");
        backdrop.AddComponent<CameraBackdrop>();
        // A mesh below a CameraBackdrop belongs to BackdropMeshes and must stay out of Meshes; the
        // component on the parent decides this, not one on the mesh's own object.
        var wall = r.CreateObject("wall", backdrop.Transform).AddComponent<MeshRenderer>();
        Assert.Equal([mesh], scene.Meshes.ToList());
        Assert.Equal([wall], scene.BackdropMeshes.ToList());
        Assert.Equal([text], scene.Texts.ToList());
        Assert.Same(light, scene.Lights.First());

        // Only the parent is switched off, so the lists must follow whether an object is active
        // through its ancestors as well as by itself.
        group.SetActive(false);
        Assert.Empty(scene.Meshes.ToList());
        Assert.Empty(scene.Texts.ToList());
        group.SetActive(true);
        mesh.Enabled = false;
        Assert.Empty(scene.Meshes.ToList());
        mesh.Enabled = true;
        // Moving an enabled mesh under the backdrop must shift it from one list to the other at
        // once. It joins behind wall, hence the order expected below.
        mesh.SceneObject.Transform.SetParent(backdrop.Transform);
        Assert.Empty(scene.Meshes.ToList());
        Assert.Equal([wall, mesh], scene.BackdropMeshes.ToList());
        r.Destroy(light.SceneObject);
        // This takes both wall and mesh, since mesh was moved under the backdrop above.
        r.Destroy(backdrop);
        t.Host.Frame();
        // First gives null on an empty set rather than throwing.
        Assert.Null(scene.Lights.First());
        Assert.Empty(scene.BackdropMeshes.ToList());
    }

    [Fact]
    public void The_observer_hears_of_segments_that_exist_arrive_change_and_leave_but_not_of_edits_while_hidden()
    {
        using var t = new TestRuntime();
        var r = t.Runtime;
        var first = r.CreateObject("first").AddComponent<SegmentRenderer>();
        var log = new Log();
        // Setting the observer reports the segments already there, which is why "added first"
        // heads the log although first was created earlier.
        r.Renderables.SegmentObserver = log;
        // Disabled in the set-up callback, so that the segment's arrival brings no event until it
        // is enabled below.
        var second = r.CreateObject("second").AddComponent<SegmentRenderer>(s => s.Enabled = false);
        // An edit while hidden is silent; the "added second" that follows stands for the segment
        // with this value already set.
        second.To = Vector3.One;
        second.Enabled = true;
        second.To = Vector3.One; // unchanged: no news
        second.StartWidth = 0.02f;
        first.Material = new Material(new Shader("Unlit/Color", lit: false));
        first.SceneObject.SetActive(false);
        r.Destroy(second.SceneObject);
        t.Host.Frame();
        // The whole log is compared, so the hidden edit and the repeated value are proved silent
        // by having no entry.
        Assert.Equal(["added first", "added second", "changed second", "changed first", "removed first", "removed second"], log.Events);
    }

    [Fact]
    public void Segment_materials_are_counted_as_segments_take_change_and_drop_them()
    {
        using var t = new TestRuntime();
        var r = t.Runtime;
        // The two materials are built alike on purpose: they must still be counted apart.
        var (red, blue) = (new Material(new Shader("Unlit/Color", lit: false)), new Material(new Shader("Unlit/Color", lit: false)));
        var a = r.CreateObject("a").AddComponent<SegmentRenderer>(s => s.Material = red);
        var b = r.CreateObject("b").AddComponent<SegmentRenderer>(s => s.Material = red);
        // Copies the counts into a fresh dictionary, so each check sees the state at that moment
        // and does not depend on order.
        Dictionary<Material, int> Counts() => r.Renderables.SegmentMaterials.ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(new Dictionary<Material, int> { [red] = 2 }, Counts());

        b.Material = blue;
        Assert.Equal(new Dictionary<Material, int> { [red] = 1, [blue] = 1 }, Counts());
        a.Enabled = false;
        // With a disabled and b without a material, neither colour has a user left. An entry must
        // vanish when its count reaches zero, or the empty check would fail.
        b.Material = null;
        Assert.Empty(Counts());
        a.Material = blue; // changed while disabled: counted once it is drawn again
        a.Enabled = true;
        Assert.Equal(new Dictionary<Material, int> { [blue] = 1 }, Counts());
    }
}

public class MeshObserverTests
{
    sealed class Log : IMeshObserver
    {
        public readonly List<string> Events = new();
        public void Added(MeshRenderer m) => Events.Add("added " + m.Name);
        public void Changed(MeshRenderer m) => Events.Add("changed " + m.Name);
        public void Removed(MeshRenderer m) => Events.Add("removed " + m.Name);
    }

    [Fact]
    public void The_mesh_observer_hears_of_scene_meshes_and_is_handed_what_moved_once()
    {
        using var t = new TestRuntime();
        var r = t.Runtime;
        var group = r.CreateObject("group");
        var first = r.CreateObject("first", group.Transform).AddComponent<MeshRenderer>();
        var log = new Log();
        r.Renderables.MeshObserver = log;
        var backdrop = r.CreateObject("backdrop");
        backdrop.AddComponent<CameraBackdrop>();
        // Created while the observer listens, yet absent from the expected log: backdrop meshes
        // are not reported to it.
        r.CreateObject("wall", backdrop.Transform).AddComponent<MeshRenderer>();
        var second = r.CreateObject("second").AddComponent<MeshRenderer>();
        second.Material = new Material(new Shader("Unlit/Color", lit: false));
        second.Material = second.Material; // the same: no news
        first.Enabled = false;

        // The group has no renderer of its own, but moving it moves what hangs below it, so its
        // transform must be handed over too.
        group.Transform.LocalPosition = Vector3.One;
        second.Transform.LocalScale = new Vector3(2);
        var moved = new List<Varnelle.Engine.Scene.Transform>();
        r.Renderables.TakeMoved(moved);
        Assert.Equal(["added first", "added second", "changed second", "removed first"], log.Events);
        Assert.Contains(group.Transform, moved);
        Assert.Contains(second.Transform, moved);
        // Emptied so that the second call is judged alone: moves already handed over must not come
        // again.
        moved.Clear();
        r.Renderables.TakeMoved(moved);
        Assert.Empty(moved);
    }
}

static class ComponentSetExtensions
{
    /// <summary>
    /// Copies the set in its own order into a list that later changes to the scene cannot alter.
    /// </summary>
    public static List<T> ToList<T>(this Varnelle.Engine.Scene.ComponentSet<T> set) where T : Varnelle.Engine.Scene.Component
    {
        var list = new List<T>();
        foreach (var item in set) list.Add(item);
        return list;
    }

}
