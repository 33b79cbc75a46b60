using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    Mesh? _mesh;
    Material? _material;

    public Mesh? Mesh { get => _mesh; set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; Changed(); } }
    public Material? Material { get => _material; set { if (ReferenceEquals(_material, value)) return; _material = value; Changed(); } }

    void Changed()
    {
        if (SceneObject is not null) Runtime.Renderables.Changed(this);
    }

    protected internal override void OnEnable() => Runtime.Renderables.Add(this);
    protected internal override void OnDisable() => Runtime.Renderables.Remove(this);
}

/// <summary>A straight segment between two points, tapering from a start width to an end width.</summary>
public sealed class SegmentRenderer : Component
{
    Vector3 _from, _to;
    float _startWidth = 0.01f, _endWidth = 0.01f;
    bool _worldSpace = true;
    Material? _material;

    public Vector3 From { get => _from; set => Set(ref _from, value); }
    public Vector3 To { get => _to; set => Set(ref _to, value); }
    public float StartWidth { get => _startWidth; set => Set(ref _startWidth, value); }
    public float EndWidth { get => _endWidth; set => Set(ref _endWidth, value); }
    /// <summary>Points in world space (true) or in the object's space, which follow the object as it moves.</summary>
    public bool WorldSpace { get => _worldSpace; set => Set(ref _worldSpace, value); }
    /// <summary>The material the scene's registry counts this segment under.</summary>
    internal Material? CountedMaterial { get; set; }
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            Changed();
        }
    }

    /// <summary>Position 0 is the start, 1 the end.</summary>
    public void SetPosition(int index, Vector3 p)
    {
        if (index == 0) From = p; else To = p;
    }

    void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        if (SceneObject is not null) Runtime.Renderables.Changed(this);
    }

    protected internal override void OnEnable() => Runtime.Renderables.Add(this);
    protected internal override void OnDisable() => Runtime.Renderables.Remove(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text placed in the 3D scene, facing along its object's forward axis (readable from in front).</summary>
public sealed class TextMesh3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.05f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    protected internal override void OnEnable() => Runtime.Renderables.Add(this);
    protected internal override void OnDisable() => Runtime.Renderables.Remove(this);
}

/// <summary>Light for lit shaders: one directional light with an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    protected internal override void OnEnable() => Runtime.Renderables.Lights.Add(this);
    protected internal override void OnDisable() => Runtime.Renderables.Lights.Remove(this);
}

/// <summary>Reads the colour of a screen pixel once the frame is drawn.</summary>
public interface IScreenReader
{
    /// <summary>The pixel at (x, y) with the origin at the bottom left, or null outside the screen.</summary>
    Color? ReadPixel(int x, int y);
}
