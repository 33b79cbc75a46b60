using System.Globalization;
using System.Numerics;
using Varnelle.App.Accounts;
using Varnelle.App.Catalogue;
using Varnelle.App.GreenScreen;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.Catalogue;
using Varnelle.App.Tests.Media;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Rooms;

/// <summary>
/// Runs inside one isolated device next to <see cref="SharedSceneAgent"/>: the back end of the test, a scripted
/// gallery, a clock that stands still (so objects are placed in the same second) and the model catalogue.
/// </summary>
public static class SharedMediaAgent
{
    public static void UseBackend(DeviceDriver d, string serverUrl, string uploadsUrl, string session)
    {
        var r = d.Runtime;
        r.Store.SetString(Shell.PersistedKeys.RoomToken, session);
        var address = BackendAddress.FromUrls(serverUrl, uploadsUrl);
        r.Services.Register(address);
        r.Services.Register(new VarnelleWebservices(address));
        r.Services.Register<IGalleryPicker>(new ScriptedGalleryPicker());
        r.Services.Register<TimeProvider>(new FixedClock(MediaScene.Clock));
        CatalogueContent.AddTo(r, loadsNextScene: false).LoadModelData();
        // The floor under the screen centre, a metre ahead: where models are placed.
        if (r.Services.Get<IArTracking>() is Drawing.ScriptedArSession ar && ar.Hit is null)
            ar.Hit = new ArHit(new Vector3(0.1f, -1f, -1.5f), Quaternion.Identity, 1.8f, ar.AddPlane());
    }

    static ScriptedGalleryPicker Gallery(DeviceDriver d) => (ScriptedGalleryPicker)d.Runtime.Services.Get<IGalleryPicker>()!;

    /// <summary>Opens the media tool bar, presses the image or video button and picks <paramref name="path"/>.</summary>
    public static void PickMedia(DeviceDriver d, bool video, string path)
    {
        SharedSceneAgent.Tap(d, "MediaToolsButton");
        var picks = Gallery(d).Picks.Count;
        SharedSceneAgent.Tap(d, video ? "MediaVideoButton" : "MediaImageButton");
        Wait(d, () => Gallery(d).Picks.Count > picks, "the gallery");
        Gallery(d).Answer(path);
    }

    /// <summary>Presses the green-screen button, picks <paramref name="path"/> and, once the panel shows the video, places it keyed on <paramref name="key"/>.</summary>
    public static void PickGreenScreen(DeviceDriver d, string path, float red, float green, float blue, float slider)
    {
        SharedSceneAgent.Tap(d, "MediaToolsButton");
        var picks = Gallery(d).Picks.Count;
        SharedSceneAgent.Tap(d, "GreenScreenButton");
        Wait(d, () => Gallery(d).Picks.Count > picks, "the gallery");
        Gallery(d).Answer(path);
        var manager = GreenScreenManager.Instance(d.Runtime)!;
        Wait(d, () => manager._VideoPreview is { IsPrepared: true }, "the preview");
        manager.videplayerFrame!.Material!.SetColor(ChromaKeyProperties.KeyColor, new Color(red, green, blue));
        manager.valueAlpha!.Value = slider;
        manager.valuechange();
        SharedSceneAgent.Tap(d, "GreenScreenCloseButton");
    }

    /// <summary>Whether the picked file has been placed and offered for upload.</summary>
    public static bool UploadOffered(DeviceDriver d, string panel) => d.Runtime.Find(panel) is not null;

    /// <summary>Every placed object, one line each, sorted: name, position, scale and what it shows.</summary>
    public static string[] Placed(DeviceDriver d) =>
        d.Runtime.Objects.FindComponents<PlacedMedia>().Where(m => !m.IsDestroyed && m.SceneObject.ActiveInHierarchy)
            .Select(Describe).Order(StringComparer.Ordinal).ToArray();

