/*
 * Rebuilds line segments on the CPU at each Draw as flat quads turned to the eye. Draw has Ensure
 * make room, fills the position and colour arrays through Put, uploads the filled part and issues
 * one mesh draw. The vertices are already in world space, so the draw uses an identity transform.
 * The arrays and the GPU mesh share one capacity and are replaced together.
 */
using System.Numerics;
using Raylib_cs;
using Varnelle.Engine.Rendering;
using EngineColor = Varnelle.Engine.Rendering.Color;
using Mesh = Raylib_cs.Mesh;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Every segment of the frame as camera-facing ribbons in one dynamic vertex buffer: filled in
/// managed memory, sent to the GPU in one upload and drawn in one call.
/// </summary>
sealed class SegmentBatch : IDisposable
{
    const int VerticesPerSegment = 6;
    Mesh _mesh;
    int _capacity; // in segments
    float[] _positions = [];
    byte[] _colors = [];
    Raylib_cs.Material _material;
    bool _hasMaterial;

    /// <summary>
    /// Segments the last Draw turned into quads; those skipped as degenerate are not counted.
    /// </summary>
    public int Count { get; private set; }

    public void Draw(IReadOnlyList<SegmentRenderer> segments, Vector3 eye)
    {
        Count = 0;
        if (segments.Count == 0) return;
        Ensure(segments.Count);
        foreach (var s in segments)
        {
            var a = s.From;
            var b = s.To;
            if (!s.WorldSpace)
            {
                var m = s.Transform.LocalToWorld;
                a = Vector3.Transform(a, m);
                b = Vector3.Transform(b, m);
            }
            // The cross product is perpendicular to both the segment and the line from its
            // midpoint to the eye, so it is the direction to widen in. It shrinks to zero for a
            // segment without length or one pointing straight at the eye, and the check below
            // skips those before the division.
            var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
            var length = side.Length();
            if (length < 1e-9f) continue;
            side /= length;
            var sa = side * (s.StartWidth * 0.5f);
            var sb = side * (s.EndWidth * 0.5f);
            var (r, g, bl, al) = (s.Material?.Color ?? EngineColor.White).ToBytes();
            // Offsets follow Count rather than the loop position, so a skipped segment leaves no
            // gap. With two quads written, positions continue at 2 * 6 * 3 = 36 and colours at 2 *
            // 6 * 4 = 48.
            var p = Count * VerticesPerSegment * 3;
            Put(ref p, a - sa); Put(ref p, b - sb); Put(ref p, b + sb);
            Put(ref p, a - sa); Put(ref p, b + sb); Put(ref p, a + sa);
            var c = Count * VerticesPerSegment * 4;
            for (var i = 0; i < VerticesPerSegment; i++)
            {
                _colors[c++] = r; _colors[c++] = g; _colors[c++] = bl; _colors[c++] = al;
            }
            Count++;
        }
        if (Count == 0) return;
        var vertices = Count * VerticesPerSegment;
        unsafe
        {
            fixed (float* pos = _positions) Raylib.UpdateMeshBuffer(_mesh, 0, pos, vertices * 3 * sizeof(float), 0);
            fixed (byte* col = _colors) Raylib.UpdateMeshBuffer(_mesh, 3, col, vertices * 4, 0);
        }
        // Mesh is a struct: the copy carries the smaller counts for this draw, while _mesh keeps
        // describing the full buffer.
        var drawn = _mesh;
        drawn.VertexCount = vertices;
        drawn.TriangleCount = vertices / 3;
        Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
    }

    void Put(ref int i, Vector3 v)
    {
        _positions[i++] = v.X;
        _positions[i++] = v.Y;
        _positions[i++] = v.Z;
    }

    /// <summary>Grows the GPU buffer in powers of two, so a growing drawing reallocates rarely.</summary>
    unsafe void Ensure(int segments)
    {
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        if (segments <= _capacity) return;
        // 1500 segments get room for 2048; 1024 is the smallest size.
        var capacity = Math.Max(1024, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)segments));
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        var vertices = capacity * VerticesPerSegment;
        _positions = new float[vertices * 3];
        _colors = new byte[vertices * 4];
        _mesh = new Mesh { VertexCount = vertices, TriangleCount = vertices / 3 };
        // Allocated by raylib because UnloadMesh frees these pointers along with the GPU buffers.
        _mesh.Vertices = Raylib.New<float>((uint)(vertices * 3));
        _mesh.Colors = Raylib.New<byte>((uint)(vertices * 4));
        Raylib.UploadMesh(ref _mesh, true);
        _capacity = capacity;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
    }
}
