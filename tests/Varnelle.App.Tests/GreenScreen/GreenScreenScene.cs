using System.Diagnostics;
using System.Numerics;
using Varnelle.App.GreenScreen;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.SinglePlayer;
using Varnelle.App.Tests.Drawing;
using Varnelle.App.Tests.Media;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.GreenScreen;

/// <summary>The real single-player drawing scene with a scripted gallery and a fixed clock, and the green-screen panel's parts at hand.</summary>
sealed class GreenScreenScene : IDisposable
{
    public const string PlacedName = "GreenScreenVideo2019/07/04 03:25:09";

    public GreenScreenScene()
    {
        Scene = new DrawingScene();
        Runtime.Services.Register<IGalleryPicker>(Gallery);
        Runtime.Services.Register<TimeProvider>(new FixedClock(MediaScene.Clock));
    }

    public DrawingScene Scene { get; }
    public Varnelle.Engine.Runtime Runtime => Scene.Runtime;
    public Varnelle.Engine.Hosting.HeadlessHost Host => Scene.Host;
    public ScriptedGalleryPicker Gallery { get; } = new();
    public GreenScreenManager Manager => GreenScreenManager.Instance(Runtime)!;
    public VideoPlayer Preview => Manager._VideoPreview!;
    public bool PanelShown => Manager.videopnl!.ActiveInHierarchy;
    public string Status => Manager.LoadingStatus!.Text;
    public IEnumerable<GreenScreenmediaInstance> Placed => Runtime.Objects.FindComponents<GreenScreenmediaInstance>();

    public void Until(Func<bool> condition, string what) => Scene.Until(condition, what);

    /// <summary>The media tool bar's green-screen button, then the gallery's answer.</summary>
    public void Pick(string? path)
    {
        if (Runtime.Find(GreenScreenContent.ButtonName) is null) Scene.Tap("MediaToolsButton");
        var before = Gallery.Picks.Count;
        Scene.Tap(GreenScreenContent.ButtonName);
        Until(() => Gallery.Picks.Count > before, "the gallery is asked");
        Gallery.Answer(path);
    }

    /// <summary>Picks the clip and waits until the panel shows it playing, then holds its picture still.</summary>
    public void OpenPlaying(string clip)
    {
        Pick(clip);
        Until(() => PanelShown && Preview.Frame >= 2, "the preview plays");
        Preview.Pause();
        Host.Frame();
    }

    /// <summary>The screen point over the preview's picture at a pixel of the video (x from the left, y from the top).</summary>
    public Vector2 OnPicture(float x, float y)
    {
        var picture = PictureFit.Of(Manager.videplayerFrame!)!.Value;
        return new Vector2(picture.X + (x + 0.5f) / GreenScreenClip.Width * picture.Width,
            picture.Y + picture.Height - (y + 0.5f) / GreenScreenClip.Height * picture.Height);
    }

    /// <summary>The preview's pixel under a screen point, as the player decoded it.</summary>
    public Color PixelOfPreview(Vector2 at)
    {
        var picture = PictureFit.Of(Manager.videplayerFrame!)!.Value;
        var texture = Preview.Texture!;
        return texture.GetPixel((int)((at.X - picture.X) / picture.Width * texture.Width), (int)((at.Y - picture.Y) / picture.Height * texture.Height));
    }

    /// <summary>The first column of the picture's red box in the shown frame.</summary>
    public int RedBoxColumn()
    {
        var texture = Preview.Texture!;
        for (var x = 0; x < texture.Width; x++)
            if (texture.GetPixel(x, texture.Height - 60).R > 0.8f) return x;
        throw new InvalidOperationException("no red box in the preview");
    }

    public Material KeyOf(SceneObject placed) => placed.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material!;

    public void Dispose() => Scene.Dispose();
}
