using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>
/// Plays how the drawing on the screen was made: every node, label and placed object shows in the order it was made, and a node
/// or label erased or undone at a known time goes again when it went, at 1, 4 or 16 times the pace it was drawn, optionally in
/// its author's colour. What shows changes through the nodes' renderers, and for an erased node through its object,
/// which is back as it was before anything reads the drawing again (nothing is saved while a replay plays), and the
/// drawing tools are off while it plays. At the end, on close, or when the scene ends, every renderer and
/// material is as it was, so the drawing looks exactly as it did before.
/// </summary>
public sealed class DrawingReplay : Component
{
    public static readonly int[] Speeds = [1, 4, 16];
    /// <summary>A pause longer than this (seconds) between two steps plays as this long, so a drawing made over days replays in minutes.</summary>
    public const double LongestPause = 2;
    /// <summary>The authors' colours, in the order the authors first appear.</summary>
    public static readonly Color[] AuthorColours =
        [Color.FromHex("#FF3B30"), Color.FromHex("#34C759"), Color.FromHex("#0A84FF"), Color.FromHex("#FFCC00"), Color.FromHex("#BF5AF2"), Color.FromHex("#FF9500")];

    public static DrawingReplay? Instance(Engine.Runtime runtime) => runtime.Services.Live<DrawingReplay>();

    /// <summary>What leaves the screen while a replay plays (the tool bar, the history column) and the replay's own bar.</summary>
    public SceneObject[] HiddenWhilePlaying = [];
    public SceneObject? Bar;

    /// <summary>
    /// One step of the making, when it happens on the replay's clock: a node or label appearing (<paramref name="Erases"/>
    /// false) with how it looked, or a node being erased. <paramref name="Erased"/>: the node is erased now, so it shows
    /// through its object rather than its renderers.
    /// <paramref name="Paintable"/>: takes its author's colour (a stroke or a shape; a photo, video or model keeps its own look).
    /// </summary>
    sealed record Step(SceneObject Item, double At, int Author, List<(Component Renderer, bool Enabled, Material? Material)> Look, bool Erases, bool Erased, bool Paintable);

    readonly List<Step> _steps = new();
    readonly List<Material> _authorMaterials = new();
    /// <summary>Which of <see cref="HiddenWhilePlaying"/> showed when the replay began, to show again at its end.</summary>
    readonly List<SceneObject> _hidden = new();
    int _shown;

    public bool IsPlaying { get; private set; }
    public bool Paused { get; set; }
    public int Speed { get; set; } = 1;
    public bool ByAuthor { get; private set; }
    /// <summary>Where the replay is, in seconds of the drawing's making, from 0 to <see cref="Length"/>.</summary>
    public double Position { get; private set; }
    public double Length { get; private set; }
    /// <summary>The authors in the order they first drew ("" for steps whose author is not known).</summary>
    public List<string> Authors { get; } = new();
    /// <summary>How many steps of the making have been played so far.</summary>
    public int Shown => _shown;

    protected override void Awake() => Runtime.Services.Register(this);

    /// <summary>Starts the replay of what the scene shows now, from the beginning; nothing to play starts nothing.</summary>
    public bool Begin()
    {
        var controller = AR_Doodle_DrawingManager.Instance(Runtime);
        if (IsPlaying || controller?.PaintObjectManagerInstance is not { } spawner) return false;
        Collect(spawner);
        if (_steps.Count == 0) return false;
        IsPlaying = true;
        Paused = false;
        Position = 0;
        _shown = _steps.Count;
        _hidden.Clear();
        foreach (var o in HiddenWhilePlaying)
            if (o.ActiveSelf)
            {
                _hidden.Add(o);
                o.SetActive(false);
            }
        Bar?.SetActive(true);
        controller.CanDraw = controller.CanErase = false;
        ShowUpTo(0);
        return true;
    }