    static string Describe(PlacedMedia m)
    {
        var t = m.Transform;
        var label = m.SceneObject.GetComponentsInChildren<TextMesh3D>().FirstOrDefault(x => x.SceneObject.Name == "Label")?.Text ?? "-";
        var material = m.SceneObject.GetComponentInChildren<MeshRenderer>()?.Material;
        var picture = material?.MainTexture is { } tex ? $"{tex.Width}x{tex.Height}" : "none";
        var video = m._videoPlayer is { } p ? (p.IsPlaying ? "playing" : "stopped") : "still";
        var key = material is not null && material.HasColor(ChromaKeyProperties.KeyColor)
            ? $" key {F(material.GetColor(ChromaKeyProperties.KeyColor).R)} {F(material.GetColor(ChromaKeyProperties.KeyColor).G)} {F(material.GetColor(ChromaKeyProperties.KeyColor).B)} {F(material.GetFloat(ChromaKeyProperties.DChroma))}"
            : "";
        return $"{m.Name} | at {V(t.Position)} | scale {V(t.LocalScale)} | turn {V(t.LocalEulerAngles)} | \"{label}\" | {picture} {video}{key}";
    }

    /// <summary>Names of every placed object this device still keeps, shown or hidden (a hidden one can come back by undo).</summary>
    public static string[] Kept(DeviceDriver d) =>
        d.Runtime.Objects.All().Where(o => !o.IsDestroyed && o.GetComponent<PlacedMedia>() is not null).Select(o => o.Name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Steps this device's member can redo.</summary>
    public static int RedoSteps(DeviceDriver d) => App.History.DrawingHistory.Instance(d.Runtime)!.Steps.RedoCount;

    /// <summary>Sends a call of the shared history through the drawing root, as a member's own device would, with any names.</summary>
    public static void SendHistoryCall(DeviceDriver d, string method, string names) =>
        App.Multiplayer.SharedHistory.Of(d.Runtime)!.GetComponent<Platform.Rooms.NetworkView>()!
            .SendUndeclared(method, Varnelle.Rooms.Protocol.CallTarget.Others, names);

    /// <summary>A drag of the named object by a few pixels over <paramref name="frames"/> frames.</summary>
    public static void DragObject(DeviceDriver d, string name, float dx, float dy, int frames)
    {
        var at = ScreenPoint(d, name);
        d.Host.Drag(at, at + new Vector2(dx, dy), frames);
    }

    /// <summary>Touches the named object (it becomes the gestures' target), then turns the wheel: a pinch, or with Shift a twist.</summary>
    public static void WheelOnObject(DeviceDriver d, string name, float notches, bool twist)
    {
        var at = ScreenPoint(d, name);
        d.Host.Tap(at);
        d.Host.Frames(70); // past the double-tap window
        d.Host.Input.Pointer = at;
        if (twist) d.Host.Input.HoldKey(Engine.Input.Key.LeftShift);
        for (var i = 0; i < 4; i++) // the first notch begins the gesture, the others change the object
        {
            d.Host.Input.Scroll(new Vector2(0, notches / 4));
            d.Host.Frame();
        }
        if (twist) d.Host.Input.ReleaseKey(Engine.Input.Key.LeftShift);
        d.Host.Frames(40);
    }

    /// <summary>Two taps on the named object half a second apart.</summary>
    public static void DoubleTap(DeviceDriver d, string name) => DoubleTapAt(d, name, 0, 0);

    /// <summary>Two taps half a second apart, off the named object's centre by a few pixels.</summary>
    public static void DoubleTapAt(DeviceDriver d, string name, float dx, float dy)
    {
        var at = ScreenPoint(d, name) + new Vector2(dx, dy);
        d.Host.Tap(at);
        d.Host.Frames(30);
        d.Host.Tap(at);
    }

    /// <summary>Two fingers on the named object, turning by <paramref name="radians"/> while their span goes from one length to another.</summary>
    public static void PinchObject(DeviceDriver d, string name, float radians, float spanFrom, float spanTo) =>
        GestureTests.TurnAndSpread(d.Host, ScreenPoint(d, name), radians, spanFrom, spanTo);

    public static bool ModelSaved(DeviceDriver d, int index)
    {
        var catalogue = DownloadAndCacheManager.Live(d.Runtime)!;
        return catalogue.ModelListObjectInstance?.data is { } models && index < models.Count && catalogue.IsPackageSaved(models[index].prefab_name);
    }

    public static bool CatalogueReady(DeviceDriver d) => DownloadAndCacheManager.Live(d.Runtime)?.ModelListObjectInstance is { data.Count: > 0 };

    /// <summary>The model panel's button for catalogue model <paramref name="index"/>: download if needed, then place.</summary>
    public static void PlaceModel(DeviceDriver d, int index) => DownloadAndCacheManager.Live(d.Runtime)!.SpawnSelectedModel(index);

    /// <summary>Children of the named object: a model holder has its model once the package is loaded.</summary>
    public static int Children(DeviceDriver d, string name) => d.Runtime.Find(name)?.Transform.ChildCount ?? -1;

    static void Wait(DeviceDriver d, Func<bool> condition, string what) =>
        FrameWait.Until(d.Host.Frame, condition, what, wake: d.Runtime.MainThread.WaitForWork);

    static Vector2 ScreenPoint(DeviceDriver d, string name)
    {
        var o = d.Runtime.Find(name) ?? throw new InvalidOperationException($"No object {name}.");
        var p = d.Runtime.MainCamera!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    static string V(Vector3 v) => $"{F(v.X)} {F(v.Y)} {F(v.Z)}";
    static string F(float v) => (v == 0 ? 0 : v).ToString("0.####", CultureInfo.InvariantCulture);
}

/// <summary>The media steps of a room's device, run by <see cref="SharedMediaAgent"/> inside it.</summary>
static class SharedMediaDevice
{
    static readonly string Agent = typeof(SharedMediaAgent).AssemblyQualifiedName!;

    /// <summary>Points the device at the back end, logged in as a user of its own (uploads need a session).</summary>
    public static void UseBackend(this RoomDevice d, Varnelle.Server.Tests.LoopbackServer server)
    {
        var session = server.SessionAsync(Varnelle.Server.Tests.SharedServer.UniqueName("Member")).GetAwaiter().GetResult();
        d.RunAgent(Agent, nameof(SharedMediaAgent.UseBackend), server.Started.ServerUrl, server.Started.UploadsUrl, session);
    }
    public static void PickMedia(this RoomDevice d, bool video, string path) => d.RunAgent(Agent, nameof(SharedMediaAgent.PickMedia), video, path);
    public static void PickGreenScreen(this RoomDevice d, string path, float red, float green, float blue, float slider) =>
        d.RunAgent(Agent, nameof(SharedMediaAgent.PickGreenScreen), path, red, green, blue, slider);
    public static string[] Placed(this RoomDevice d) => (string[])d.RunAgent(Agent, nameof(SharedMediaAgent.Placed))!;
    public static void DragObject(this RoomDevice d, string name, float dx, float dy, int frames) => d.RunAgent(Agent, nameof(SharedMediaAgent.DragObject), name, dx, dy, frames);
    public static void WheelOnObject(this RoomDevice d, string name, float notches, bool twist) => d.RunAgent(Agent, nameof(SharedMediaAgent.WheelOnObject), name, notches, twist);
    public static void DoubleTap(this RoomDevice d, string name) => d.RunAgent(Agent, nameof(SharedMediaAgent.DoubleTap), name);
    public static void DoubleTapAt(this RoomDevice d, string name, float dx, float dy) => d.RunAgent(Agent, nameof(SharedMediaAgent.DoubleTapAt), name, dx, dy);
    public static void PinchObject(this RoomDevice d, string name, float radians, float spanFrom, float spanTo) =>
        d.RunAgent(Agent, nameof(SharedMediaAgent.PinchObject), name, radians, spanFrom, spanTo);
    public static bool ModelSaved(this RoomDevice d, int index) => (bool)d.RunAgent(Agent, nameof(SharedMediaAgent.ModelSaved), index)!;
    public static bool CatalogueReady(this RoomDevice d) => (bool)d.RunAgent(Agent, nameof(SharedMediaAgent.CatalogueReady))!;
    public static void PlaceModel(this RoomDevice d, int index) => d.RunAgent(Agent, nameof(SharedMediaAgent.PlaceModel), index);
    public static int Children(this RoomDevice d, string name) => (int)d.RunAgent(Agent, nameof(SharedMediaAgent.Children), name)!;
    public static int RedoSteps(this RoomDevice d) => (int)d.RunAgent(Agent, nameof(SharedMediaAgent.RedoSteps))!;
    public static string[] Kept(this RoomDevice d) => (string[])d.RunAgent(Agent, nameof(SharedMediaAgent.Kept))!;
    public static void SendHistoryCall(this RoomDevice d, string method, string names) => d.RunAgent(Agent, nameof(SharedMediaAgent.SendHistoryCall), method, names);
}
