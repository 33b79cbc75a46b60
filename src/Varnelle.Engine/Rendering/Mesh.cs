using System.Numerics;

namespace Varnelle.Engine.Rendering;

/// <summary>Triangles with normals and texture coordinates. The renderer re-uploads on a new <see cref="Version"/>.</summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    int[] _triangles = [];

    public string Name { get; set; } = "";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Version++; } }
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    public int[] Triangles { get => _triangles; set { _triangles = value; Version++; } }
    public int Version { get; private set; }
    /// <summary>
    /// Many objects draw this mesh in plain colours (a brush's shape): the renderer draws all that
    /// share it and a material in one call, and keeps their poses on the GPU.
    /// </summary>
    public bool DrawnMany { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Flat-ish normals averaged per vertex, enough for lit shading of our shapes.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
        Version++;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