    /// <summary>Ends the replay where it is: the drawing shows whole and as it was, and the tools come back.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        SetByAuthor(false);
        ShowUpTo(double.PositiveInfinity);
        _steps.Clear();
        foreach (var o in _hidden)
            if (!o.IsDestroyed) o.SetActive(true);
        _hidden.Clear();
        if (Bar is { IsDestroyed: false }) Bar.SetActive(false);
        AR_Doodle_DrawingManager.Instance(Runtime)?.OnClickFingureButton();
    }

    /// <summary>Moves the replay to <paramref name="share"/> of its length (the scrubber).</summary>
    public void Seek(double share)
    {
        if (!IsPlaying) return;
        Position = Math.Clamp(share, 0, 1) * Length;
        ShowUpTo(Position);
    }

    public void SetByAuthor(bool on)
    {
        if (ByAuthor == on) return;
        ByAuthor = on;
        for (var i = 0; i < _shown; i++) Paint(_steps[i]);
    }

    protected override void Update()
    {
        if (!IsPlaying || Paused) return;
        Position = Math.Min(Length, Position + Runtime.Time.Delta * Speed);
        ShowUpTo(Position);
        // The last frame is the drawing as it is: played to the end, the replay hands it back.
        if (Position >= Length) Stop();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>
    /// Every node and label that shows, in the order it was made. A step with no time (an older file) keeps its place
    /// right after the step before it in the spawner's order; times out of order are put in order, and long pauses
    /// are shortened to <see cref="LongestPause"/>.
    /// </summary>
    void Collect(PaintObjectManager spawner)
    {
        _steps.Clear();
        Authors.Clear();
        var labels = Runtime.Find(AR_Doodle_DrawingManager.DrawingParentName)?.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.GetComponent<NodeInstance>() is { IsLabel: true }).ToList() ?? [];
        var items = spawner.Nodes.Where(n => !n.IsDestroyed && n.ActiveSelf).Concat(labels.Where(o => o.ActiveSelf));
        // Erased or undone nodes and labels come back for the replay only where it is known when they went.
        items = items.Concat(spawner.Nodes.Concat(labels).Where(n => !n.IsDestroyed && !n.ActiveSelf && n.GetComponent<NodeInstance>() is { ErasedAt: > 0 }));
        var timed = new List<(SceneObject Item, long At, int Order, string By, bool Erases)>();
        long last = 0;
        foreach (var item in items)
        {
            var made = item.GetComponent<NodeInstance>();
            var at = made is { MadeAt: > 0 } ? made.MadeAt : last;
            last = at;
            timed.Add((item, at, timed.Count, made?.MadeBy ?? "", false));
            if (!item.ActiveSelf) timed.Add((item, Math.Max(at, made!.ErasedAt), timed.Count, made.MadeBy, true));
        }
        // Placed objects that show come when they were placed; one whose time is not known shows from the start.
        foreach (var placed in Runtime.Objects.FindComponents<Media.PlacedMade>())
            if (!placed.IsDestroyed && placed.SceneObject.ActiveInHierarchy)
                timed.Add((placed.SceneObject, placed.At, timed.Count, placed.By, false));
        timed.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        double clock = 0;
        for (var i = 0; i < timed.Count; i++)
        {
            if (i > 0) clock += Math.Min(LongestPause, (timed[i].At - timed[i - 1].At) / 1000.0);
            var author = Authors.IndexOf(timed[i].By);
            if (author < 0)
            {
                author = Authors.Count;
                Authors.Add(timed[i].By);
            }
            var item = timed[i].Item;
            _steps.Add(new Step(item, clock, author, timed[i].Erases ? [] : LookOf(item), timed[i].Erases, !item.ActiveSelf, item.GetComponent<NodeInstance>() is not null));
        }
        Length = clock;
    }

    static List<(Component, bool, Material?)> LookOf(SceneObject item)
    {
        var look = new List<(Component, bool, Material?)>();
        foreach (var r in item.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) look.Add((r, r.Enabled, r.Material));
        foreach (var r in item.GetComponentsInChildren<SegmentRenderer>(includeInactive: true)) look.Add((r, r.Enabled, r.Material));
        foreach (var r in item.GetComponentsInChildren<TextMesh3D>(includeInactive: true)) look.Add((r, r.Enabled, null));
        return look;
    }

    /// <summary>Shows the steps made by <paramref name="position"/> and hides the rest, changing only those that differ.</summary>
    void ShowUpTo(double position)
    {
        // The steps are in time order and a frame moves the replay only a little: walk from where it stands.
        var target = _shown;
        while (target < _steps.Count && _steps[target].At <= position) target++;
        while (target > 0 && _steps[target - 1].At > position) target--;
        while (_shown < target) Show(_steps[_shown++], true);
        while (_shown > target) Show(_steps[--_shown], false);
    }

    /// <summary>Plays <paramref name="step"/> (<paramref name="forward"/>) or takes it back.</summary>
    void Show(Step step, bool forward)
    {
        if (step.Item.IsDestroyed) return;
        if (step.Erased)
        {
            // An erased node is its object: it appears when made and goes when erased.
            step.Item.SetActive(step.Erases ? !forward : forward);
            if (forward && !step.Erases) Paint(step);
            return;
        }
        foreach (var (renderer, enabled, _) in step.Look)
            if (!renderer.IsDestroyed) renderer.Enabled = forward && enabled;
        if (forward) Paint(step);
    }

    /// <summary>A shown step in its author's colour while <see cref="ByAuthor"/> is on, else in its own.</summary>
    void Paint(Step step)
    {
        if (!step.Paintable) return;
        foreach (var (renderer, _, material) in step.Look)
        {
            var look = ByAuthor ? AuthorMaterial(step.Author, material) : material;
            switch (renderer)
            {
                case MeshRenderer mesh when !mesh.IsDestroyed: mesh.Material = look; break;
                case SegmentRenderer segment when !segment.IsDestroyed: segment.Material = look; break;
            }
        }
    }

    Material? AuthorMaterial(int author, Material? own)
    {
        if (own is null) return null;
        while (_authorMaterials.Count <= author)
            _authorMaterials.Add(new Material(Runtime.Shaders.Find(ShaderLibrary.UnlitColor)!) { Color = AuthorColours[_authorMaterials.Count % AuthorColours.Length] });
        return _authorMaterials[author];
    }
}
