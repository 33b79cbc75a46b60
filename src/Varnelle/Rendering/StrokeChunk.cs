using System.Numerics;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// A fixed block of segment slots in one GPU mesh: four vertices a slot, written in managed memory
/// and sent to the GPU as the one range of slots that changed since the last frame. It knows the box
/// its segments lie in, so that it is skipped when out of view, and can draw coarser: at level L each
/// run of up to 2^L consecutive slots whose segments join (one stroke, drawn in order) becomes one quad
/// from the run's first point to its last, through the same vertices, so only the index buffer changes.
/// </summary>
sealed class StrokeChunk : IDisposable
{
    public const int Slots = 4096; // four vertices a slot stays within 16-bit indices
    const int VerticesPerSlot = 4;
    const int Vertices = Slots * VerticesPerSlot;
    /// <summary>Levels of detail: level L draws up to 2^L joined segments as one.</summary>
    public const int Levels = 5;

    static readonly ushort[] FullIndices = QuadIndices(Enumerable.Range(0, Slots).Select(s => (s, s)));

    readonly float[] _positions = new float[Vertices * 3];
    readonly float[] _directions = new float[Vertices * 3];
    readonly float[] _offsets = new float[Vertices * 2];
    readonly byte[] _colors = new byte[Vertices * 4];
    Mesh _mesh;
    int _dirtyFirst = int.MaxValue, _dirtyLast = -1;
    Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);
    /// <summary>Per level above 0: its index list, its triangle count, and how far its quads stray from the full segments.</summary>
    readonly ushort[]?[] _levelIndices = new ushort[]?[Levels];
    readonly int[] _levelTriangles = new int[Levels];
    readonly float[] _levelError = new float[Levels];
    bool _levelsStale = true;
    int _uploadedLevel;

    public unsafe StrokeChunk()
    {
        _mesh = new Mesh { VertexCount = Vertices, TriangleCount = Slots * 2 };
        _mesh.Vertices = Raylib.New<float>(Vertices * 3);
        _mesh.Normals = Raylib.New<float>(Vertices * 3);
        _mesh.TexCoords = Raylib.New<float>(Vertices * 2);
        _mesh.Colors = Raylib.New<byte>(Vertices * 4);
        _mesh.Indices = Raylib.New<ushort>(Slots * 6);
        for (var i = 0; i < FullIndices.Length; i++) _mesh.Indices[i] = FullIndices[i];
        Raylib.UploadMesh(ref _mesh, true);
        // The managed arrays are the one CPU copy: the window library's own goes once uploaded. The index
        // array stays, small, because drawing with indices is chosen by its presence.
        Raylib.MemFree(_mesh.Vertices);
        Raylib.MemFree(_mesh.Normals);
        Raylib.MemFree(_mesh.TexCoords);
        Raylib.MemFree(_mesh.Colors);
        _mesh.Vertices = null;
        _mesh.Normals = null;
        _mesh.TexCoords = null;
        _mesh.Colors = null;
    }

    /// <summary>Two triangles a quad, from the start of slot First to the end of slot Last.</summary>
    static ushort[] QuadIndices(IEnumerable<(int First, int Last)> quads)
    {
        var list = new List<ushort>();
        foreach (var (first, last) in quads)
        {
            ushort a = (ushort)(first * VerticesPerSlot), b = (ushort)(last * VerticesPerSlot + 2);
            list.AddRange([a, (ushort)(a + 1), b, b, (ushort)(a + 1), (ushort)(b + 1)]);
        }
        return list.ToArray();
    }

    /// <summary>The box every segment written since the chunk was made lies in (it never shrinks: a cleared slot may leave it larger).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (_min, _max);

    /// <summary>The lowest slot written since the owner last set this back to <see cref="int.MaxValue"/>.</summary>
    public int LowestWritten { get; set; } = int.MaxValue;

    /// <summary>Slots in use from the start of the chunk; only these are drawn.</summary>
    public int Used { get; private set; }

    /// <summary>
    /// One segment: from point <paramref name="a"/> to <paramref name="b"/>, with the stroke's
    /// direction at each end (shared with a joined neighbour, so both meet without overlap).
    /// </summary>
    public void Write(int slot, Vector3 a, Vector3 directionA, float halfWidthA, Vector3 b, Vector3 directionB, float halfWidthB, (byte R, byte G, byte B, byte A) color)
    {
        var v = slot * VerticesPerSlot;
        var changed = Vertex(v, a, directionA, -1, halfWidthA, color);
        changed |= Vertex(v + 1, a, directionA, 1, halfWidthA, color);
        changed |= Vertex(v + 2, b, directionB, -1, halfWidthB, color);
        changed |= Vertex(v + 3, b, directionB, 1, halfWidthB, color);
        if (!changed && slot < Used) return; // rewritten as it was (a segment that follows its object, standing still)
        var reach = new Vector3(MathF.Max(halfWidthA, halfWidthB));
        _min = Vector3.Min(_min, Vector3.Min(a, b) - reach);
        _max = Vector3.Max(_max, Vector3.Max(a, b) + reach);
        Used = Math.Max(Used, slot + 1);
        Touch(slot);
    }

    /// <summary>An empty slot draws nothing (a zero width collapses it in the program).</summary>
    public void Clear(int slot)
    {
        var v = slot * VerticesPerSlot;
        var changed = false;
        for (var i = 0; i < VerticesPerSlot; i++) changed |= Vertex(v + i, Vector3.Zero, Vector3.Zero, 0, 0, default);
        if (changed) Touch(slot);
    }

    /// <summary>Writes one vertex; false when it already held these values.</summary>
    bool Vertex(int v, Vector3 p, Vector3 direction, float side, float halfWidth, (byte R, byte G, byte B, byte A) c)
    {
        var p3 = _positions.AsSpan(v * 3, 3);
        var d3 = _directions.AsSpan(v * 3, 3);
        var o2 = _offsets.AsSpan(v * 2, 2);
        var c4 = _colors.AsSpan(v * 4, 4);
        if (p3[0] == p.X && p3[1] == p.Y && p3[2] == p.Z && d3[0] == direction.X && d3[1] == direction.Y && d3[2] == direction.Z
            && o2[0] == side && o2[1] == halfWidth && c4[0] == c.R && c4[1] == c.G && c4[2] == c.B && c4[3] == c.A) return false;
        (p3[0], p3[1], p3[2]) = (p.X, p.Y, p.Z);
        (d3[0], d3[1], d3[2]) = (direction.X, direction.Y, direction.Z);
        (o2[0], o2[1]) = (side, halfWidth);
        (c4[0], c4[1], c4[2], c4[3]) = (c.R, c.G, c.B, c.A);
        return true;
    }

    void Touch(int slot)
    {
        _levelsStale = true;
        LowestWritten = Math.Min(LowestWritten, slot);
        _dirtyFirst = Math.Min(_dirtyFirst, slot);
        _dirtyLast = Math.Max(_dirtyLast, slot);
    }

    /// <summary>
    /// Draws the chunk when the view sees it, at the coarsest level that strays no more than the view
    /// allows there; returns the triangles drawn.
    /// </summary>
    public int Draw(Raylib_cs.Material material, in StrokeView view)
    {
        if (_dirtyLast >= 0) Upload();
        if (Used == 0 || !view.Sees(_min, _max)) return 0;
        var level = LevelFor(view.AllowedError(_min, _max));
        if (level != _uploadedLevel) UploadIndices(level == 0 ? FullIndices : _levelIndices[level]!, level);
        return DrawUploaded(material, level == 0 ? Used * 2 : _levelTriangles[level]);
    }

    /// <summary>
    /// Draws slots <paramref name="first"/> to <paramref name="end"/> (not included) in full, as the whole chunk draws them
    /// when it needs no coarser level, which <see cref="Splits"/> tells.
    /// </summary>
    public void Draw(Raylib_cs.Material material, in StrokeView view, int first, int end)
    {
        if (_dirtyLast >= 0) Upload();
        end = Math.Min(end, Used);
        if (first >= end || !view.Sees(_min, _max)) return;
        UploadIndices(FullIndices.AsSpan(first * 6, (end - first) * 6), -1);
        DrawUploaded(material, (end - first) * 2);
    }

    /// <summary>Whether the view draws this chunk in full, so that it may be drawn in parts, in slot order, to the same picture.</summary>
    public bool Splits(in StrokeView view) => Used == 0 || !view.Sees(_min, _max) || LevelFor(view.AllowedError(_min, _max)) == 0;

    /// <summary>Triangles a whole draw of the chunk takes in this view.</summary>
    public int Triangles(in StrokeView view)
    {
        if (Used == 0 || !view.Sees(_min, _max)) return 0;
        var level = LevelFor(view.AllowedError(_min, _max));
        return level == 0 ? Used * 2 : _levelTriangles[level];
    }

    int DrawUploaded(Raylib_cs.Material material, int triangles)
    {
        var drawn = _mesh;
        drawn.TriangleCount = triangles;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        return triangles;
    }

    /// <summary>The coarsest level whose quads stray at most <paramref name="allowed"/> world units from the full segments.</summary>
    public int LevelFor(float allowed)
    {
        if (allowed <= 0) return 0;
        if (_levelsStale) BuildLevels();
        var level = 0;
        for (var l = 1; l < Levels && _levelError[l] <= allowed; l++) level = l;
        return level;
    }

    /// <summary>The index list the next draw reads from its start; <paramref name="level"/> names it, -1 for a part of a list.</summary>
    unsafe void UploadIndices(ReadOnlySpan<ushort> indices, int level)
    {
        Rlgl.DisableVertexArray(); // binding the index buffer must not change a bound vertex array's
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(_mesh.VboId[Mesh.VboIdIndexIndices], p, indices.Length * sizeof(ushort), 0);
        _uploadedLevel = level;
    }

    /// <summary>Works out every coarser level's quads from which consecutive slots join, and how far each strays.</summary>
    void BuildLevels()
    {
        _levelsStale = false;
        _uploadedLevel = -1; // the uploaded list may be out of date
        var quads = new List<(int, int)>();
        for (var level = 1; level < Levels; level++)
        {
            quads.Clear();
            var run = 1 << level;
            var error = 0f;
            for (var s = 0; s < Used;)
            {
                if (Empty(s)) { s++; continue; }
                // A stroke may fill its slots from its start or from its end (each node's segment reaching back to the one before).
                var forward = !(s + 1 < Used && Joins(s + 1, s));
                var last = s;
                while (last + 1 < Used && last - s + 1 < run && (forward ? Joins(last, last + 1) : Joins(last + 1, last))) last++;
                var (start, end) = forward ? (s, last) : (last, s);
                quads.Add((start, end));
                error = MathF.Max(error, Stray(start, end));
                s = last + 1;
            }
            _levelIndices[level] = QuadIndices(quads);
            _levelTriangles[level] = quads.Count * 2;
            _levelError[level] = error;
        }
    }

    bool Empty(int slot) => _offsets[slot * VerticesPerSlot * 2 + 1] <= 0;

    /// <summary>Whether slot b continues slot a: a's end is b's start, with the same direction there, so the ribbon runs on without a seam.</summary>
    bool Joins(int a, int b)
    {
        if (Empty(b)) return false;
        int end = (a * VerticesPerSlot + 2) * 3, start = b * VerticesPerSlot * 3;
        for (var i = 0; i < 3; i++)
            if (_positions[end + i] != _positions[start + i] || _directions[end + i] != _directions[start + i]) return false;
        return true;
    }

    /// <summary>
    /// The farthest any inner joint of the ribbon from slot <paramref name="start"/> to slot <paramref name="end"/>
    /// lies from the straight quad that replaces it, in position or in half width.
    /// </summary>
    float Stray(int start, int end)
    {
        var step = end >= start ? 1 : -1;
        var count = Math.Abs(end - start) + 1;
        var a = Point(start * VerticesPerSlot);
        var b = Point(end * VerticesPerSlot + 2);
        var ab = b - a;
        var length2 = ab.LengthSquared();
        var widthA = HalfWidth(start * VerticesPerSlot);
        var widthB = HalfWidth(end * VerticesPerSlot + 2);
        var most = 0f;
        for (var (s, i) = (start, 1); s != end; s += step, i++)
        {
            var joint = s * VerticesPerSlot + 2;
            var p = Point(joint);
            var t = length2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0, 1) : 0;
            most = MathF.Max(most, Vector3.Distance(p, a + ab * t));
            most = MathF.Max(most, MathF.Abs(HalfWidth(joint) - (widthA + (widthB - widthA) * i / count)));
        }
        return most;
    }

    float HalfWidth(int vertex) => _offsets[vertex * 2 + 1];

    Vector3 Point(int vertex) => new(_positions[vertex * 3], _positions[vertex * 3 + 1], _positions[vertex * 3 + 2]);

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
