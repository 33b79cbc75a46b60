using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.History;
using Varnelle.App.Platform;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.Storage;
using Varnelle.Engine.UI;

namespace Varnelle.App.Drawing;

/// <summary>
/// The controller of the single-player drawing scene: watches the AR session, creates the drawing
/// root once a surface is tracked, owns the tool state the stroke spawner, the nodes and the labels
/// read, and carries the operations of the drawing tool bar and its panels. The shared scene's controller
/// derives from it and adds only what replicates, through the protected hooks.
/// </summary>
public class AR_Doodle_DrawingManager : Component
{
    public const string FingureMode = "Fingure";
    public const string EraseMode = "Erase";
    public const string KeyboardMode = "Keyboard";
    public const string DrawingParentName = "AR_Drawing_Parent";
    public const string DrawingRootName = "ArDrawObject";
    public const string CameraPermissionMessage = "Camera permission is needed to run this application.";
    public const string ArConnectionProblemMessage = "The AR service ran into a problem connecting. Please start the app again.";
    /// <summary>Starting again would not help here, so the message does not say so.</summary>
    public const string ArUnsupportedMessage = "This device does not support AR, so drawing in the air is not possible here.";
    /// <summary>What the process returns when an AR error ends the app.</summary>
    public const int ArErrorExitCode = 3;
    /// <summary>Screen sleep time-out while the session does not track.</summary>
    public const float SleepTimeoutSeconds = 15;
    /// <summary>The app ends once its message has been up long enough to read, while the long toast still shows.</summary>
    public const float QuitDelaySeconds = 3.1f;

    /// <summary>The store key of the "Smooth" switch (integer 1 on, 0 off; on when missing).</summary>
    public const string SmoothStrokesKey = "SMOOTH_STROKES";
    /// <summary>The store key of the "On surfaces" switch (integer 1 on, 0 off; off when missing).</summary>
    public const string DrawOnSurfacesKey = "DRAW_ON_SURFACES";

    public const int TextTool = 0, EraseTool = 1, ColourTool = 2, DrawTool = 3, SizeTool = 4, ObjectTool = 5;

    /// <summary>
    /// The live controller of either drawing scene: set on creation, never cleared, replaced by each load of
    /// a drawing scene. The stroke spawner, the nodes and the labels read their tool state through it.
    /// </summary>
    public static AR_Doodle_DrawingManager? Instance(Runtime runtime) => runtime.Services.Get<AR_Doodle_DrawingManager>();

    public SceneObject? SearchingForPlaneUI;
    readonly List<IDetectedPlane> m_AllPlanes = new();
    bool m_IsQuitting;
    public Template? DrawnObj;
    public SceneObject? ArDrawObject;
    public string? CurrentDrawingMode;
    public IColourPicker? colorPicker;
    public Material? CurrentMaterial;
    public Color currentColor = Color.White;
    public IKeyboardSession? keyboard;
    public TextMesh3D? AR_Text;
    public bool CanDraw;
    public bool CanErase;
    public PaintObjectManager? PaintObjectManagerInstance;
    public bool IsTextEditing;
    public SceneObject? ScalePanel;
    public SceneObject? ObjectPanel;
    public Vector3 CurrentScale;
    public int CurrentObjectNumber;
    public SceneObject? SliderScale;
    public Slider? MakerSlider;
    public string? TextLabel;
    public Color NormalColor = Color.Gray;
    public Color HighLightedColor = Color.White;
    public Button[] ToolButtons = [];
    public Button[] ObjectButtons = [];
    public int LastDrawnObjNumer;
    public Shader? DrawingShader;
    public SceneObject? IosTrackingRoot;
    public SceneObject? AndroidTrackingRoot;
    public SceneObject? Editor_Root;
    /// <summary>Whether line strokes are smoothed and shapes spaced as they are drawn; kept in the store.</summary>
    public bool SmoothStrokes
    {
        get => SmoothStrokesIn(Runtime.Store);
        set => Keep(SmoothStrokesKey, value);
    }

    public static bool SmoothStrokesIn(KeyValueStore store) => store.GetInt(SmoothStrokesKey, 1) != 0;

    /// <summary>Whether a stroke that starts over a tracked plane is drawn on it; kept in the store.</summary>
    public bool DrawOnSurfaces
    {
        get => DrawOnSurfacesIn(Runtime.Store);
        set => Keep(DrawOnSurfacesKey, value);
    }

