using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
}

/// <summary>A straight segment between two points, tapering from a start width to an end width.</summary>
public sealed class SegmentRenderer : Component
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public float StartWidth { get; set; } = 0.01f;
    public float EndWidth { get; set; } = 0.01f;
    /// <summary>Points in world space (true) or in the object's space.</summary>
    public bool WorldSpace { get; set; } = true;
    public Material? Material { get; set; }

    /// <summary>Position 0 is the start, 1 the end.</summary>
    public void SetPosition(int index, Vector3 p)
    {
        if (index == 0) From = p; else To = p;
    }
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
}

/// <summary>Light for lit shaders: one directional light with an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}

/// <summary>Reads the colour of a screen pixel once the frame is drawn.</summary>
public interface IScreenReader
{
    /// <summary>The pixel at (x, y) with the origin at the bottom left, or null outside the screen.</summary>
    Color? ReadPixel(int x, int y);
}
