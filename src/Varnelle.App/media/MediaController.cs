using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Engine.Web;

namespace Varnelle.App.Media;

/// <summary>
/// What the scene's controllers of placed media share: the file picked from the gallery is loaded from its
/// "file://" URL, the status line says how that went, and the controller holds the selection and the
/// dragging flag that its <see cref="PlacedMedia"/> objects set. A shared scene's twin overrides
/// <see cref="OnPlaced"/> to create each new object on the other screens too.
/// </summary>
public abstract partial class MediaController : Component
{
    public const string FailedText = "Failed...";

    public string LocalMediaURL = "";
    public bool IsDraging;
    public string SelectedObjectName = "";
    public SceneObject? SelectedObject;
    /// <summary>The request that loaded the latest picked file; a later pick replaces it.</summary>
    public WebRequest? localMedia;
    /// <summary>The status line: what is loading, "Success..." or "Failed..." for a second.</summary>
    public UiText? LoadingStatus;

    /// <summary>Every object this controller placed in the scene, for saving the drawing.</summary>
    protected readonly List<SceneObject> PlacedObjects = new();

    ILogger? _log;
    protected ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger(LogCategory);
    protected abstract string LogCategory { get; }
    /// <summary>What the status line says while a picked file loads.</summary>
    protected abstract string LoadingText { get; }

    /// <summary>Loads the file at <see cref="LocalMediaURL"/>, just picked, and places or shows it.</summary>
    protected abstract IEnumerator LoadMedia();

    /// <summary>A new object was placed and named: it becomes a step of the history, and the twin's hook runs.</summary>
    protected void Placed(SceneObject placed)
    {
        Keep(placed, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Drawing.LocalAuthor.Of(Runtime));
        History.PlacedObjectSteps.Placed(placed);
        OnPlaced(placed);
    }

    /// <summary>An object placed here, by another member or reopened from a file, is kept for saving with when and by whom it was placed.</summary>
    protected void Keep(SceneObject placed, long at, string by)
    {
        PlacedMade.Stamp(placed, at, by);
        PlacedObjects.Add(placed);
    }

    /// <summary>What a saved record of <paramref name="placed"/> notes of its making.</summary>
    protected static (long At, string By) MadeOf(SceneObject placed) =>
        placed.GetComponent<PlacedMade>() is { } made ? (made.At, made.By) : (0, "");

    /// <summary>A new object was placed and named; nothing to do in the single-player scene.</summary>
    protected virtual void OnPlaced(SceneObject placed) { }

    /// <summary>The name of an object of <paramref name="kind"/> placed now: the kind and the local date and time.</summary>
    protected virtual string NameFor(string kind) => PlacedMediaNames.Now(Runtime, kind);

    /// <summary>How much nearer a new object comes than one already placed at its depth, so that the two never z-fight.</summary>
    public const float PlacementSeparation = 0.01f;
    const float NearestPlacement = 0.1f;

    /// <summary>
    /// The point, moved nearer the camera past every placed picture or video standing at about its depth:
    /// each new one is drawn in front of the one before, never in the same plane.
    /// </summary>
    public Vector3 ClearOfPlaced(Vector3 at, SceneObject? except = null)
    {
        if (Runtime.MainCamera is not { } cam) return at;
        var eye = cam.Transform.Position;
        var depth = Vector3.Distance(at, eye);
        if (depth < 1e-4f) return at;
        var forward = (at - eye) / depth;
        var placed = Runtime.Objects.FindComponents<PlacedMedia>()
            .Where(p => p.IsActiveAndEnabled && p.SceneObject != except)
            .Select(p => Vector3.Dot(p.Transform.Position - eye, forward))
            .OrderByDescending(d => d);
        foreach (var d in placed)
            if (MathF.Abs(d - depth) < PlacementSeparation) depth = d - PlacementSeparation;
        return eye + forward * MathF.Max(depth, NearestPlacement);
    }

    /// <summary>The line a new object is placed along now: the camera's line of sight through the screen centre.</summary>
    public PlacementRay? PlacementRayNow() => Runtime.MainCamera is { } cam ? PlacementRay.Of(cam) : null;

    /// <summary>The gallery's answer: a path, or nothing when the pick was cancelled or failed.</summary>
    protected void OnPicked(string? path)
    {
        if (IsDestroyed) return;
        // A cancelled pick leaves "file://" alone, and a path shorter than three characters is no file.
        if (path is { Length: >= 3 })
        {
            // Said only now: while the gallery or the permission question is open, nothing is loading yet.
            SetLoading(LoadingText);
            LocalMediaURL = MediaFileUrl.For(path);
            StartRoutine(LoadMedia());
            return;
        }
        LocalMediaURL = MediaFileUrl.Scheme + (path ?? "");
        Fail();
    }

    /// <summary>A placed video could not be prepared: it is taken away again and the load counts as failed.</summary>
    public virtual void VideoFailed(PlacedMedia placed)
    {
        if (SelectedObject == placed.SceneObject)
        {
            SelectedObject = null;
            SelectedObjectName = "";
        }
        Runtime.Destroy(placed.SceneObject);
        CancelInvoke(nameof(ResetLoadingText));
        Fail();
    }

    /// <summary>A placed video is prepared: its load has worked.</summary>
    public virtual void VideoReady(PlacedMedia placed) { }

    public void ResetLoadingText() => SetLoading("");

    protected void Succeed()
    {
        CancelInvoke(nameof(ResetLoadingText));
        SetLoading(UploadMedia.SuccessText);
        Invoke(nameof(ResetLoadingText), 1f);
    }

    protected void Fail()
    {
        SetLoading(FailedText);
        Invoke(nameof(ResetLoadingText), 1f);
    }

    protected void SetLoading(string text)
    {
        if (LoadingStatus is not null) LoadingStatus.Text = text;
    }
}
