using System.Numerics;
using Varnelle.App.Catalogue;
using Varnelle.App.Saving;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>
/// The photos, videos and models of a saved drawing: reported by their files (or, for a model, its holder's
/// catalogue name) and placed back when the drawing opens. A photo or video whose file is gone opens as a grey card
/// with a note, in its place and size.
/// </summary>
public partial class UploadMedia : IPlacedObjectSource
{
    static readonly Color PlaceholderGrey = Color.FromHex("#6B7085");

    protected override void Start() => DrawingKeeper.Instance(Runtime)?.ObjectSources.Add(this);

    public bool Handles(string kind) => kind is PlacedKinds.Image or PlacedKinds.Video or PlacedKinds.Model;

    public IEnumerable<PlacedObjectRecord> Saved()
    {
        foreach (var o in PlacedObjects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var kind = PlacedKinds.OfObject(o.Name)?.Name ?? PlacedKinds.Model;
            var (placedAt, placedBy) = MadeOf(o);
            yield return new PlacedObjectRecord
            {
                Kind = kind,
                Name = o.Name,
                File = o.GetComponent<PlacedMedia>()?.SavedFile ?? "",
                // The catalogue names the model it loads into a holder after the model.
                Model = kind == PlacedKinds.Model && o.Transform.ChildCount > 0 ? o.Transform.GetChild(0).SceneObject.Name : "",
                Position = DrawingSnapshot.Floats(o.Transform.Position),
                Rotation = DrawingSnapshot.Floats(o.Transform.Rotation),
                Scale = DrawingSnapshot.Floats(o.Transform.LocalScale),
                Time = placedAt, Author = placedBy,
            };
        }
    }

    public bool Restore(PlacedObjectRecord record, Action<string> note)
    {
        if (record.Kind == PlacedKinds.Model) return RestoreModel(record, note);
        if (ImageViewerTemplate is null || VideoPlayerTemplate is null) return false;
        var present = record.File.Length > 0 && File.Exists(record.File);
        SceneObject o;
        if (record.Kind == PlacedKinds.Video && present)
        {
            o = Runtime.Instantiate(VideoPlayerTemplate);
            o.GetComponent<MediaInstance>()?.RestoreVideo(record.File);
        }
        else
        {
            var picture = present ? Texture.Decode(File.ReadAllBytes(record.File), out _) : null;
            if (picture is null)
            {
                note($"The {(record.Kind == PlacedKinds.Video ? "video" : "photo")} {Path.GetFileName(record.File)} is no longer there; a grey card stands in its place.");
                picture = new Texture(1, 1, [.. Bytes(PlaceholderGrey)]);
            }
            o = Runtime.Instantiate(ImageViewerTemplate);
            if (o.GetComponentInChildren<MeshRenderer>()?.Material is { } material) material.MainTexture = picture;
            // The file's name stays with the card, so the drawing keeps naming it in every later save.
            if (o.GetComponent<MediaInstance>() is { } image && record.File.Length > 0) image.LocalMediaURL = MediaFileUrl.For(record.File);
        }
        if (o.GetComponent<MediaInstance>() is { } placed) placed.KeepsSavedTurn = true;
        PlaceAgain(o, record);
        return true;
    }

    /// <summary>A holder in its saved place, into which the catalogue loads the model if this device has its package.</summary>
    bool RestoreModel(PlacedObjectRecord record, Action<string> note)
    {
        var catalogue = DownloadAndCacheManager.Live(Runtime);
        if (Models.Length == 0 || record.Model.Length == 0 || catalogue is null || !catalogue.IsPackageSaved(record.Model))
        {
            note($"The model {(record.Model.Length > 0 ? record.Model : "of a saved holder")} is not on this device; download it from the model panel and open the drawing again.");
            return false;
        }
        var holder = Runtime.Instantiate(Models[0]);
        PlaceAgain(holder, record);
        catalogue.LoadSavedPackage(holder.Transform, record.Model);
        return true;
    }

    void PlaceAgain(SceneObject o, PlacedObjectRecord record)
    {
        o.Transform.Position = new Vector3(record.Position[0], record.Position[1], record.Position[2]);
        o.Transform.Rotation = Quaternion.Normalize(new Quaternion(record.Rotation[0], record.Rotation[1], record.Rotation[2], record.Rotation[3]));
        o.Transform.LocalScale = new Vector3(record.Scale[0], record.Scale[1], record.Scale[2]);
        o.Name = PlacedMediaNames.Reopened(Runtime, record.Kind, record.Name);
        Keep(o, record.Time, record.Author ?? "");
    }

    static byte[] Bytes(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return [r, g, b, a];
    }
}
