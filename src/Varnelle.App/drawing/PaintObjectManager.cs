using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.History;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>
/// The stroke spawner on the drawing root: while the first finger is held in draw mode it takes the point
/// 0.5 units in front of the camera under the finger each frame and makes the nodes worth making: with
/// smoothing on, those <see cref="StrokeSmoother"/> keeps (and the last one where the finger lifted), with it
/// off, one each frame the finger has moved far enough from the stroke's last node. It also places new labels. The shared scene's spawner derives from it:
/// it names nodes its own way and announces what it made.
/// </summary>
public class PaintObjectManager : Component
{
    public const string NodePrefix = "Node";
    /// <summary>Share of the screen's height and width, from the bottom left, inside which a finger draws.</summary>
    public const float BandLow = 0.15f, BandHigh = 0.9f;
    /// <summary>No node of a stroke is made nearer than this (world units) to the one before it, so a finger held still adds nothing.</summary>
    public const float MinNodeSpacing = 0.003f;

    /// <summary>Every node made here, in order; erased nodes stay, so a number is never reused.</summary>
    public List<SceneObject> Nodes = new();

    /// <summary>
    /// The nodes as a saved drawing groups them into strokes: lists that only grow, each in the order its nodes
    /// were drawn, in an order that is the same on every device. Here one, <see cref="Nodes"/>.
    /// </summary>
    public virtual IEnumerable<List<SceneObject>> NodeLanes => [Nodes];
    public TextMesh3D? AR_Text;
    public Template[] DrawingObjects = [];
    public Template? KeyboardChild;
    public Vector3 MousePosition;
    protected float zOffset = 0.5f;
    Camera? _camera;
    /// <summary>Where the held finger's stroke last made a node; none between strokes.</summary>
    Vector3? _strokeEnd;
    /// <summary>The held finger's stroke while smoothing is on; none between strokes.</summary>
    StrokeSmoother? _smoother;
    readonly List<Vector3> _kept = new();
    /// <summary>Where the held finger's stroke lies while "On surfaces" is on; none between strokes.</summary>
    SurfaceStroke? _surface;
    /// <summary>The smoothed stroke's newest node, which the next one joins.</summary>
    SceneObject? _smoothedLast;
    /// <summary>Where the last shape was spawned (its block may be centred behind it).</summary>
    Vector3? _lastShapeAt;

    /// <summary>
    /// A node in <see cref="Nodes"/> changed after it was made: it was erased or came back, was destroyed, or
    /// joined its stroke. Saving reads again only the nodes reported here.
    /// </summary>
    public event Action<SceneObject>? NodeChanged;

    public void ReportNodeChanged(SceneObject node) => NodeChanged?.Invoke(node);

    /// <summary>Whether the stroke being drawn lies on a surface or in the air; none while no stroke goes on a surface.</summary>
    public StrokePlace StrokePlace => _surface?.Place ?? StrokePlace.None;

    /// <summary>Where the drawing finger is this frame, in pixels, while it draws; null otherwise.</summary>
    public Vector2? DrawingFinger { get; private set; }

    /// <summary>The last node of the stroke being drawn, while the finger draws one; null otherwise.</summary>
    public Vector3? StrokeTip => DrawingFinger is null ? null : _strokeEnd;

    /// <summary>The main camera, found once and again only when it goes away, so a spawn never walks the scene.</summary>
    public Camera? MainCamera =>
        _camera is { IsActiveAndEnabled: true } ? _camera : _camera = Runtime.MainCamera;

