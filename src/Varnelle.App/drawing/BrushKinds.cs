using Varnelle.Engine.Rendering;

namespace Varnelle.App.Drawing;

/// <summary>
/// A brush of the drawing tools: its name (the panel's caption and the button's name, "Brush{Name}Button"), the icon
/// its button shows, and the shape each node of it is; a brush without a shape is the line, whose nodes are the
/// points of a stroke drawn by its segments.
/// </summary>
public sealed record BrushKind(string Name, string Icon, Func<Mesh>? Shape = null, bool StretchesAlongStroke = false)
{
    public bool IsLine => Shape is null;
}

/// <summary>
/// Every brush, in panel order. A brush's index here is what the drawing controller selects, what a node's call
/// to the other members names and what a saved drawing keeps, so a new brush is added at the end.
/// </summary>
public static class BrushKinds
{
    public static IReadOnlyList<BrushKind> All { get; } =
    [
        new("Line", "line"),
        new("Sphere", "sphere", () => MeshShapes.Sphere()),
        new("Cube", "cube", MeshShapes.Cube, StretchesAlongStroke: true),
        new("Star", "star", MeshShapes.Star),
    ];

    /// <summary>The brush a drawing starts with.</summary>
    public const int First = 0;

    public static bool Exists(int brush) => (uint)brush < (uint)All.Count;

    /// <summary>Whether the brush is the line (an unknown brush is not).</summary>
    public static bool IsLine(int brush) => Exists(brush) && All[brush].IsLine;
}
