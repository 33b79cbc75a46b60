using Varnelle.App.Platform;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.History;

/// <summary>
/// The undo history of a drawing scene, one per device: it gathers the nodes of the stroke being drawn and
/// the nodes of the erase gesture under way into one step each when the finger lifts, takes other steps as
/// they come, and carries the undo and redo buttons and Ctrl+Z / Ctrl+Shift+Z.
/// </summary>
public sealed class DrawingHistory : Component
{
    /// <summary>The history of the drawing scene loaded last; each load replaces it.</summary>
    public static DrawingHistory? Instance(Runtime runtime) => runtime.Services.Get<DrawingHistory>();

    public UndoStack Steps { get; } = new();
    public Button? UndoButton;
    public Button? RedoButton;

    readonly List<SceneObject> _drawing = new();
    readonly List<SceneObject> _erasing = new();

    /// <summary>Counts every change of the drawing, also the ones inside a gesture not yet closed, so saving knows what is new.</summary>
    public long Revision { get; private set; }

    /// <summary>Raised after an undo or redo changed the scene.</summary>
    public event Action<IUndoStep, bool>? Applied;

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        Steps.Changed += ShowState;
    }

    protected override void Start() => ShowState();

    protected override void Update()
    {
        if (!Runtime.Input.FirstFingerHeld) CloseGestures();
        if (!Ctrl || !Runtime.Input.GetKeyDown(Key.Z) || Runtime.Services.Get<IOnScreenKeyboard>()?.Visible == true) return;
        if (Shift) OnClickRedoButton();
        else OnClickUndoButton();
    }

    bool Ctrl => Runtime.Input.GetKey(Key.LeftControl) || Runtime.Input.GetKey(Key.RightControl);
    bool Shift => Runtime.Input.GetKey(Key.LeftShift) || Runtime.Input.GetKey(Key.RightShift);

    /// <summary>The stroke spawner made a node: it belongs to the stroke of the finger now down.</summary>
    public void NodeDrawn(SceneObject node)
    {
        _drawing.Add(node);
        Revision++;
    }

    /// <summary>A sweeping finger erased a node: it belongs to the erase gesture of the finger now down.</summary>
    public void NodeErased(SceneObject node)
    {
        _erasing.Add(node);
        Revision++;
    }

    public void Record(IUndoStep step)
    {
        CloseGestures();
        Steps.Record(step);
        Revision++;
    }

    /// <summary>A change that folds into a step already recorded (a new label's first text): only saving needs to know.</summary>
    public void Touch() => Revision++;

    public void OnClickUndoButton()
    {
        CloseGestures();
        if (Steps.Undo() is { } step) Changed(step, undone: true);
    }

    public void OnClickRedoButton()
    {
        CloseGestures();
        if (Steps.Redo() is { } step) Changed(step, undone: false);
    }

    void Changed(IUndoStep step, bool undone)
    {
        Revision++;
        Applied?.Invoke(step, undone);
    }

    void CloseGestures()
    {
        if (_drawing.Count > 0) Close(_drawing, shown: true);
        if (_erasing.Count > 0) Close(_erasing, shown: false);
    }

    void Close(List<SceneObject> nodes, bool shown)
    {
        var step = new VisibilityStep(nodes, shown);
        nodes.Clear();
        Steps.Record(step);
    }

    void ShowState()
    {
        if (UndoButton is not null) UndoButton.Interactable = Steps.CanUndo;
        if (RedoButton is not null) RedoButton.Interactable = Steps.CanRedo;
    }
}
