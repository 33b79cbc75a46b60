/*
 * Caches one GPU copy per engine mesh, keyed by reference. Get uploads a mesh when it is new or
 * its version differs, and stamps its entry with the frame counter; EndFrame advances that counter
 * and sweeps out stale entries. The cache owns the buffers it hands out, so callers must not
 * unload them, and should ask again each frame.
 */
using Raylib_cs;
using EngineMesh = Varnelle.Engine.Rendering.Mesh;

namespace Varnelle.Desktop.Rendering;

/// <summary>Engine meshes uploaded as GPU meshes, rebuilt when their version changes.</summary>
sealed class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public Mesh? Get(EngineMesh mesh)
    {
        // Returns before the stamp, so the entry of a mesh that has become empty ages out in
        // EndFrame.
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return null;
        if (_entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            return e.Gpu;
        }
        // A non-null entry here holds an outdated version; its buffers must go before e.Gpu is
        // overwritten.
        if (e is not null) Raylib.UnloadMesh(e.Gpu);
        e ??= new Entry();
        e.Gpu = Upload(mesh);
        e.Version = mesh.Version;
        e.LastUsed = _frame;
        _entries[mesh] = e;
        return e.Gpu;
    }

    /// <summary>
    /// Lays the triangles out unindexed: GPU indices are 16-bit, and flat arrays keep large models
    /// and small ones on one path.
    /// </summary>
    static unsafe Mesh Upload(EngineMesh m)
    {
        var tris = m.Triangles;
        // Drops a trailing partial triangle: 7 indices give 6 vertices and 2 triangles.
        var count = tris.Length / 3 * 3;
        var gpu = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        gpu.Vertices = Raylib.New<float>((uint)(count * 3));
        gpu.Normals = Raylib.New<float>((uint)(count * 3));
        gpu.TexCoords = Raylib.New<float>((uint)(count * 2));
        var hasNormals = m.Normals.Length == m.Vertices.Length;
        var hasUvs = m.UVs.Length == m.Vertices.Length;
        for (var i = 0; i < count; i++)
        {
            var vi = tris[i];
            // The unsigned cast catches negative indices as well; a bad index falls back to vertex
            // 0.
            if ((uint)vi >= (uint)m.Vertices.Length) vi = 0;
            var v = m.Vertices[vi];
            gpu.Vertices[i * 3] = v.X; gpu.Vertices[i * 3 + 1] = v.Y; gpu.Vertices[i * 3 + 2] = v.Z;
            var n = hasNormals ? m.Normals[vi] : System.Numerics.Vector3.UnitY;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            var uv = hasUvs ? m.UVs[vi] : System.Numerics.Vector2.Zero;
            gpu.TexCoords[i * 2] = uv.X; gpu.TexCoords[i * 2 + 1] = uv.Y;
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (key, e) in _entries.ToArray())
        {
            // An entry last used at frame 301 is 299 frames old at the 600 sweep, so it stays
            // until 900.
            if (_frame - e.LastUsed < 300) continue;
            Raylib.UnloadMesh(e.Gpu);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
