/*
 * Follows one catalogue model through its whole life in the single-player scene: downloaded from a
 * server in the test process, placed from the model panel, selected by a tap, exported, saved and
 * opened again. The test builds its own `Runtime` and registers the services before a scene loads.
 * A small first scene fetches the catalogue, and the drawing scene is loaded only when that is
 * complete. Downloads and exports finish over several frames, so the test runs frames until a
 * condition holds before it reads a result.
 */
using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Accounts;
using Varnelle.App.Catalogue;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Scenes;
using Varnelle.App.Scenes.Catalogue;
using Varnelle.App.Tests.Drawing;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Server.Tests;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Media;

/// <summary>A catalogue model chosen on the drawing scene's model panel, downloaded from the real server and placed by the media controller.</summary>
public sealed class CatalogueModelPlacementTests(SharedServer shared) : IClassFixture<SharedServer>, IDisposable
{
    /// <summary>
    /// A fresh directory for this test object, holding what the runtime stores, so that the saved
    /// drawing found later can only be the one made here.
    /// </summary>
    readonly string _dataDir = Directory.CreateTempSubdirectory("varnelle-media-models-").FullName;
    /// <summary>
    /// Null until the test body creates it, which is why `Dispose` allows for a test that stopped
    /// earlier.
    /// </summary>
    Runtime? _runtime;