    protected override void Update()
    {
        DrawingFinger = null;
        if (!TryDrawingFinger(out var finger))
        {
            FinishStroke();
            _strokeEnd = null;
            _surface = null;
            return;
        }
        MousePosition = new Vector3(finger, zOffset);
        if (!InsideDrawingBand(finger, Runtime.Screen.Width, Runtime.Screen.Height)) return;
        DrawingFinger = finger;
        if (MainCamera is not { } cam || AR_Doodle_DrawingManager.Instance(Runtime) is not { } controller) return;
        var at = controller.DrawOnSurfaces
            ? (_surface ??= new SurfaceStroke(zOffset)).PointUnder(finger, cam, Runtime.Services.Get<Platform.IArTracking>())
            : cam.ScreenToWorldPoint(MousePosition);
        if (controller.SmoothStrokes)
        {
            _smoother ??= new StrokeSmoother(controller.CurrentScale.X, line: BrushKinds.IsLine(controller.CurrentObjectNumber), MinNodeSpacing);
            _smoother.Add(at, _kept);
            SpawnKept();
            return;
        }
        if (_strokeEnd is { } end && Vector3.Distance(end, at) < MinNodeSpacing) return;
        if (SpawnNode(at) is { } node) _strokeEnd = node.Transform.Position;
    }

    /// <summary>
    /// Ends the smoothed stroke of a finger that stopped drawing: its last node goes where the finger last was. Called
    /// by the controller too before it reads the stroke's end, so either order of the two in a frame gives one end.
    /// </summary>
    public void FinishStroke()
    {
        if (_smoother is null) return;
        _smoother.Finish(_kept);
        _smoother = null;
        SpawnKept();
        _smoothedLast = null;
    }

    /// <summary>
    /// Makes the kept nodes, each joined to the one before: the last one is made in the frame the stroke ends, when
    /// the stroke's end is already set and its number alone would no longer tell that it continues the stroke.
    /// </summary>
    void SpawnKept()
    {
        foreach (var point in _kept)
        {
            if (SpawnNode(point) is not { } node) continue;
            if (node.GetComponent<NodeInstance>() is { } made && BrushKinds.IsLine(made.Brush) && _smoothedLast is not null) made.PreviousNode = _smoothedLast;
            _smoothedLast = node;
        }
        _kept.Clear();
    }

    bool TryDrawingFinger(out Vector2 position)
    {
        position = default;
        var controller = AR_Doodle_DrawingManager.Instance(Runtime);
        if (controller is null) return false;
        // A finger that went down on the UI (a button, a panel, the keyboard overlay) belongs to the UI.
        if (Runtime.Input.FirstFinger is not { IsDown: true } finger || Runtime.Ui.IsCaptured(finger.FingerId)) return false;
        // So does one that went down on a label (lifting it opens the keyboard) or a video's play button.
        if (Runtime.Pointer.Pressed is { } pressed
            && (pressed.GetComponent<NodeInstance>() is { IsLabel: true } || pressed.GetComponent<Media.PlayPauseButton>() is not null)) return false;
        if (controller.CurrentDrawingMode != AR_Doodle_DrawingManager.FingureMode || !controller.CanDraw) return false;
        if (InputGates.AnyPanelVisible(Runtime) || InputGates.AnyDragging(Runtime)) return false;
        position = finger.Position;
        return true;
    }

    public static bool InsideDrawingBand(Vector2 p, float width, float height) =>
        p.Y > BandLow * height && p.Y < BandHigh * height && p.X < BandHigh * width && p.X > BandLow * width;

    /// <summary>
    /// Makes the next node of the chosen brush at <paramref name="at"/>, by default the point under
    /// <see cref="MousePosition"/>. Its cost does not grow with the number of nodes: the predecessor is
    /// found later by name through the name index.
    /// </summary>
    public SceneObject? SpawnNode(Vector3? at = null)
    {
        var controller = AR_Doodle_DrawingManager.Instance(Runtime);
        var cam = MainCamera;
        if (controller is null || cam is null) return null;
        Transform.Position = at ?? cam.ScreenToWorldPoint(MousePosition);
        var node = Runtime.Instantiate(DrawingObjects[controller.CurrentObjectNumber]);
        node.Transform.LocalScale = controller.CurrentScale;
        controller.CurrentMaterial ??= controller.NewDrawingMaterial();
        if (node.GetComponent<MeshRenderer>() is { } mesh) mesh.Material = controller.CurrentMaterial;
        node.Transform.Position = Transform.Position;
        if (!BrushKinds.IsLine(controller.CurrentObjectNumber))
        {
            Turn(node, cam, controller.CurrentScale.X, _lastShapeAt);
            _lastShapeAt = Transform.Position;
        }
        Nodes.Add(node);
        node.Name = NameNewNode();
        if (node.GetComponent<NodeInstance>() is { } made)
        {
            made.Brush = controller.CurrentObjectNumber;
            Stamp(made, LocalAuthor.Of(Runtime));
        }
        DrawingHistory.Instance(Runtime)?.NodeDrawn(node);
        OnNodeSpawned(node, controller);
        return node;
    }

