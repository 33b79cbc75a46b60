using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Drawing;
using Varnelle.App.History;
using Varnelle.App.Platform;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Saving;

/// <summary>
/// Keeps the drawing of a drawing scene in its file as the user draws: within half a second of a change
/// the scene is read on the main thread and written in the background (temporary file, then rename), and
/// once more when the scene ends. A drawing chosen in "My drawings" is placed back first, as soon as the
/// drawing root exists, and goes on in its own file; otherwise the first change starts a new file.
/// </summary>
public sealed class DrawingKeeper : Component
{
    public const float SaveInterval = 0.5f;
    /// <summary>While drawing goes on, the picture beside the file is drawn again at most this often; the last save always draws it.</summary>
    public const float PictureInterval = 3f;
    const int FinalSaveWaitMilliseconds = 5000;

    /// <summary>The keeper of the drawing scene loaded last; each load replaces it.</summary>
    public static DrawingKeeper? Instance(Engine.Runtime runtime) => runtime.Services.Get<DrawingKeeper>();

    /// <summary>Placed photos, videos and models, reported by the media subsystems for saving.</summary>
    public readonly List<IPlacedObjectSource> ObjectSources = new();

    /// <summary>
    /// Set in a room's scene: the whole shared drawing is kept, what the others drew too, and it is saved once
    /// more when the room ends for this member.
    /// </summary>
    public bool RoomDrawing;

    public string? CurrentPath { get; private set; }
    /// <summary>The file to place back once the drawing root exists, until it is placed.</summary>
    public string? PendingOpen => _toOpen;
    /// <summary>The save being written in the background, or a finished task.</summary>
    public Task Writing => _writing ?? Task.CompletedTask;
    public string DrawingName { get; private set; } = "";
    /// <summary>The last problem with opening or saving, for the status line; empty when all is well.</summary>
    public string Problem { get; private set; } = "";

    string? _toOpen;
    readonly List<PlacedObjectRecord> _notPlaced = new();
    /// <summary>Keeps what it read of the strokes, so a save reads again only the nodes that changed.</summary>
    readonly StrokeReader _strokes = new();
    DateTimeOffset _created;
    long _savedRevision;
    double _lastSave = double.NegativeInfinity;
    double _lastPicture = double.NegativeInfinity;
    /// <summary>The changes the picture beside the file shows; a save with nothing new (a drawing opened and looked at) keeps it.</summary>
    long _pictureRevision = -1;
    Task? _writing;
    ILogger? _log;
    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("Drawings");

