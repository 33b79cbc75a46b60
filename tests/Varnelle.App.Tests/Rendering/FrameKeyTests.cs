/*
 * Checks the key that decides whether the last picture can be shown again instead of drawing the
 * frame. A FrameKey compares the present state with the one last marked by Shown, so each check
 * first settles the scene, then makes one change and expects the comparison to fail. One test does
 * this with a user's actions in the drawing scene. The other uses reflection to change the
 * writable properties of each drawn component in turn, so a new property is tested without being
 * listed.
 */
using System.Numerics;
using System.Reflection;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.Ui;
using Varnelle.App.Tests.Drawing;
using Varnelle.Desktop.Rendering;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Image = Varnelle.Engine.UI.Image;

namespace Varnelle.App.Tests.Rendering;

/// <summary>
/// The window shows its last picture again while a frame's key stays the same: every change that shows on
/// the screen must give a new key, and a scene where nothing happens must keep its key.
/// </summary>
public class FrameKeyTests
{
    /// <summary>Runs frames until the key holds still for ten frames; a key that never settles fails.</summary>
    static void Settle(DrawingScene s, FrameKey key)
    {
        // Compares each frame with the one before it, because Shown is called after each
        // comparison. A change sets the count back to 0: if the last one falls in frame 5, the
        // loop ends after frame 15. The limit of 300 frames turns endless change into a failure
        // instead of a hang.
        var still = 0;
        for (var i = 0; i < 300 && still < 10; i++)
        {
            s.Host.Frame();
            still = key.SameAsShown(s.Runtime) ? still + 1 : 0;
            key.Shown();
        }
        Assert.True(still >= 10, "the key never held still in a scene where nothing happens");
    }

    /// <summary>
    /// Settling first means that a difference can come from the action alone. The action must run a
    /// frame itself if its change needs one to take effect, since none is run between it and the
    /// comparison.
    /// </summary>
    static void AssertShows(DrawingScene s, FrameKey key, string change, Action act)
    {
        Settle(s, key);
        act();
        Assert.False(key.SameAsShown(s.Runtime), $"{change} kept the last picture");
        key.Shown();
    }

