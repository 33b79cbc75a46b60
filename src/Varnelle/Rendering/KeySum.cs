/*
 * Folds values into one running 64-bit hash and lists the objects referred to, so two sums filled
 * alike can be compared to tell whether a picture's inputs changed. A sum is cleared, fed in a
 * fixed order and then compared; the typed overloads all break their value down to the ulong one,
 * which does the mixing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;
using EngineColor = Varnelle.Engine.Rendering.Color;

namespace Varnelle.Desktop.Rendering;

/// <summary>What a picture's key is made of: a hash of the values, and the objects it refers to, compared by identity.</summary>
sealed class KeySum
{
    ulong _hash;
    readonly List<object?> _objects = new();

    /// <summary>
    /// Needed before the first fill too: a new instance's hash is 0, not this seed.
    /// </summary>
    public void Clear()
    {
        _hash = 0x9E3779B97F4A7C15;
        _objects.Clear();
    }

    public bool SameAs(KeySum other)
    {
        // Values are matched only through the hash, but objects are compared one by one, as
        // identity hash codes can collide.
        if (_hash != other._hash || _objects.Count != other._objects.Count) return false;
        for (var i = 0; i < _objects.Count; i++)
            if (!ReferenceEquals(_objects[i], other._objects[i])) return false;
        return true;
    }

    public void Refer(object? o)
    {
        // Null is listed as well, so a reference that appears or vanishes alters the key.
        _objects.Add(o);
        Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));
    }

    /// <summary>The main camera, as the scene is seen through it, and the lights.</summary>
    public void AddView(Runtime runtime)
    {
        var cam = runtime.MainCamera;
        Refer(cam);
        if (cam is not null)
        {
            Add(cam.Transform.LocalToWorld);
            Add(cam.FieldOfView);
            Add(cam.Near);
            Add(cam.Far);
            Add(cam.Background);
            Add(cam.DrawsCameraImage);
        }
        foreach (var light in runtime.Renderables.Lights)
        {
            Add(light.Transform.Forward);
            Add(light.Color);
            Add(light.Intensity);
            Add(light.Ambient);
        }
    }

    /// <summary>Which mesh and material a renderer uses is in the registry's revision; their contents are in their versions.</summary>
    public void Add(MeshRenderer m)
    {
        Add(m.Mesh?.Version ?? -1);
        if (m.Material is not { } material) return;
        Add(material.Version);
        Add(material.MainTexture);
    }

    public void Add(Texture? texture)
    {
        Refer(texture);
        if (texture is null) return;
        Add(texture.Version);
        Add(texture.Width);
        Add(texture.Height);
    }

    public void Add(ulong v) => _hash = (BitOperations.RotateLeft(_hash ^ (v * 0xC2B2AE3D27D4EB4F), 31) * 0x9E3779B185EBCA87) + 0x165667B19E3779F9;
    public void Add(long v) => Add((ulong)v);
    /// <summary>
    /// Bit 32 keeps ints apart from small ulongs: 5 becomes 0x1_0000_0005.
    /// </summary>
    public void Add(int v) => Add((ulong)(uint)v | 0x1_0000_0000UL);
    public void Add(bool v) => Add(v ? 3 : 2);
    /// <summary>
    /// Compares bits, so 0f and -0f differ.
    /// </summary>
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(EngineColor c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(UiRect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(Matrix4x4 m)
    {
        // The fourth column is left out, so a change only there goes unnoticed; translation is in
        // M41 to M43.
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M41); Add(m.M42); Add(m.M43);
    }

    public void Add(string? s)
    {
        if (s is null) { Add(-1); return; }
        // The length marks the boundary: "ab", "c" and "a", "bc" feed different sequences.
        Add(s.Length);
        foreach (var c in s) Add((ulong)c);
    }
}