    DrawingLibrary Library => DrawingLibrary.Of(Runtime);

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        _toOpen = Library.OpenNext;
        Library.OpenNext = null;
        _created = DateTimeOffset.Now;
        DrawingName = DrawingLibrary.DefaultName(_created);
        Runtime.Scenes.SceneEnding += SaveBeforeSceneEnds;
    }

    protected override void Start()
    {
        if (RoomDrawing && _toOpen is null) DrawingName = "Room " + DrawingName.ToLowerInvariant()[0] + DrawingName[1..];
    }

    protected override void Update()
    {
        if (_toOpen is not null) TryOpen();
        // A replay changes only what shows, and saves nothing until it ends: what is saved stays the drawing.
        else if (DrawingReplay.Instance(Runtime) is { IsPlaying: true }) return;
        else if (ChangedSinceSave && Runtime.Time.SinceStart - _lastSave >= SaveInterval && _writing is not { IsCompleted: false }) Save(background: true);
        else if (PictureBehind && Runtime.Time.SinceStart - _lastPicture >= PictureInterval && _writing is not { IsCompleted: false }) RedrawPicture();
    }

    /// <summary>The file holds changes that the picture beside it, held back while drawing went on, does not show yet.</summary>
    bool PictureBehind => CurrentPath is not null && _pictureRevision != _savedRevision && Runtime.Services.Get<IScenePictures>() is not null;

    /// <summary>Draws the picture again for the changes already saved, once the drawing has rested for a moment.</summary>
    void RedrawPicture()
    {
        var path = DrawingLibrary.ThumbnailPath(CurrentPath!);
        if (Picture(Snapshot, path, final: false, _savedRevision) is not { } picture) return;
        var runtime = Runtime;
        _writing = Task.Run(() => Guarded(() => DrawingFile.WriteAtomically(path, picture()), path, runtime));
    }

    protected override void OnDestroy() => Runtime.Scenes.SceneEnding -= SaveBeforeSceneEnds;

    /// <summary>The last save, while the scene's objects still stand; it waits for a save still being written.</summary>
    void SaveBeforeSceneEnds(string scene)
    {
        DrawingReplay.Instance(Runtime)?.Stop();
        // A drawing with a file is written once more anyway: what loads by itself (a model into its holder) changes no step.
        if (_toOpen is not null || !(ChangedSinceSave || RoomDrawing || CurrentPath is not null)) return;
        if (_writing is { IsCompleted: false } w && !w.Wait(FinalSaveWaitMilliseconds)) Log.LogWarning("The last background save did not finish in time");
        Save(background: false);
    }

    /// <summary>A change not yet saved, or a save still being written.</summary>
    public bool Unsaved => ChangedSinceSave || !Writing.IsCompleted;

    DrawingHistory? History => DrawingHistory.Instance(Runtime);
    bool ChangedSinceSave => Stamp != _savedRevision;

    /// <summary>Changes since the scene began: this member's, and in a room also the nodes the others drew.</summary>
    long Stamp => (History?.Revision ?? 0)
        + (RoomDrawing && AR_Doodle_DrawingManager.Instance(Runtime)?.PaintObjectManagerInstance is { } spawner ? (long)spawner.Nodes.Count << 32 : 0);

    void TryOpen()
    {
        var controller = AR_Doodle_DrawingManager.Instance(Runtime);
        if (controller?.PaintObjectManagerInstance is not { } spawner) return;
        var path = _toOpen!;
        _toOpen = null;
        try
        {
            var document = DrawingFile.Read(path);
            DrawingRestorer.Place(document, controller, spawner, Runtime.Find(AR_Doodle_DrawingManager.DrawingParentName), Path.GetFileName(path));
            var notes = new List<string>();
            foreach (var o in document.Objects)
            {
                if (ObjectSources.FirstOrDefault(s => s.Handles(o.Kind)) is { } source && source.Restore(o, notes.Add)) continue;
                // Kept as it was, so the next save does not lose it.
                _notPlaced.Add(o);
            }
            if (_notPlaced.Count > 0) notes.Add($"{_notPlaced.Count} saved object(s) could not be placed back; they stay in the drawing's file.");
            if (notes.Count > 0) Runtime.Services.Get<IToasts>()?.Show(string.Join(" ", notes), ToastLength.Long);
            // The whole drawing is read once now, in the frame that opens it, so the first save after a change reads only that change.
            _strokes.Read(spawner);
            CurrentPath = path;
            DrawingName = document.Name;
            _created = document.Created;
            _savedRevision = _pictureRevision = Stamp;
            Problem = string.Join(" ", notes);
            Log.LogInformation("Opened {Path}: {Nodes} nodes, {Labels} labels, {Objects} objects", path, document.NodeCount, document.Labels.Length, document.Objects.Length);
            if (Library.ReplayNext)
            {
                Library.ReplayNext = false;
                DrawingReplay.Instance(Runtime)?.Begin();
            }
        }
        catch (DrawingFileException e)
        {
            // The file stays as it is; what is drawn now goes into a new one.
            Problem = e.Message;
            Log.LogWarning("{Problem}", e.Message);
            Runtime.Services.Get<IToasts>()?.Show(e.Message, ToastLength.Long);
        }
    }

    /// <summary>The drawing as the scene shows it now.</summary>
    public DrawingDocument Snapshot()
    {
        var objects = ObjectSources.SelectMany(s => s.Saved()).Concat(_notPlaced);
        // The members of a room place objects in different orders: their files list them alike.
        if (RoomDrawing) objects = objects.OrderBy(o => o.Kind, StringComparer.Ordinal).ThenBy(o => o.Model, StringComparer.Ordinal)
            .ThenBy(o => o.Position, PositionOrder.Instance);
        return DrawingSnapshot.Take(_strokes.Read(AR_Doodle_DrawingManager.Instance(Runtime)?.PaintObjectManagerInstance),
            Runtime.Find(AR_Doodle_DrawingManager.DrawingParentName), objects, DrawingName, _created, DateTimeOffset.Now);
    }

    sealed class PositionOrder : IComparer<float[]>
    {
        public static readonly PositionOrder Instance = new();
        public int Compare(float[]? a, float[]? b) => ((IStructuralComparable)(a ?? [])).CompareTo(b ?? [], Comparer<float>.Default);
    }

    /// <summary>Saves now if anything changed; the next change is saved by the frame step as usual.</summary>
    public void Save(bool background)
    {
        var revision = Stamp;
        var document = Snapshot();
        _savedRevision = revision;
        _lastSave = Runtime.Time.SinceStart;
        if (CurrentPath is null && document.IsEmpty) return;
        var path = CurrentPath ??= Library.NewPath(_created);
        var picture = Picture(() => document, DrawingLibrary.ThumbnailPath(path), final: !background, revision);
        void Write()
        {
            DrawingFile.Write(path, document);
            if (picture?.Invoke() is { } png) DrawingFile.WriteAtomically(DrawingLibrary.ThumbnailPath(path), png);
        }
        if (!background)
        {
            Guarded(Write, path);
            return;
        }
        var runtime = Runtime;
        _writing = Task.Run(() => Guarded(Write, path, runtime));
    }

    /// <summary>
    /// The picture for "My drawings", taken now (the scene as the camera shows it, drawn by the renderer) and encoded
    /// with the save; null to keep the one beside the file. Without a renderer (a run without a window) it is a sketch
    /// of the strokes from the same view, but never in place of a drawn picture.
    /// </summary>
    Func<byte[]>? Picture(Func<DrawingDocument> document, string picturePath, bool final, long revision)
    {
        if (Runtime.Services.Get<IScenePictures>() is { } pictures)
        {
            var kept = File.Exists(picturePath);
            if (kept && (revision == _pictureRevision || !final && Runtime.Time.SinceStart - _lastPicture < PictureInterval)) return null;
            _lastPicture = Runtime.Time.SinceStart;
            if (pictures.Take(ThumbnailSketch.Size) is { } drawn)
            {
                _pictureRevision = revision;
                return drawn.EncodePng;
            }
            if (kept) return null;
        }
        var camera = Runtime.MainCamera;
        var view = camera is null ? Matrix4x4.Identity : camera.View * camera.Projection;
        var sketched = document();
        return () => ThumbnailSketch.Png(sketched, view);
    }

    void Guarded(Action write, string path, Engine.Runtime? postTo = null)
    {
        try
        {
            write();
            if (postTo is null) Problem = "";
            else postTo.MainThread.Post(() => Problem = "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous save is still whole: the new one never replaced it.
            var message = $"The drawing could not be saved to {Path.GetFileName(path)}: {e.Message}";
            Log.LogError(e, "{Message}", message);
            if (postTo is null) Problem = message;
            else postTo.MainThread.Post(() => { Problem = message; _savedRevision = -1; });
        }
    }
}
