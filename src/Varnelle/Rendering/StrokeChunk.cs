using System.Numerics;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// A fixed block of segment slots in one GPU mesh: four vertices a slot, written in managed memory
/// and sent to the GPU as the one range of slots that changed since the last frame.
/// </summary>
sealed class StrokeChunk : IDisposable
{
    public const int Slots = 4096; // four vertices a slot stays within 16-bit indices
    const int VerticesPerSlot = 4;
    const int Vertices = Slots * VerticesPerSlot;

    readonly float[] _positions = new float[Vertices * 3];
    readonly float[] _directions = new float[Vertices * 3];
    readonly float[] _offsets = new float[Vertices * 2];
    readonly byte[] _colors = new byte[Vertices * 4];
    Mesh _mesh;
    int _dirtyFirst = int.MaxValue, _dirtyLast = -1;

    public unsafe StrokeChunk()
    {
        _mesh = new Mesh { VertexCount = Vertices, TriangleCount = Slots * 2 };
        _mesh.Vertices = Raylib.New<float>(Vertices * 3);
        _mesh.Normals = Raylib.New<float>(Vertices * 3);
        _mesh.TexCoords = Raylib.New<float>(Vertices * 2);
        _mesh.Colors = Raylib.New<byte>(Vertices * 4);
        _mesh.Indices = Raylib.New<ushort>(Slots * 6);
        for (var s = 0; s < Slots; s++)
        {
            var v = (ushort)(s * VerticesPerSlot);
            var i = s * 6;
            _mesh.Indices[i] = v; _mesh.Indices[i + 1] = (ushort)(v + 1); _mesh.Indices[i + 2] = (ushort)(v + 2);
            _mesh.Indices[i + 3] = (ushort)(v + 2); _mesh.Indices[i + 4] = (ushort)(v + 1); _mesh.Indices[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Slots in use from the start of the chunk; only these are drawn.</summary>
    public int Used { get; private set; }

    /// <summary>
    /// One segment: from point <paramref name="a"/> to <paramref name="b"/>, with the stroke's
    /// direction at each end (shared with a joined neighbour, so both meet without overlap).
    /// </summary>
    public void Write(int slot, Vector3 a, Vector3 directionA, float halfWidthA, Vector3 b, Vector3 directionB, float halfWidthB, (byte R, byte G, byte B, byte A) color)
    {
        var v = slot * VerticesPerSlot;
        Vertex(v, a, directionA, -1, halfWidthA, color);
        Vertex(v + 1, a, directionA, 1, halfWidthA, color);
        Vertex(v + 2, b, directionB, -1, halfWidthB, color);
        Vertex(v + 3, b, directionB, 1, halfWidthB, color);
        Used = Math.Max(Used, slot + 1);
        Touch(slot);
    }

    /// <summary>An empty slot draws nothing (a zero width collapses it in the program).</summary>
    public void Clear(int slot)
    {
        var v = slot * VerticesPerSlot;
        for (var i = 0; i < VerticesPerSlot; i++) Vertex(v + i, Vector3.Zero, Vector3.Zero, 0, 0, default);
        Touch(slot);
    }

    void Vertex(int v, Vector3 p, Vector3 direction, float side, float halfWidth, (byte R, byte G, byte B, byte A) c)
    {
        _positions[v * 3] = p.X; _positions[v * 3 + 1] = p.Y; _positions[v * 3 + 2] = p.Z;
        _directions[v * 3] = direction.X; _directions[v * 3 + 1] = direction.Y; _directions[v * 3 + 2] = direction.Z;
        _offsets[v * 2] = side; _offsets[v * 2 + 1] = halfWidth;
        _colors[v * 4] = c.R; _colors[v * 4 + 1] = c.G; _colors[v * 4 + 2] = c.B; _colors[v * 4 + 3] = c.A;
    }

    void Touch(int slot)
    {
        _dirtyFirst = Math.Min(_dirtyFirst, slot);
        _dirtyLast = Math.Max(_dirtyLast, slot);
    }

    public unsafe void Draw(Raylib_cs.Material material)
    {
        if (_dirtyLast >= 0) Upload();
        if (Used == 0) return;
        var drawn = _mesh;
        drawn.TriangleCount = Used * 2;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    unsafe void Upload()
    {
        var first = _dirtyFirst * VerticesPerSlot;
        var count = (_dirtyLast - _dirtyFirst + 1) * VerticesPerSlot;
        fixed (float* p = &_positions[first * 3]) Raylib.UpdateMeshBuffer(_mesh, 0, p, count * 3 * sizeof(float), first * 3 * sizeof(float));
        fixed (float* t = &_offsets[first * 2]) Raylib.UpdateMeshBuffer(_mesh, 1, t, count * 2 * sizeof(float), first * 2 * sizeof(float));
        fixed (float* n = &_directions[first * 3]) Raylib.UpdateMeshBuffer(_mesh, 2, n, count * 3 * sizeof(float), first * 3 * sizeof(float));
        fixed (byte* c = &_colors[first * 4]) Raylib.UpdateMeshBuffer(_mesh, 3, c, count * 4, first * 4);
        _dirtyFirst = int.MaxValue;
        _dirtyLast = -1;
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