    public void Dispose()
    {
        // The runtime goes first, so that it is finished with its files before their directory is
        // deleted. A file still in use only leaves the directory behind and does not fail the
        // test.
        _runtime?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_model_button_places_a_holder_at_the_screen_centre_with_the_model_inside_and_the_holder_takes_gestures()
    {
        var r = _runtime = new Runtime(new RuntimeOptions { DataDirectory = _dataDir, ScreenWidth = 540, ScreenHeight = 960 });
        r.Services.Register(shared.Server.Endpoints);
        var ar = new ScriptedArSession();
        // The scripted session is given a plane before the scene starts, as no real tracking would
        // ever find one.
        ar.AddPlane();
        r.Services.Register<IArTracking>(ar);
        r.Services.Register<IOnScreenKeyboard>(new KeyboardOverlay(r));
        r.Services.Register<IToasts>(new ToastOverlay(r));
        // The clock stands still at 15:25:09. Names are written with a twelve-hour time and no
        // marker, hence the "03:25:09" looked up below.
        r.Services.Register<TimeProvider>(new FixedClock(MediaScene.Clock));
        r.Scenes.Add(new SceneDefinition("First", run => CatalogueContent.AddTo(run, loadsNextScene: false)));
        r.Scenes.Add(new SceneDefinition(VarnelleSinglePlayerScene.Name, VarnelleSinglePlayerScene.Build));
        var host = new HeadlessHost(r);
        r.Scenes.LoadNow("First");
        // Runs frames until the condition holds; `what` names the thing awaited. The main thread's
        // wait for work is handed over as the wake-up, since downloads finish outside the frame
        // loop.
        void Until(Func<bool> condition, string what) => FrameWait.Until(host.Frame, condition, what, wake: r.MainThread.WaitForWork);
        var steps = new HostSteps(host);
        void Tap(string name) => steps.Tap(name);

        Until(() => DownloadAndCacheManager.Live(r)!.Status == CatalogueStatus.Complete, "the catalogue");
        r.Scenes.Load(VarnelleSinglePlayerScene.Name); // as from the main menu, once the catalogue is known
        Until(() => ModelPanelManager.Live(r) is { } panel && panel.ModelButtonList.Count > 0, "the model buttons");
        host.Frames(2);
        Tap("MediaToolsButton");
        Tap("MediaModelButton");
        var panelObject = UploadMedia.Instance(r)!.ModelPanel!;
        Assert.True(panelObject.ActiveSelf);
        host.Frames(2);
        host.Tap(ModelPanelManager.Live(r)!.ModelButtonList[0].Rect.ScreenRect.Center);
        // The holder appears under its name before the model has arrived, so its child count is
        // awaited too.
        Until(() => r.Find("Model2019/07/04 03:25:09") is { Transform.ChildCount: > 0 }, "the model inside its holder");
        Assert.False(panelObject.ActiveSelf);

        var holder = r.Find("Model2019/07/04 03:25:09")!;
        // Stood back to fit: the model's middle on the line of sight, and the whole model inside the view.
        var cam = r.MainCamera!;
        var box = holder.GetComponent<Varnelle.Engine.Physics.BoxCollider>()!;
        var middle = cam.WorldToScreenPoint(Vector3.Transform(box.Center, holder.Transform.LocalToWorld));
        // The screen is 540 by 960, so its centre is (270, 480), with one pixel allowed either
        // way.
        Assert.InRange(middle.X, 269, 271);
        Assert.InRange(middle.Y, 479, 481);
        for (var corner = 0; corner < 8; corner++)
        {
            // The three low bits of `corner` choose the signs of X, Y and Z. Corner 5, binary 101,
            // gives (+1, -1, +1), and 0 to 7 reach the eight corners once each.
            var local = box.Center + box.Size / 2 * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            var p = cam.WorldToScreenPoint(Vector3.Transform(local, holder.Transform.LocalToWorld));
            Assert.InRange(p.X, 0, 540);
            Assert.InRange(p.Y, 0, 960);
        }
        Assert.True(holder.GetComponent<MediaInstance>()!.IsModel);
        Tap("MediaDrawButton");
        var centre = r.MainCamera!.WorldToScreenPoint(holder.Transform.Position);
        host.Tap(new Vector2(centre.X, centre.Y));
        // The draw button has closed the media tools, so a tap on the holder selects it as it
        // would a photo.
        Assert.Same(holder, r.Objects.FindComponent<ObjectScaleAndRotateManager>()!.SelectedObject);

        // Exported with the drawing, its meshes where the scene shows them.
        var exporter = App.Export.DrawingExporter.Instance(r)!;
        exporter.OnClickExportButton();
        Until(() => exporter.LastFile is not null, "the export");
        var exported = SharpGLTF.Schema2.ModelRoot.Load(exporter.LastFile!);
        var parts = exported.LogicalMeshes.Where(m => m.Name.StartsWith("Model")).ToList();
        Assert.NotEmpty(parts);
        // The accessor gives positions as stored in the mesh, without any node transform, and
        // these are compared directly with the holder's height in the scene.
        var lowest = parts.SelectMany(m => m.Primitives).SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Min(v => v.Y);
        Assert.True(lowest > holder.Transform.Position.Y - 1 && lowest < holder.Transform.Position.Y + 1, $"the model's lowest point {lowest} is not near its holder");

        // Saved with the drawing by the model's name, and placed back with the model inside when it opens again.
        var model = holder.Transform.GetChild(0).SceneObject.Name;
        var at = holder.Transform.Position;
        // Leaving the scene is what saves the drawing; the fresh scene that follows starts without
        // it.
        r.Scenes.Load(VarnelleSinglePlayerScene.Name);
        host.Frames(2);
        var saved = Assert.Single(App.Saving.DrawingLibrary.Of(r).List());
        Assert.Equal(model, Assert.Single(App.Saving.DrawingFile.Read(saved.Path).Objects).Model);
        // Set before the load, because the scene looks for a drawing to open while it starts.
        App.Saving.DrawingLibrary.Of(r).OpenNext = saved.Path;
        r.Scenes.Load(VarnelleSinglePlayerScene.Name);
        Until(() => r.Objects.FindComponent<MediaInstance>() is { Transform.ChildCount: > 0 }, "the model back in its holder");
        var again = r.Objects.FindComponent<MediaInstance>()!;
        Assert.Equal(model, again.Transform.GetChild(0).SceneObject.Name);
        Assert.True(Vector3.Distance(at, again.Transform.Position) < 1e-4f);
        Assert.Empty(r.Faults);
    }
}
