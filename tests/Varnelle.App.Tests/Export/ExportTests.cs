/*
 * Draws through the UI, exports, then loads the written file with SharpGLTF and compares its
 * meshes, materials and positions with the live scene. Test doubles registered as runtime services
 * stand in for the share sheet and the text renderer, so the request can be inspected and the
 * label's proportions are known. A second test covers the drawing with nothing in it.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Varnelle.App.Export;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Tests.Drawing;

namespace Varnelle.App.Tests.Export;

public class ExportTests
{
    sealed class Shares : IShareSheet
    {
        public readonly List<ShareRequest> Requests = new();
        public void Share(ShareRequest request) => Requests.Add(request);
    }

    /// <summary>Every letter a 6 x 10 block, so a label's picture has a known size.</summary>
    sealed class BlockLetters : ITextPictures
    {
        /// <summary>
        /// Ignores pixelHeight: "Hey" gives 18 x 10 pixels, 720 bytes at four per pixel, all 255.
        /// Empty text gives no picture.
        /// </summary>
        public TextPicture? Draw(string text, int pixelHeight) =>
            text.Length == 0 ? null : new TextPicture(6 * text.Length, 10, Enumerable.Repeat((byte)255, 6 * text.Length * 10 * 4).ToArray());
    }

    static Vector4 BaseColour(Material m) => m.FindChannel("BaseColor")!.Value.Color;

    [Fact]
    public async Task Export_writes_lines_shapes_and_labels_as_meshes_in_their_colours_and_offers_the_file()
    {
        using var files = new Media.MediaFiles();
        using var s = new DrawingScene();
        var shares = new Shares();
        // Both doubles have to be registered before the export is tapped, or the request and the
        // label's known size would be missing.
        s.Runtime.Services.Register<IShareSheet>(shares);
        s.Runtime.Services.Register<ITextPictures>(new BlockLetters());
        s.Tap("ColourToolButton");
        s.Tap("SwatchRed");
        s.Tap("ColourPickerDoneButton");
        s.Stroke(new Vector2(150, 300), new Vector2(400, 300), steps: 5); // 6 nodes: 5 segments
        s.Tap("EraseToolButton");
        // Removing node 6 leaves five nodes and so four segments, which the triangle count below
        // depends on.
        s.Host.Tap(s.PointOf(s.Node(6))); // the last segment goes with its node
        s.Tap("BrushObjectToolButton");
        s.Tap("BrushStarButton");
        s.Tap("ObjectPanelDoneButton");
        s.Stroke(new Vector2(150, 600), new Vector2(400, 600), steps: 2); // 3 stars
        s.Tap("TextToolButton");
        s.Type("Hey");
        s.Tap(KeyboardOverlay.DoneButtonName);
        var photoFile = files.Png("p.png", 20, 10);
        var photo = s.PlacePhoto(photoFile);

        s.Tap("ExportButton");
        var exporter = DrawingExporter.Instance(s.Runtime)!;
        // The file is read back below, so the export has to be finished first; after 60 seconds
        // the wait throws instead of hanging the run.
        await exporter.Exporting.WaitAsync(TimeSpan.FromSeconds(60));
        s.Host.Frame(); // the share panel opens on the main thread

        var request = Assert.Single(shares.Requests);
        Assert.Equal(exporter.LastFile, request.FilePath);
        Assert.Equal("model/gltf-binary", request.MimeType);
        var model = ModelRoot.Load(request.FilePath);
        var meshes = model.LogicalMeshes.ToDictionary(m => m.Name);
        // One mesh holds a whole stroke, however many nodes it has. The keys are sorted because
        // the comparison depends on order.
        Assert.Equal(["Label1", "Photo1", "Stroke1", "Stroke2"], meshes.Keys.Order());
        // The photo has to be embedded byte for byte, not encoded again.
        var picture = meshes["Photo1"].Primitives.Single().Material.FindChannel("BaseColor")!.Value.Texture!.PrimaryImage;
        Assert.Equal(File.ReadAllBytes(photoFile), picture.Content.Content.ToArray());
        Assert.True(Vector3.Distance(photo.Transform.Position, model.LogicalNodes.Single(n => n.Name == "Photo1").WorldMatrix.Translation) < 1e-4f);

        var line = meshes["Stroke1"].Primitives.Single();
        // Each side is two triangles, so a tube has 12 and the four make 48.
        Assert.Equal(4 * 12, line.GetTriangleIndices().Count()); // 4 tubes of 6 sides
        Assert.True(line.Material.Unlit);
        var red = s.Spawner.Nodes[0].GetComponent<Engine.Rendering.MeshRenderer>()!.Material!.Color;
        Assert.Equal(new Vector4(red.R, red.G, red.B, 1), BaseColour(line.Material));

        var stars = meshes["Stroke2"].Primitives.Single();
        var star = s.Spawner.Nodes[^1].GetComponent<Engine.Rendering.MeshRenderer>()!;
        // Triangles holds three indices per triangle: with 60 indices a star has 20 triangles and
        // the three stars 60.
        Assert.Equal(3 * star.Mesh!.Triangles.Length / 3, stars.GetTriangleIndices().Count());
        Assert.False(stars.Material.Unlit);
        Assert.Equal(new Vector4(red.R, red.G, red.B, 1), BaseColour(stars.Material));

        var label = meshes["Label1"].Primitives.Single();
        Assert.Equal(AlphaMode.BLEND, label.Material.Alpha);
        Assert.NotNull(label.Material.FindChannel("BaseColor")!.Value.Texture);
        var labelNode = model.LogicalNodes.Single(n => n.Name == "Label1");
        var placed = s.Spawner.AR_Text!.Transform.Parent!.Position;
        Assert.True(Vector3.Distance(placed, labelNode.WorldMatrix.Translation) < 1e-4f);
        var size = label.GetVertexAccessor("POSITION").AsVector3Array();
        // Comparing width to height leaves the label's scale in the scene out of it; 18 to 10 is
        // the shape of the picture for "Hey".
        Assert.Equal(18f / 10f, (size.Max(v => v.X) - size.Min(v => v.X)) / (size.Max(v => v.Y) - size.Min(v => v.Y)), 3);
    }

    [Fact]
    public void Export_of_an_empty_drawing_writes_nothing_and_says_so()
    {
        using var s = new DrawingScene();
        s.Tap("ExportButton");
        // An empty drawing is settled within the tap, so there is no export task to wait for.
        Assert.Contains(DrawingExporter.NothingText, s.ToastsAskedFor);
        Assert.Null(DrawingExporter.Instance(s.Runtime)!.LastFile);
    }
}