    /// <summary>Notes when <paramref name="made"/> was made and by whom, for the drawing's replay.</summary>
    protected static void Stamp(NodeInstance made, string author)
    {
        made.MadeAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        made.MadeBy = author;
    }

    /// <summary>The name of the node just appended to <see cref="Nodes"/>: "Node" and the list's length.</summary>
    protected virtual string NameNewNode() => NodePrefix + Nodes.Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>A node drawn here was placed where the spawner stands, named and given its material.</summary>
    protected virtual void OnNodeSpawned(SceneObject node, AR_Doodle_DrawingManager controller) { }

    /// <summary>A label made here was placed at <paramref name="at"/>.</summary>
    protected virtual void OnLabelSpawned(SceneObject label, Vector3 at) { }

    /// <summary>The number of the newest node this device drew, which ends a stroke when the finger lifts.</summary>
    public virtual bool TryReadNewestOwnNodeNumber(out int number)
    {
        number = 0;
        return Nodes.Count > 0 && TryReadNodeNumber(Nodes[^1].Name, out number);
    }

    /// <summary>
    /// A shape faces the camera with its width along the stroke, so the shapes of one stroke line up
    /// face to face into one clean band instead of showing a sliver of each one's side. A block
    /// also stretches back to its predecessor, closing the gap a quick stroke leaves.
    /// </summary>
    /// <param name="before">Where the stroke's previous shape was spawned, if any.</param>
    protected static void Turn(SceneObject node, Camera cam, float width, Vector3? before)
    {
        var t = node.Transform;
        t.Rotation = cam.Transform.Rotation;
        var at = t.Position;
        if (before is null) return;
        var step = at - before.Value;
        // A predecessor further than a few widths away belongs to another stroke.
        var length = step.Length();
        if (length < 1e-6f || length > 4 * width) return;
        var roll = MathF.Atan2(Vector3.Dot(step, cam.Transform.Up), Vector3.Dot(step, cam.Transform.Right));
        t.Rotation = cam.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
        if (node.GetComponent<NodeInstance>() is not { StretchesAlongStroke: true }) return;
        // From the far side of the predecessor's block to the far side of this one: no gap, no visible end face.
        t.Position -= step * 0.5f;
        t.LocalScale = t.LocalScale with { X = t.LocalScale.X * (length + width) / width };
    }

    /// <summary>Places a new label at the centre of the screen, under this root's parent.</summary>
    public void SpawnText()
    {
        var controller = AR_Doodle_DrawingManager.Instance(Runtime);
        var cam = MainCamera;
        if (KeyboardChild is null || cam is null)
        {
            Runtime.Log.LogError("The drawing root has no label template or the scene no camera");
            return;
        }
        var centre = new Vector3(Runtime.Screen.Width / 2, Runtime.Screen.Height / 2, zOffset);
        Transform.Position = cam.ScreenToWorldPoint(centre);
        var label = Runtime.Instantiate(KeyboardChild);
        if (label.GetComponent<NodeInstance>()?.KeyboardText is { } text) AR_Text = text;
        else if (label.GetComponent<MeshRenderer>() is { } mesh && controller is not null) mesh.Material = controller.CurrentMaterial;
        label.Transform.Position = Transform.Position;
        label.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        if (label.GetComponent<NodeInstance>() is { } made) Stamp(made, LocalAuthor.Of(Runtime));
        DrawingHistory.Instance(Runtime)?.Record(new VisibilityStep([label], shown: true));
        OnLabelSpawned(label, Transform.Position);
    }

    /// <summary>The number in a node's name: the decimal text after its four-letter prefix.</summary>
    public static bool TryReadNodeNumber(string name, out int number)
    {
        number = 0;
        return name.Length > NodePrefix.Length
            && int.TryParse(name.AsSpan(NodePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}
