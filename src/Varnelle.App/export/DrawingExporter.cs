using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Drawing;
using Varnelle.App.GreenScreen;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.App.Saving;
using Varnelle.Engine;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Imaging;

namespace Varnelle.App.Export;

/// <summary>
/// The export button of a drawing scene: writes the drawing as a glTF binary to "exports" in the data folder,
/// in the background, and offers the file on the share panel as a recording is offered.
/// </summary>
public sealed class DrawingExporter : Component
{
    public const string FolderName = "exports";
    public const string MimeType = "model/gltf-binary";
    public const string NothingText = "Nothing to export yet.";
    /// <summary>Pixel height of a label's text in the exported picture.</summary>
    const int LabelPixels = 96;

    /// <summary>World height of a label's line of text, as the scene's label template sets it.</summary>
    public float LabelHeight = 0.04f;

    Task? _exporting;
    ILogger? _log;
    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("Export");

    /// <summary>The export being written, or a finished task.</summary>
    public Task Exporting => _exporting ?? Task.CompletedTask;
    /// <summary>The file the last export wrote.</summary>
    public string? LastFile { get; private set; }

    public static DrawingExporter? Instance(Runtime runtime) => runtime.Services.Get<DrawingExporter>();

    protected override void Awake() => Runtime.Services.Register(this);

    public void OnClickExportButton()
    {
        if (_exporting is { IsCompleted: false }) return;
        var document = DrawingKeeper.Instance(Runtime)?.Snapshot();
        if (document is null || document.IsEmpty)
        {
            Toast(NothingText);
            return;
        }
        var parts = Parts(document);
        var path = Path.Combine(Runtime.Folders.Root, FolderName, "Drawing_" + DateTime.Now.ToString("yyyy_M_d_H_m_s", CultureInfo.InvariantCulture) + ".glb");
        var runtime = Runtime;
        _exporting = Task.Run(() =>
        {
            try
            {
                var bytes = GlbExport.Write(document, parts);
                DrawingFile.WriteAtomically(path, bytes);
                runtime.MainThread.Post(() => Exported(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                Log.LogError(e, "The drawing could not be exported to {Path}", path);
                runtime.MainThread.Post(() => Toast("The drawing could not be exported: " + e.Message));
            }
        });
    }

    void Exported(string path)
    {
        LastFile = path;
        Log.LogInformation("Exported the drawing to {Path}", path);
        if (Runtime.Services.Get<IShareSheet>() is { } sheet) sheet.Share(new ShareRequest(path, MimeType, "Varnelle", "Drawing"));
        else Toast("Exported to " + path);
    }

    /// <summary>Read on the main thread: the brushes' shapes from the spawner's nodes, the labels' pictures from the text service.</summary>
    ExportParts Parts(DrawingDocument d)
    {
        var shapes = new Dictionary<int, Mesh?>();
        if (AR_Doodle_DrawingManager.Instance(Runtime)?.PaintObjectManagerInstance is { } spawner)
            foreach (var node in spawner.Nodes)
                if (node.GetComponent<NodeInstance>() is { } n && !BrushKinds.IsLine(n.Brush) && !shapes.ContainsKey(n.Brush))
                    shapes[n.Brush] = node.GetComponent<MeshRenderer>()?.Mesh;
        var text = Runtime.Services.Get<ITextPictures>();
        var pictures = new Dictionary<string, (byte[], float)?>();
        if (text is not null)
            foreach (var l in d.Labels)
                if (!pictures.ContainsKey(l.Text) && text.Draw(l.Text, LabelPixels) is { } p)
                    pictures[l.Text] = (PngEncoder.Encode(p.Width, p.Height, p.Rgba), p.Width / (float)p.Height);
        if (text is null) Log.LogWarning("No text pictures service: labels are left out of the export");
        return new ExportParts(b => shapes.GetValueOrDefault(b), l => pictures.GetValueOrDefault(l.Text), LabelHeight, PhotoPng)
        {
            Models = Models(),
            VideoPng = VideoPictures(),
        };
    }

    /// <summary>
    /// The frame each placed video shows now, copied on the main thread and found again by where the video stands;
    /// a video that shows none yet gives its first frame, read from its file on the export's thread. A green-screen
    /// video's picture is keyed with its colour and strength.
    /// </summary>
    Func<PlacedObjectRecord, byte[]?> VideoPictures()
    {
        var frames = new Dictionary<Vector3, Texture>();
        foreach (var m in Runtime.Objects.FindComponents<PlacedMedia>())
            if (m.IsActiveAndEnabled && m._videoPlayer is { Frame: >= 0, Texture: { } t })
                frames[m.Transform.Position] = new Texture(t.Width, t.Height, t.Pixels.ToArray());
        var tools = VideoTools.For(Runtime);
        var log = Log;
        return video =>
        {
            var picture = frames.GetValueOrDefault(new Vector3(video.Position[0], video.Position[1], video.Position[2]));
            if (picture is null && video.File.Length > 0 && File.Exists(video.File))
            {
                picture = VideoStill.FirstFrame(tools, video.File, Engine.Media.VideoPlayer.DefaultMaxPictureSize, out var error, enlarge: false);
                if (picture is null) log.LogWarning("The video {File} is left out of the export: {Error}", Path.GetFileName(video.File), error);
            }
            if (picture is null) return null;
            var rgba = picture.Pixels.ToArray();
            if (video.Kind == PlacedKinds.GreenScreenVideo && video.KeyColor is [var r, var g, var b, ..])
                new ChromaKey(new Color(r, g, b, 1), video.Threshold).Apply(rgba);
            return PngEncoder.Encode(picture.Width, picture.Height, rgba);
        };
    }

    /// <summary>The meshes of the catalogue models shown now, read on the main thread in world coordinates.</summary>
    List<ModelPart> Models()
    {
        var parts = new List<ModelPart>();
        foreach (var holder in Runtime.Objects.FindComponents<MediaInstance>())
        {
            if (!holder.IsModel || !holder.IsActiveAndEnabled) continue;
            foreach (var r in holder.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.Enabled || r.Mesh is not { } mesh) continue;
                var material = r.Material;
                parts.Add(new ModelPart(r.SceneObject.Name, mesh, r.Transform.LocalToWorld, material?.Color ?? Color.White,
                    material?.MainTexture?.EncodePng(), material?.Shader.Lit ?? true));
            }
        }
        return parts;
    }

    /// <summary>A photo's own PNG file, read on the export's thread; null when it is gone or not a PNG.</summary>
    static byte[]? PhotoPng(PlacedObjectRecord photo)
    {
        try
        {
            if (photo.File.Length == 0 || !File.Exists(photo.File)) return null;
            var bytes = File.ReadAllBytes(photo.File);
            return bytes is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] ? bytes : null;
        }
        catch (IOException) { return null; }
    }

    void Toast(string message) => Runtime.Services.Get<IToasts>()?.Show(message, ToastLength.Long);
}