    public static bool DrawOnSurfacesIn(KeyValueStore store) => store.GetInt(DrawOnSurfacesKey, 0) != 0;

    /// <summary>A switch the user set is written at once, so it holds after the app is ended any way at all.</summary>
    void Keep(string key, bool on)
    {
        Runtime.Store.SetInt(key, on ? 1 : 0);
        Runtime.Store.Flush();
    }

    /// <summary>The label the text tool made last, until its first text is applied.</summary>
    TextMesh3D? _newLabel;

    IArTracking? Tracking => Runtime.Services.Get<IArTracking>();
    ArSessionStatus SessionStatus => Tracking?.Status ?? ArSessionStatus.None;

    protected override void Awake()
    {
        IosTrackingRoot?.SetActive(false);
        Editor_Root?.SetActive(false);
        AndroidTrackingRoot?.SetActive(true);
        Runtime.Services.Register(this);
    }

    protected override void Start()
    {
        colorPicker?.OnValueChanged.AddListener(c => currentColor = c);
        var v = MakerSlider?.Value ?? 1f;
        CurrentScale = new Vector3(v, v, v);
        CurrentObjectNumber = BrushKinds.First;
        DrawingShader = Runtime.Shaders.Find(ShaderLibrary.UnlitColor);
    }

    protected override void Update()
    {
        UpdateTracking();
        ApplyFinishedLabelEdit();
        RecordStrokeEnd();
    }

    /// <summary>The lifecycle check, the plane search and the creation of the drawing root.</summary>
    public void UpdateTracking()
    {
        _UpdateApplicationLifecycle();
        if (Runtime.QuitRequested) return;

        m_AllPlanes.Clear();
        Tracking?.GetAllPlanes(m_AllPlanes);
        var anyTracked = m_AllPlanes.Exists(p => p.TrackingState == PlaneTrackingState.Tracking);
        // An AR error has its own message: a search that will never find anything is not shown under it. A panel
        // opened over the card hides it, as the card would read through the panel's see-through backing.
        SearchingForPlaneUI?.SetActive(!anyTracked && !SessionStatus.IsError() && !ToolPanelOpen && !InputGates.AnyPanelVisible(Runtime));

        if (anyTracked && ArDrawObject is null && !InputGates.AnyPanelVisible(Runtime)) CreateDrawingRoot();
    }

    bool ToolPanelOpen => IsShown(ScalePanel) || IsShown(ObjectPanel) || IsShown(colorPicker?.SceneObject)
        || Runtime.Services.Get<IOnScreenKeyboard>()?.Visible == true;

    static bool IsShown(SceneObject? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };

    public void _UpdateApplicationLifecycle()
    {
        if (Runtime.Input.BackPressed)
        {
            Runtime.Quit();
            return;
        }
        var status = SessionStatus;
        Runtime.Screen.SleepTimeout = status == ArSessionStatus.Tracking ? ScreenInfo.NeverSleep : SleepTimeoutSeconds;
        if (m_IsQuitting || !status.IsError()) return;
        // The quit is settled before the toast, so a failing toast cannot keep the app running.
        m_IsQuitting = true;
        Runtime.Log.LogError("The AR session reports {Status}: the app ends in {Seconds} s", status, QuitDelaySeconds);
        Invoke(nameof(_DoQuit), QuitDelaySeconds);
        _ShowAndroidToastMessage(MessageFor(status));
    }

    public static string MessageFor(ArSessionStatus status) => status switch
    {
        ArSessionStatus.CameraPermissionDenied => CameraPermissionMessage,
        ArSessionStatus.ConfigurationUnsupported => ArUnsupportedMessage,
        _ => ArConnectionProblemMessage,
    };

    public void _DoQuit()
    {
        Runtime.Log.LogError("The app ends: the AR session reported {Status}", SessionStatus);
        Runtime.Quit(ArErrorExitCode);
    }

    /// <summary>Shows a long toast through the host; without a toast service nothing is shown.</summary>
    public void _ShowAndroidToastMessage(string message)
    {
        var toasts = Runtime.Services.Get<IToasts>();
        if (toasts is null)
        {
            Runtime.Log.LogWarning("No toast service; not shown: {Message}", message);
            return;
        }
        toasts.Show(message, ToastLength.Long);
    }