    [Fact]
    public void Every_kind_of_change_in_the_drawing_scene_gives_a_new_key_and_an_idle_scene_keeps_its_own()
    {
        using var s = new DrawingScene();
        var key = new FrameKey();
        var video = new Texture(4, 4);
        var screen = s.Runtime.CreateObject("Screen").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshShapes.Quad();
            r.Material = new Material(s.Runtime.Shaders.Find(ShaderLibrary.UnlitTexture)!) { MainTexture = video };
        });
        // Places the quad one unit in front of the camera, where it is in view for the video and
        // movement checks below.
        screen.Transform.Position = s.Camera.Transform.Position + s.Camera.Transform.Forward;

        AssertShows(s, key, "a stroke", () => s.Stroke(new Vector2(150, 480), new Vector2(400, 480), steps: 6));
        // Node 3 comes from the stroke just drawn; it is recoloured here, then erased and brought
        // back, so these steps must keep their order.
        AssertShows(s, key, "a stroke's colour", () => s.Node(3).GetComponent<SegmentRenderer>()!.Material!.Color = Color.Black);
        // The tool is switched outside the checked action. Its own effect on the screen is
        // absorbed by the settling, so the new key is owed to the erased node.
        s.Tap("EraseToolButton");
        AssertShows(s, key, "an erased node", () => s.Host.Tap(s.PointOf(s.Node(3))));
        AssertShows(s, key, "an undo", () => s.Tap("UndoButton"));
        s.Tap("TextToolButton");
        s.Type("Hi");
        s.Tap("KeyboardDoneButton");
        var label = s.Spawner.AR_Text!;
        AssertShows(s, key, "a label's text", () => { label.Text = "Ho"; s.Host.Frame(); });
        // The texture object stays the same one, so a key that looked just at which texture is
        // used would miss this.
        AssertShows(s, key, "a video frame", () => { video.Touch(); s.Host.Frame(); });
        // A move of 0.01, like the turn of 0.001 radians further down, is small on purpose: a key
        // that rounded its values coarsely would keep the old picture.
        AssertShows(s, key, "a placed object moved", () => { screen.Transform.Position += new Vector3(0, 0.01f, 0); s.Host.Frame(); });
        AssertShows(s, key, "the pointer over a button", () => { s.Host.Input.Pointer = s.PointOf("UndoButton"); s.Host.Frame(); });
        AssertShows(s, key, "a toast", () => { s.Runtime.Services.Get<IToasts>()!.Show("Saved"); s.Host.Frame(); });
        AssertShows(s, key, "the camera turned", () => { s.Camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f); s.Host.Frame(); });
        AssertShows(s, key, "a new window size", () => { s.Runtime.Screen.Width = 600; s.Host.Frame(); });
        Settle(s, key);
        // Nothing has changed since the scene settled, so the comparison would succeed here;
        // Forget alone must make it fail.
        key.Forget();
        Assert.False(key.SameAsShown(s.Runtime), "a forgotten picture is drawn again");
    }

    /// <summary>
    /// Properties that do not change the picture. Any other public property of what is drawn must change the
    /// key: a property added later and left out of the key fails here instead of leaving a stale picture.
    /// </summary>
    static readonly HashSet<string> NotDrawn =
    [
        "Enabled", "RaycastTarget", "Name", "Tag",
        nameof(Slider.WholeNumbers), nameof(InputField.CharacterLimit), nameof(InputField.ContentType),
        nameof(ScrollView.Content), nameof(ScrollView.ScrollPosition),
        nameof(Button.TargetGraphic), nameof(Toggle.CheckMark),
    ];

    /// <summary>
    /// Each name needs an arm in the switch of the test below, because a name without one falls
    /// through to the camera.
    /// </summary>
    public static TheoryData<string> DrawnKinds => [nameof(Image), nameof(RawImage), nameof(UiText), nameof(Slider), nameof(InputField), nameof(ScrollView), nameof(TextMesh3D), nameof(Camera), nameof(DirectionalLight)];

    [Theory]
    [MemberData(nameof(DrawnKinds))]
    public void Each_drawn_property_of_a_component_changes_the_key(string kind)
    {
        using var s = new DrawingScene();
        var key = new FrameKey();
        var canvas = UiFactory.Canvas(s.Runtime, "Test canvas");
        // The text mesh, the camera case and the light live in the world and get no parent; the
        // rest have to sit under a canvas.
        var o = s.Runtime.CreateObject("Tested", kind is nameof(TextMesh3D) or nameof(Camera) or nameof(DirectionalLight) ? null : canvas.Transform);
        Component c = kind switch
        {
            nameof(Image) => o.AddComponent<Image>(),
            nameof(RawImage) => o.AddComponent<RawImage>(r => r.Texture = new Texture(2, 2)),
            nameof(UiText) => o.AddComponent<UiText>(t => t.Text = "text"),
            nameof(Slider) => o.AddComponent<Slider>(sl => sl.Value = 0.5f),
            nameof(InputField) => o.AddComponent<InputField>(f => f.Text = "abc"),
            nameof(ScrollView) => o.AddComponent<ScrollView>(),
            nameof(TextMesh3D) => o.AddComponent<TextMesh3D>(t => t.Text = "label"),
            nameof(DirectionalLight) => o.AddComponent<DirectionalLight>(),
            _ => s.Camera,
        };
        if (c is UiElement e) e.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        // Takes inherited properties too, but skips those declared on Component itself, those
        // without a public setter and those listed as not drawn.
        var properties = c.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic && !NotDrawn.Contains(p.Name) && p.DeclaringType != typeof(Component))
            .ToList();
        // Without this, a filter that matched nothing would let the loop run zero times and the
        // test pass.
        Assert.NotEmpty(properties);
        foreach (var p in properties)
        {
            // Changed values are not put back, so each property is tested on top of the earlier
            // changes, after the scene has settled with them.
            Settle(s, key);
            p.SetValue(c, Other(p.PropertyType, p.GetValue(c)));
            s.Host.Frame();
            Assert.False(key.SameAsShown(s.Runtime), $"{kind}.{p.Name} changed and the key did not");
            key.Shown();
        }
    }

    /// <summary>
    /// Gives a value that differs from the present one, such as 0.87 for 0.5. Strings, textures and
    /// materials are matched by declared type because their value may be null, which a type pattern
    /// would not match; a null string becomes "x". A type with no arm throws, so a property of a
    /// new type stops the test until someone decides how to treat it.
    /// </summary>
    static object? Other(Type type, object? value) => value switch
    {
        _ when type == typeof(Color) => (Color)value! == Theme.Cyan ? Theme.Danger : Theme.Cyan,
        float f => f + 0.37f,
        bool b => !b,
        _ when type == typeof(string) => value + "x",
        Enum en => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(en)),
        _ when type == typeof(Texture) => new Texture(3, 3),
        _ when type == typeof(Material) => new Material(new Shader("Unlit/Texture", lit: false)),
        _ => throw new InvalidOperationException($"no other value for a {type.Name}: add one, or list the property as not drawn"),
    };
}
