/*
 * Carries the green-screen videos across saving and reopening a drawing. Start adds this manager
 * to the drawing keeper's object sources; Saved turns the placed objects into records, and Restore
 * builds an object from one. The keying settings live only in the material on an object's first
 * child, so Saved reads them from there and Restore sets them on a new material there.
 */
using System.Numerics;
using Varnelle.App.Media;
using Varnelle.App.Saving;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.GreenScreen;

/// <summary>
/// The green-screen videos of a saved drawing: reported with their file, key colour and strength, and placed
/// back keyed as they were when the drawing opens. One whose file is gone stays in the drawing's file, with a note.
/// </summary>
public partial class GreenScreenManager : IPlacedObjectSource
{
    protected override void Start() => DrawingKeeper.Instance(Runtime)?.ObjectSources.Add(this);

    public bool Handles(string kind) => kind == PlacedKinds.GreenScreenVideo;

    /// <summary>
    /// Null when the object has no child or the first child has no renderer; Saved then records the
    /// default keying and Restore leaves the material unset.
    /// </summary>
    static MeshRenderer? Surface(SceneObject o) => o.Transform.ChildCount > 0 ? o.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>() : null;

    /// <summary>
    /// As an iterator it reads each object when the caller steps to it, not when it is called.
    /// </summary>
    public IEnumerable<PlacedObjectRecord> Saved()
    {
        foreach (var o in PlacedObjects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var material = Surface(o)?.Material;
            var (placedAt, placedBy) = MadeOf(o);
            yield return new PlacedObjectRecord
            {
                Kind = PlacedKinds.GreenScreenVideo,
                Name = o.Name,
                File = o.GetComponent<PlacedMedia>()?.SavedFile ?? "",
                Position = DrawingSnapshot.Floats(o.Transform.Position),
                Rotation = DrawingSnapshot.Floats(o.Transform.Rotation),
                Scale = DrawingSnapshot.Floats(o.Transform.LocalScale),
                KeyColor = DrawingSnapshot.Floats(material?.GetColor(ChromaKeyProperties.KeyColor) ?? ChromaKeyProperties.DefaultKeyColor),
                Threshold = material?.GetFloat(ChromaKeyProperties.DChroma) ?? ChromaKeyProperties.DefaultDChroma,
                Time = placedAt, Author = placedBy,
            };
        }
    }

    /// <summary>
    /// Both checks come before Instantiate, so a false return leaves no half-built object in the
    /// scene; only the missing file is reported through the note.
    /// </summary>
    public bool Restore(PlacedObjectRecord record, Action<string> note)
    {
        if (videoplayer is null || Runtime.Shaders.Find(ShaderLibrary.ChromaKey) is not { } shader) return false;
        if (record.File.Length == 0 || !File.Exists(record.File))
        {
            note($"The green-screen video {Path.GetFileName(record.File)} is no longer there.");
            return false;
        }
        var o = Runtime.Instantiate(videoplayer);
        // Each video gets its own material, so its key colour and threshold do not affect
        // another's.
        var material = new Material(shader) { Name = "GreenScreen", MainTexture = Invisible() };
        ChromaKeyProperties.SetDefaults(material);
        // Defaults are set first, so a key colour with fewer than three components keeps the
        // default; a fourth is ignored.
        if (record.KeyColor is [var r, var g, var b, ..]) material.SetColor(ChromaKeyProperties.KeyColor, new Color(r, g, b));
        material.SetFloat(ChromaKeyProperties.DChroma, record.Threshold);
        if (Surface(o) is { } surface) surface.Material = material;
        o.GetComponent<GreenScreenmediaInstance>()?.RestoreVideo(record.File);
        o.Transform.Position = new Vector3(record.Position[0], record.Position[1], record.Position[2]);
        // Position and Scale need three elements and Rotation four; normalizing removes any drift
        // from unit length in the stored rotation.
        o.Transform.Rotation = Quaternion.Normalize(new Quaternion(record.Rotation[0], record.Rotation[1], record.Rotation[2], record.Rotation[3]));
        o.Transform.LocalScale = new Vector3(record.Scale[0], record.Scale[1], record.Scale[2]);
        o.Name = PlacedMediaNames.Reopened(Runtime, PlacedKinds.GreenScreenVideo, record.Name);
        Keep(o, record.Time, record.Author ?? "");
        return true;
    }
}