    void CreateDrawingRoot()
    {
        if (BuildDrawingRoot() is not { } root) return;
        OnDrawingRootCreated(root);
        OnClickFingureButton();
    }

    /// <summary>Makes the drawing root under the drawing parent and takes its spawner; the tool state is left alone.</summary>
    protected SceneObject? BuildDrawingRoot()
    {
        if (DrawnObj is null)
        {
            Runtime.Log.LogError("The drawing scene has no drawing root template");
            return null;
        }
        var root = Runtime.Instantiate(DrawnObj);
        root.SetActive(true);
        if (Runtime.Find(DrawingParentName) is { } parent) root.Transform.SetParent(parent.Transform, keepWorldPose: true);
        else Runtime.Log.LogError("The drawing scene has no {Parent}", DrawingParentName);
        PaintObjectManagerInstance = root.GetComponent<PaintObjectManager>();
        root.Name = DrawingRootName;
        ArDrawObject = root;
        return root;
    }

    /// <summary>This device found a surface and made its own drawing root.</summary>
    protected virtual void OnDrawingRootCreated(SceneObject root) { }

    /// <summary>A label edit finished with done and its text and colour are on the label.</summary>
    protected virtual void OnLabelEditApplied(TextMesh3D label) { }

    /// <summary>A finger lift in draw mode recorded a new stroke break marker.</summary>
    protected virtual void OnStrokeEnded(int marker) { }

    /// <summary>Applies the text of a keyboard closed with done to the label being edited.</summary>
    void ApplyFinishedLabelEdit()
    {
        if (keyboard is null || !IsTextEditing || AR_Text is null) return;
        if (Runtime.Services.Get<IOnScreenKeyboard>()?.Visible == true || keyboard.Active) return;
        if (keyboard.Status == KeyboardStatus.Done)
        {
            var before = LabelLook.Of(AR_Text);
            var text = keyboard.Text;
            AR_Text.Text = text;
            AR_Text.Color = currentColor;
            // The touch area sits on the label's root, the text's parent, and widens with the text.
            var area = AR_Text.Transform.Parent?.SceneObject.GetComponent<BoxCollider>();
            if (area is not null) area.Size = area.Size with { X = 2f * text.Length };
            RecordLabelEdit(AR_Text, before);
            OnLabelEditApplied(AR_Text);
        }
        // Closed with done or without: the edit is over either way, so labels can be tapped again.
        IsTextEditing = false;
        keyboard = null;
        // The text tool's work ends with its label: the user is back to drawing, and the tool bar says so.
        if (CurrentDrawingMode == KeyboardMode) OnClickFingureButton();
    }

    /// <summary>
    /// Closes the keyboard without applying it when it edits <paramref name="label"/>: another member changed the
    /// label meanwhile, and this keyboard's text is older than what the label shows now.
    /// </summary>
    public bool AbandonEditOf(TextMesh3D label)
    {
        if (!IsTextEditing || AR_Text != label || keyboard is null) return false;
        keyboard.Cancel();
        IsTextEditing = false;
        keyboard = null;
        return true;
    }

    /// <summary>A new label's first text belongs to its creation, so one undo takes the whole label away.</summary>
    void RecordLabelEdit(TextMesh3D label, LabelLook before)
    {
        var first = label == _newLabel;
        _newLabel = null;
        if (DrawingHistory.Instance(Runtime) is not { } history) return;
        var root = label.Transform.Parent?.SceneObject;
        if (first && history.Steps.Newest<VisibilityStep>() is { Shown: true, Objects: [var made] } && made == root) history.Touch();
        else history.Record(new LabelTextStep(label, before, LabelLook.Of(label)));
    }

    /// <summary>A finger lifted in draw mode ends the stroke: the newest node's number becomes the break marker.</summary>
    void RecordStrokeEnd()
    {
        if (!Runtime.Input.FirstFingerReleased || CurrentDrawingMode != FingureMode || !CanDraw) return;
        var spawner = PaintObjectManagerInstance;
        if (spawner is null || InputGates.AnyPanelVisible(Runtime)) return;
        spawner.FinishStroke();
        if (!spawner.TryReadNewestOwnNodeNumber(out var number)) return;
        LastDrawnObjNumer = number;
        OnStrokeEnded(number);
    }

