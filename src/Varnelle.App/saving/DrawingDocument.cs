using Varnelle.App.Media;
namespace Varnelle.App.Saving;

/// <summary>
/// A saved drawing as it stands in its file (docs/drawing-file.md): strokes, labels and placed objects in
/// world coordinates of the AR session, so it opens where it was drawn. Colours are red, green, blue, alpha
/// in 0..1; rotations are quaternions x, y, z, w.
/// </summary>
public sealed record DrawingDocument
{
    public const string FormatName = "varnelle-drawing";
    /// <summary>2 added when each node and label was made and by whom; a version 1 file reads as one without them.</summary>
    public const int CurrentVersion = 2;

    public string Format { get; init; } = FormatName;
    public int Version { get; init; } = CurrentVersion;
    public string Name { get; init; } = "";
    public DateTimeOffset Created { get; init; }
    public DateTimeOffset Saved { get; init; }
    public StrokeRecord[] Strokes { get; init; } = [];
    public LabelRecord[] Labels { get; init; } = [];
    public PlacedObjectRecord[] Objects { get; init; } = [];

    public int NodeCount => Strokes.Sum(s => s.Points.Length / 3);
    public bool IsEmpty => Strokes.Length == 0 && Labels.Length == 0 && Objects.Length == 0;
}

/// <summary>
/// A run of nodes made with one brush, colour and size. With the line brush (0) each point joins the one
/// before with a segment; with a shape brush each point is a shape of its own.
/// </summary>
public sealed record StrokeRecord
{
    public int Brush { get; init; }
    public float[] Color { get; init; } = [1, 1, 1, 1];
    /// <summary>The shader the nodes were drawn with: "Unlit/Color" or "Standard".</summary>
    public string Shader { get; init; } = "";
    /// <summary>The line width, and a shape's size as a multiple of it.</summary>
    public float Size { get; init; }
    /// <summary>x, y, z of each node in turn.</summary>
    public float[] Points { get; init; } = [];
    /// <summary>Indices of erased points: not shown, but the segment of the point after still reaches them.</summary>
    public int[] Erased { get; init; } = [];
    /// <summary>When each erased point was erased (Unix milliseconds, 0 when not known), one for each of <see cref="Erased"/>; empty when none is known.</summary>
    public long[] ErasedTimes { get; init; } = [];
    /// <summary>A shape's turn at each point (x, y, z, w in turn); empty for the line brush.</summary>
    public float[] Rotations { get; init; } = [];
    /// <summary>A shape's scale at each point (x, y, z in turn; a block stretches along its stroke); empty for the line brush.</summary>
    public float[] Scales { get; init; } = [];
    /// <summary>Who drew the stroke: a member's name, or "" when not known.</summary>
    public string Author { get; init; } = "";
    /// <summary>When each point was drawn, in Unix milliseconds (0 for a point whose time is not known); empty when none is known.</summary>
    public long[] Times { get; init; } = [];
    /// <summary>The first point joins the last point of the stroke before (a stroke that went on after a tool change).</summary>
    public bool JoinsPrevious { get; init; }
}

public sealed record LabelRecord
{
    public string Text { get; init; } = "";
    public float[] Color { get; init; } = [1, 1, 1, 1];
    public float[] Position { get; init; } = [0, 0, 0];
    public float[] Rotation { get; init; } = [0, 0, 0, 1];
    /// <summary>When the label was made (Unix milliseconds, 0 when not known) and by whom ("" when not known).</summary>
    public long Time { get; init; }
    public string Author { get; init; } = "";
}

/// <summary>A photo, video or green-screen video by its file, or a catalogue model by its name.</summary>
public sealed record PlacedObjectRecord
{
    /// <summary>The name of its <see cref="PlacedKinds">kind</see>: "Image", "Video", "GreenScreenVideo" or "Model".</summary>
    public string Kind { get; init; } = "";
    /// <summary>The object's name in the scene, which it keeps when the drawing opens again; empty in older files.</summary>
    public string Name { get; init; } = "";
    public string File { get; init; } = "";
    public string Model { get; init; } = "";
    public float[] Position { get; init; } = [0, 0, 0];
    public float[] Rotation { get; init; } = [0, 0, 0, 1];
    public float[] Scale { get; init; } = [1, 1, 1];
    /// <summary>A green-screen video's key colour and strength.</summary>
    public float[] KeyColor { get; init; } = [];
    public float Threshold { get; init; }
    /// <summary>When it was placed (Unix milliseconds, 0 when not known) and by whom ("" when not known).</summary>
    public long Time { get; init; }
    public string Author { get; init; } = "";
}
