using Varnelle.App.History;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>
/// On every stroke node and every label. A stroke node of the line brush joins the node before it
/// with one segment when it comes alive, and is erased by a finger sweeping over it; a label turns to
/// the camera once and opens the keyboard when tapped. The shared scene's nodes derive from it and
/// decide for themselves how a node that came from another member joins its stroke.
/// </summary>
public class NodeInstance : Component
{
    /// <summary>Set only on labels: the label's 3D text.</summary>
    public TextMesh3D? KeyboardText;
    /// <summary>The segment back to the predecessor, hidden until the node joins one.</summary>
    public SegmentRenderer? MyLR;
    /// <summary>The shape of a shape brush, hidden on the line brush.</summary>
    public MeshRenderer? NodeMesh;
    public SceneObject? PreviousNode;
    /// <summary>The brush template that made this node (0 the line brush), so a saved drawing can make it again.</summary>
    public int Brush;
    /// <summary>When this node or label was made, in Unix milliseconds; 0 when not known (a drawing saved before times were kept).</summary>
    public long MadeAt;
    /// <summary>Who made it: the member's name, or "" when not known.</summary>
    public string MadeBy = "";
    /// <summary>When it was erased, in Unix milliseconds; 0 while it shows, or when not known.</summary>
    public long ErasedAt;

    /// <summary>Erased now, by this member or another: notes when, for the drawing's replay.</summary>
    public void MarkErased() => ErasedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    /// <summary>Shown again (an erase or a stroke undone, then redone) or hidden by an undo: the replay follows either.</summary>
    public void MarkShown(bool shown)
    {
        if (shown) ErasedAt = 0;
        else MarkErased();
    }
    /// <summary>The shape reaches back to the node before it, so a quick stroke of blocks leaves no gaps.</summary>
    public bool StretchesAlongStroke;

    /// <summary>Made again from a saved drawing and set up then, so the first frame changes nothing.</summary>
    bool _restored;
    /// <summary>Joined its stroke: when it came alive, or when it was hidden before that.</summary>
    bool _joined;

    public bool IsLabel => KeyboardText is not null;

    /// <summary>
    /// Sets up a node made again from a saved drawing as drawing it set it up: a shape shows its shape, a
    /// line node its segment back to <paramref name="previous"/> (also when that one is erased). A label keeps
    /// the turn it was saved with.
    /// </summary>
    public void Restore(int brush, SceneObject? previous)
    {
        _restored = true;
        SetUpRestored(brush, previous);
        ReportChanged();
    }

    void SetUpRestored(int brush, SceneObject? previous)
    {
        Brush = brush;
        if (IsLabel) return;
        PreviousNode = previous;
        if (!BrushKinds.IsLine(brush))
        {
            if (NodeMesh is not null) NodeMesh.Enabled = true;
            return;
        }
        if (MyLR is null) return;
        MyLR.Material = GetComponent<MeshRenderer>()?.Material;
        MyLR.StartWidth = MyLR.EndWidth = Transform.LocalScale.X;
        if (previous is null) return;
        MyLR.Enabled = true;
        MyLR.SetPosition(0, Transform.Position);
        MyLR.SetPosition(1, previous.Transform.Position);
    }

    protected override void Start()
    {
        // A node made again from a saved drawing was set up, and reported, in Restore.
        if (_restored) return;
        if (!_joined) JoinStroke();
        _joined = true;
        ReportChanged();
    }

    protected override void OnEnable() => ReportChanged();

    protected override void OnDisable()
    {
        // Hidden in the frame it was made (a call that erased or undid it came right after the one that made it, as
        // when a room's log is replayed): it joins its stroke now, so it reaches back as it does everywhere else.
        if (!_restored && !_joined && !IsDestroyed)
        {
            _joined = true;
            JoinStroke();
        }
        ReportChanged();
    }

    protected override void OnDestroy() => ReportChanged();

    /// <summary>Tells the spawner, so saving reads this node again.</summary>
    void ReportChanged()
    {
        if (!IsLabel) AR_Doodle_DrawingManager.Instance(Runtime)?.PaintObjectManagerInstance?.ReportNodeChanged(SceneObject);
    }

    void JoinStroke()
    {
        var c = AR_Doodle_DrawingManager.Instance(Runtime);
        if (c is null) return;
        if (IsLabel)
        {
            var cam = c.PaintObjectManagerInstance?.MainCamera ?? Runtime.MainCamera;
            if (cam is not null) Transform.LookAt(cam.Transform.Position);
            return;
        }
        var lineBrush = BrushKinds.IsLine(BrushIndex(c));
        // A node of another member may know its predecessor already, which may be hidden and so not found by name.
        if (lineBrush && PreviousNode is null && PredecessorName(c) is { } previous) PreviousNode = Runtime.Find(previous);
        if (!lineBrush)
        {
            if (NodeMesh is not null) NodeMesh.Enabled = true;
        }
        else if (MyLR is not null)
        {
            MyLR.Material = GetComponent<MeshRenderer>()?.Material;
            MyLR.StartWidth = MyLR.EndWidth = Transform.LocalScale.X;
        }
        if (PreviousNode is not null && SegmentAllowed(c) && lineBrush && MyLR is not null)
        {
            MyLR.Enabled = true;
            MyLR.SetPosition(0, Transform.Position);
            MyLR.SetPosition(1, PreviousNode.Transform.Position);
        }
    }

    /// <summary>The brush template this node was made from.</summary>
    protected virtual int BrushIndex(AR_Doodle_DrawingManager c) => c.CurrentObjectNumber;

    /// <summary>
    /// The node this one joins, or null when it starts a stroke: node M + 1 after the break marker M starts
    /// one, every later node of the line brush joins the node numbered one less.
    /// </summary>
    protected virtual string? PredecessorName(AR_Doodle_DrawingManager c) =>
        PaintObjectManager.TryReadNodeNumber(Name, out var n) && n - c.LastDrawnObjNumer > 1 && c.CurrentDrawingMode == AR_Doodle_DrawingManager.FingureMode && c.CanDraw
            ? PaintObjectManager.NodePrefix + (n - 1)
            : null;

    /// <summary>Whether the segment to a found predecessor shows.</summary>
    protected virtual bool SegmentAllowed(AR_Doodle_DrawingManager c) => c.CanDraw;

    /// <summary>This node was just erased by a finger on this device.</summary>
    protected virtual void OnErased() { }

    /// <summary>A tap on this label just opened the keyboard for it on this device.</summary>
    protected virtual void OnOpenedForEditing() { }

    /// <summary>Erase by sweeping: a stroke node under a finger in erase mode is switched off for good.</summary>
    protected override void OnPointerEnter()
    {
        var c = AR_Doodle_DrawingManager.Instance(Runtime);
        if (c is null || !c.CanErase || IsLabel || Runtime.Input.TouchCount == 0) return;
        SceneObject.SetActive(false);
        MarkErased();
        DrawingHistory.Instance(Runtime)?.NodeErased(SceneObject);
        OnErased();
    }

    /// <summary>Tap to edit: a touch that went down on a label and lifts opens the keyboard for it.</summary>
    protected override void OnPointerUp()
    {
        var c = AR_Doodle_DrawingManager.Instance(Runtime);
        if (c is null || !IsLabel || Runtime.Input.TouchCount == 0 || c.IsTextEditing || DrawingReplay.Instance(Runtime) is { IsPlaying: true }) return;
        c.AR_Text = KeyboardText;
        c.TextLabel = KeyboardText!.Text;
        c.EditSelectedText();
        OnOpenedForEditing();
    }
}
