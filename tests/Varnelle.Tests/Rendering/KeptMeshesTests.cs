/*
 * Checks which mesh renderers KeptMeshes holds while it observes a runtime's renderables. The test
 * creates renderers that differ in mesh and material, then changes them one property at a time and
 * asks Holds after the changes. No frame is run in between, so the observer has to follow each
 * change as it is made.
 */
using Varnelle.Desktop.Rendering;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Tests.EndToEnd;

namespace Varnelle.Tests.Rendering;

/// <summary>Which meshes are drawn together: shared brush shapes with a material, as they come, change and go.</summary>
public class KeptMeshesTests
{
    [Fact]
    public void Shapes_marked_as_drawn_many_are_held_while_enabled_with_a_material_and_others_are_left_alone()
    {
        using var dir = new TempFolder();
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir.File("data") });
        var kept = new KeptMeshes();
        // The observer is attached before the first renderer exists, so it can hear of them all.
        runtime.Renderables.MeshObserver = kept;
        var shape = new Mesh { DrawnMany = true };
        var material = new Material(new Shader("Standard", lit: true));
        MeshRenderer Make(string name, Mesh mesh, Material? m) =>
            runtime.CreateObject(name).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = m; });

        var a = Make("a", shape, material);
        var b = Make("b", shape, material);
        var bare = Make("bare", shape, null);
        var photo = Make("photo", new Mesh(), material);
        Assert.True(kept.Holds(a) && kept.Holds(b));
        Assert.False(kept.Holds(bare), "without a material there is nothing to draw it with");
        Assert.False(kept.Holds(photo), "a mesh of its own is drawn on its own");

        bare.Material = material;
        a.Enabled = false;
        // Switching off the scene object must count like disabling the renderer itself.
        b.SceneObject.SetActive(false);
        Assert.True(kept.Holds(bare));
        Assert.False(kept.Holds(a) || kept.Holds(b));
        a.Enabled = true;
        // The renderer is enabled and has its material again, so the unmarked mesh alone keeps it
        // out.
        a.Mesh = new Mesh();
        Assert.False(kept.Holds(a));
    }
}
