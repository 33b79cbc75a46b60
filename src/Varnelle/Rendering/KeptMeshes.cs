using System.Numerics;
using Raylib_cs;
using Varnelle.Engine.Rendering;
using EngineMesh = Varnelle.Engine.Rendering.Mesh;
using EngineMaterial = Varnelle.Engine.Rendering.Material;
using Varnelle.Engine.Scene;
using Transform = Varnelle.Engine.Scene.Transform;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Meshes marked as drawn many times (the brushes' shapes), grouped by mesh and material and drawn
/// one call a group. Each group keeps its members' poses; a pose is worked out again only when its
/// object moves, so a frame costs the same however many shapes a drawing holds.
/// </summary>
sealed class KeptMeshes : IMeshObserver
{
    sealed class Group(EngineMesh mesh, EngineMaterial material)
    {
        public readonly EngineMesh Mesh = mesh;
        public readonly EngineMaterial Material = material;
        public readonly List<MeshRenderer> Members = new();
        public Matrix4x4[] Poses = new Matrix4x4[64];
    }

    readonly Dictionary<(EngineMesh, EngineMaterial), Group> _groups = new();
    readonly Dictionary<MeshRenderer, (Group Group, int Index)> _members = new(ReferenceEqualityComparer.Instance);
    readonly List<Transform> _moved = new();
    readonly List<Transform> _walk = new();
    readonly List<MeshRenderer> _found = new();

    /// <summary>Whether this renderer is drawn here rather than on its own.</summary>
    public bool Holds(MeshRenderer m) => _members.ContainsKey(m);

    public void Added(MeshRenderer m)
    {
        if (m.Mesh is not { DrawnMany: true } mesh || m.Material is not { } material) return;
        if (!_groups.TryGetValue((mesh, material), out var group)) _groups[(mesh, material)] = group = new Group(mesh, material);
        var index = group.Members.Count;
        group.Members.Add(m);
        if (index == group.Poses.Length) Array.Resize(ref group.Poses, index * 2);
        group.Poses[index] = Pose(m);
        _members[m] = (group, index);
    }

    public void Changed(MeshRenderer m)
    {
        Removed(m);
        Added(m);
    }

    public void Removed(MeshRenderer m)
    {
        if (!_members.Remove(m, out var at)) return;
        var (group, index) = at;
        var last = group.Members.Count - 1;
        if (index != last)
        {
            var moved = group.Members[last];
            group.Members[index] = moved;
            group.Poses[index] = group.Poses[last];
            _members[moved] = (group, index);
        }
        group.Members.RemoveAt(last);
        if (last == 0) _groups.Remove((group.Mesh, group.Material));
    }

    public void Clear()
    {
        _groups.Clear();
        _members.Clear();
    }

    /// <summary>Refreshes the poses of what moved and draws every group.</summary>
    public unsafe void Draw(RenderRegistry scene, GpuMeshes meshes, InstanceProgram program)
    {
        _moved.Clear();
        scene.TakeMoved(_moved);
        foreach (var t in _moved) Repose(t);
        var material = program.Material;
        foreach (var group in _groups.Values)
        {
            if (meshes.Get(group.Mesh) is not { } gpu) continue;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.Convert(group.Material.Color);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            program.SetLit(group.Material.Shader.Lit);
            fixed (Matrix4x4* poses = group.Poses) Raylib.DrawMeshInstanced(gpu, material, poses, group.Members.Count);
        }
    }

    void Repose(Transform moved)
    {
        _found.Clear();
        SubtreeComponents.Collect(moved, _walk, _found);
        foreach (var m in _found)
            if (_members.TryGetValue(m, out var at)) at.Group.Poses[at.Index] = Pose(m);
    }

    /// <summary>As the window library wants a pose: transposed.</summary>
    static Matrix4x4 Pose(MeshRenderer m) => Matrix4x4.Transpose(m.Transform.LocalToWorld);
}