    public void OnClickFingureButton()
    {
        SetSelectedColor(DrawTool);
        CanErase = false;
        CurrentDrawingMode = FingureMode;
        if (ArDrawObject is not null) CanDraw = true;
    }

    public void OnClickEraseButton()
    {
        SetSelectedColor(EraseTool);
        CanDraw = false;
        CanErase = true;
        CurrentDrawingMode = EraseMode;
    }

    /// <summary>Places a new label at the screen centre and opens the keyboard for it.</summary>
    public void OnClickKeyboardButton()
    {
        SetSelectedColor(TextTool);
        CanDraw = false;
        CurrentDrawingMode = KeyboardMode;
        if (PaintObjectManagerInstance is null) return;
        PaintObjectManagerInstance.SpawnText();
        AR_Text = _newLabel = PaintObjectManagerInstance.AR_Text;
        Invoke(nameof(EditSelectedText), 0);
    }

    /// <summary>Opens the keyboard for the label in <see cref="AR_Text"/>.</summary>
    public void EditSelectedText()
    {
        if (AR_Text is null) return;
        SetSelectedColor(TextTool);
        var service = Runtime.Services.Get<IOnScreenKeyboard>();
        if (service is null)
        {
            // Without a keyboard the edit could never finish, so it does not begin.
            Runtime.Log.LogWarning("No on-screen keyboard service; the label cannot be edited");
            return;
        }
        IsTextEditing = true;
        keyboard = service.Open(TextLabel ?? "", KeyboardPrompt.LabelText);
    }

    public void OpenColourPicker()
    {
        SetSelectedColor(ColourTool);
        CanDraw = false;
        colorPicker?.SceneObject.SetActive(true);
    }

    public void CloseColourPicker()
    {
        OnClickFingureButton();
        colorPicker?.SceneObject.SetActive(false);
        CanDraw = true;
        CurrentMaterial = NewDrawingMaterial();
    }

    public void OnClickScaleIcon()
    {
        SetSelectedColor(SizeTool);
        CanDraw = false;
        ScalePanel?.SetActive(true);
    }

    /// <summary>Bound to the brush-size slider: new nodes and the preview take its value as their scale.</summary>
    public void ChangeMarkerScale()
    {
        var v = MakerSlider?.Value ?? 1f;
        CurrentScale = new Vector3(v, v, v);
        if (SliderScale is not null) SliderScale.Transform.LocalScale = CurrentScale;
    }

    public void CloseScalePanel()
    {
        OnClickFingureButton();
        CanDraw = true;
        ScalePanel?.SetActive(false);
    }

    public void OnClickObjectIcon()
    {
        SetSelectedColor(ObjectTool);
        CanDraw = false;
        ObjectPanel?.SetActive(true);
    }

    public void SelectObject(int index)
    {
        CurrentObjectNumber = index;
        foreach (var b in ObjectButtons) Tint(b, NormalColor);
        Tint(ObjectButtons[index], HighLightedColor);
    }

    public void CloseObjectPanel()
    {
        CanDraw = true;
        OnClickFingureButton();
        ObjectPanel?.SetActive(false);
        DrawingShader = Runtime.Shaders.Find(BrushKinds.IsLine(CurrentObjectNumber) ? ShaderLibrary.UnlitColor : ShaderLibrary.Standard);
        CurrentMaterial = NewDrawingMaterial();
    }

    public virtual void OnClickHomeButton()
    {
        CanDraw = false;
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>Highlights one tool button; the drawing colour is not touched.</summary>
    public void SetSelectedColor(int SelectedToolNumber)
    {
        ResetAllToolColor();
        Tint(ToolButtons[SelectedToolNumber], HighLightedColor);
    }

    public void ResetAllToolColor()
    {
        foreach (var b in ToolButtons) Tint(b, NormalColor);
    }

    /// <summary>A new material, never an edit of the one earlier nodes hold.</summary>
    internal Material NewDrawingMaterial() =>
        new(DrawingShader ?? Runtime.Shaders.Find(ShaderLibrary.UnlitColor)!) { Color = currentColor };

    static void Tint(Button button, Color color)
    {
        if (button.Image is { } image) image.Color = color;
    }
}
