using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>
/// The templates of a drawing scene: the drawing root with its spawner, a template for each brush of
/// <see cref="BrushKinds"/> in its order, and the label. Meshes are made once and shared by every node.
/// </summary>
public static class DrawingTemplates
{
    /// <summary>A shape is as wide as the line the brush-size slider sets, the width its preview shows.</summary>
    public const float ShapeSizeOfWidth = 1f;
    /// <summary>Line-brush nodes are caught for erasing within this many line widths.</summary>
    const float EraseRadiusOfWidth = 1.5f;
    /// <summary>Local scale of a label: one local unit is this many world units.</summary>
    public const float LabelScale = 0.012f;
    public const float LabelCharacterSize = 3.5f;
    public const string LabelTemplateText = "Text";

    public static Template DrawingRoot() => DrawingRoot<PaintObjectManager, NodeInstance>(networked: false);

    /// <summary>
    /// The shared scene's drawing root: the replicating spawner, and nodes and labels that replicate. The root,
    /// every node and every label carry a network view, which takes the name the object is given.
    /// </summary>
    public static Template SharedDrawingRoot() => DrawingRoot<PaintObjectManagerMultiplayer, NodeInstanceMultiplayer>(networked: true);

    static Template DrawingRoot<TSpawner, TNode>(bool networked) where TSpawner : PaintObjectManager, new() where TNode : NodeInstance, new()
    {
        Action<SceneObject> view = networked ? o => o.AddComponent<NetworkView>() : _ => { };
        var brushes = BrushKinds.All
            .Select(b => b.Shape is { } shape ? ShapeBrush<TNode>(b.Name + "Brush", shape(), view, b.StretchesAlongStroke) : LineBrush<TNode>(view))
            .ToArray();
        var label = Label<TNode>(view);
        return new Template("DrawingRoot", root =>
        {
            view(root);
            root.AddComponent<TSpawner>(p =>
            {
                p.DrawingObjects = brushes;
                p.KeyboardChild = label;
            });
            // In the shared scene the drawing root also repeats this member's undo and redo.
            if (networked) root.AddComponent<App.Multiplayer.SharedHistory>();
        });
    }

    /// <summary>
    /// The line brush: a node is only a point of the stroke, drawn by its segment. Its mesh renderer
    /// holds the material and no mesh, and a sphere catches the erasing finger.
    /// </summary>
    static Template LineBrush<TNode>(Action<SceneObject> view) where TNode : NodeInstance, new() => new("LineBrush", node =>
    {
        view(node);
        var mesh = node.AddComponent<MeshRenderer>(m => m.Enabled = false);
        var segment = node.AddComponent<SegmentRenderer>(s => s.Enabled = false);
        node.AddComponent<SphereCollider>(c => c.Radius = EraseRadiusOfWidth);
        node.AddComponent<TNode>(n => { n.MyLR = segment; n.NodeMesh = mesh; });
    });

    static Template ShapeBrush<TNode>(string name, Mesh unitMesh, Action<SceneObject> view, bool stretches = false) where TNode : NodeInstance, new()
    {
        var shape = Scaled(unitMesh, ShapeSizeOfWidth);
        shape.DrawnMany = true;
        return new Template(name, node =>
        {
            view(node);
            var mesh = node.AddComponent<MeshRenderer>(m => { m.Mesh = shape; m.Enabled = false; });
            var segment = node.AddComponent<SegmentRenderer>(s => s.Enabled = false);
            node.AddComponent<SphereCollider>(c => c.Radius = ShapeSizeOfWidth / 2);
            node.AddComponent<TNode>(n => { n.MyLR = segment; n.NodeMesh = mesh; n.StretchesAlongStroke = stretches; });
        });
    }

    /// <summary>A label: the touch area on the root, the text on a child, readable from its forward side.</summary>
    static Template Label<TNode>(Action<SceneObject> view) where TNode : NodeInstance, new() => new("TextLabel", root =>
    {
        view(root);
        root.Transform.LocalScale = new Vector3(LabelScale);
        var textObject = root.Runtime.CreateObject("LabelText", root.Transform);
        var text = textObject.AddComponent<TextMesh3D>(t =>
        {
            t.Text = LabelTemplateText;
            t.CharacterSize = LabelCharacterSize;
            t.Color = Color.White;
            t.Anchor = TextAnchor.MiddleCenter;
        });
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f * LabelTemplateText.Length, LabelCharacterSize, 0.5f));
        root.AddComponent<TNode>(n => n.KeyboardText = text);
    });

    static Mesh Scaled(Mesh mesh, float factor)
    {
        mesh.Vertices = mesh.Vertices.Select(v => v * factor).ToArray();
        return mesh;
    }
}
