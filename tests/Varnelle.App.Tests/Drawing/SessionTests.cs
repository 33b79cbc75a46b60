/*
 * Steps the drawing scene frame by frame against a scripted AR session and checks what lets
 * drawing start, what holds it back and what ends the app. Each test builds its own DrawingScene,
 * changes a condition such as a plane's state, the session status, a gate, a key or a button, runs
 * frames and then reads the result. DrawInBand turns "can it draw" into a count of new nodes.
 * Gates plays the owners of the panels and drags that block drawing, and reaches the scene through
 * the runtime's service registry, so it has to be built from the same scene's runtime.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Scenes;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Drawing;

public class SessionTests
{
    /// <summary>Stand-ins for the gates' owners, with real panel objects shown and hidden like theirs.</summary>
    sealed class Gates : IMediaInputGates, IRecordingInputGates, IGreenScreenInputGates
    {
        /// <summary>
        /// One object is registered under all three interfaces, so a single Set call changes what
        /// the code asking any of them sees.
        /// </summary>
        public Gates(Runtime r)
        {
            ObjectUIPanel = Panel(r, "ObjectUIPanel");
            LougoutPanel = Panel(r, "LougoutPanel");
            VideoPlayerPanel = Panel(r, "VideoPlayerPanel");
            r.Services.Register<IMediaInputGates>(this);
            r.Services.Register<IRecordingInputGates>(this);
            r.Services.Register<IGreenScreenInputGates>(this);
        }

        /// <summary>
        /// Panels start inactive, so a new Gates blocks nothing until Set is called.
        /// </summary>
        static SceneObject Panel(Runtime r, string name)
        {
            var o = r.CreateObject(name);
            o.SetActive(false);
            return o;
        }

        public SceneObject ObjectUIPanel { get; }
        public SceneObject LougoutPanel { get; }
        public SceneObject VideoPlayerPanel { get; }
        public bool MediaDragging;
        public bool GreenScreenDragging;
        /// <summary>
        /// Two of the interfaces have a member of the same name. Implementing each explicitly lets
        /// it answer from its own flag, so one drag can be tested without the other.
        /// </summary>
        bool IMediaInputGates.IsDraging => MediaDragging;
        bool IGreenScreenInputGates.IsDraging => GreenScreenDragging;

        /// <summary>
        /// The names are those in the InlineData rows. An unknown name throws, so a mistyped row
        /// fails instead of running with no gate set.
        /// </summary>
        public void Set(string gate, bool on)
        {
            switch (gate)
            {
                case "media tool bar": ObjectUIPanel.SetActive(on); break;
                case "logout confirmation": LougoutPanel.SetActive(on); break;
                case "recording preview": VideoPlayerPanel.SetActive(on); break;
                case "media dragging": MediaDragging = on; break;
                case "green-screen dragging": GreenScreenDragging = on; break;
                default: throw new ArgumentException(gate);
            }
        }
    }

    /// <summary>
    /// Returns how many nodes the scribble added, not the total, so a test can call it both before
    /// and after a change. With nothing in the way the default three frames give 3. The finger is
    /// lifted and a frame run before counting, so the next call starts with no finger down.
    /// </summary>
    static int DrawInBand(DrawingScene s, int frames = 3)
    {
        var before = s.Spawner.Nodes.Count;
        s.Scribble(s.Centre, frames);
        s.Host.Input.Up();
        s.Host.Frame();
        return s.Spawner.Nodes.Count - before;
    }

    [Fact]
    public void Until_a_surface_is_tracked_the_hint_shows_and_nothing_draws_and_losing_it_later_blocks_nothing()
    {
        using var s = new DrawingScene(planeTracked: false);
        // The reference is kept because the hint is hidden and shown again below, and ActiveSelf
        // can be read on it in either state.
        var hint = s.Runtime.Objects.All().Single(o => o.Name == VarnelleSinglePlayerScene.PlaneHint);
        Assert.True(hint.ActiveSelf);
        s.Tap("DrawToolButton");
        Assert.Equal("Fingure", s.Controller.CurrentDrawingMode);
        // The tool can be chosen before a surface is found: the mode and the highlight change at
        // once, while CanDraw stays false.
        Assert.False(s.Controller.CanDraw);
        Assert.Equal(s.Controller.HighLightedColor, s.Controller.ToolButtons[3].Image!.Color);
        s.Scribble(s.Centre, 3);
        s.Host.Input.Up();
        s.Host.Frame();
        Assert.Null(s.Controller.PaintObjectManagerInstance);
        Assert.Null(s.Runtime.Find("Node1"));
        // A panel opened during the search hides the card, which would read through its backing.
        foreach (var (open, done) in new[] { ("BrushSizeToolButton", "ScalePanelDoneButton"), ("BrushObjectToolButton", "ObjectPanelDoneButton"), ("ColourToolButton", "ColourPickerDoneButton") })
        {
            s.Tap(open);
            s.Host.Frame();
            Assert.False(hint.ActiveSelf, open);
            s.Tap(done);
            s.Host.Frame();
            Assert.True(hint.ActiveSelf, done);
        }

        var plane = s.Ar.AddPlane();
        // AddPlane returns a plane that is already tracking, so it must be paused before the next
        // frame runs, or that frame would find a tracked surface.
        plane.TrackingState = PlaneTrackingState.Paused; // a plane that does not track does not count
        s.Host.Frame();
        Assert.True(hint.ActiveSelf);
        plane.TrackingState = PlaneTrackingState.Tracking;
        s.Host.Frame();
        Assert.False(hint.ActiveSelf);
        // The first frame with a tracking plane makes the drawing root under its parent, and the
        // controller takes the PaintObjectManager found on that root.
        var root = s.Runtime.Find(AR_Doodle_DrawingManager.DrawingRootName);
        Assert.NotNull(root);
        Assert.Equal(AR_Doodle_DrawingManager.DrawingParentName, root.Transform.Parent?.SceneObject.Name);
        Assert.Same(root.GetComponent<PaintObjectManager>(), s.Controller.PaintObjectManagerInstance);
        Assert.True(s.Controller.CanDraw);

        // Losing the plane brings the hint back but leaves the root and drawing alone: three
        // frames still give three nodes, and no second root appears.
        plane.TrackingState = PlaneTrackingState.Stopped;
        s.Host.Frame();
        Assert.True(hint.ActiveSelf);
        Assert.Equal(3, DrawInBand(s));
        Assert.Single(s.Runtime.Objects.All(), o => o.Name == AR_Doodle_DrawingManager.DrawingRootName);
    }

    [Theory]
    [InlineData("media tool bar")]
    [InlineData("logout confirmation")]
    [InlineData("recording preview")]
    public void A_shown_panel_gate_holds_back_the_drawing_root_until_it_is_hidden(string gate)
    {
        // The scene starts without a plane so that the gate is already up when the plane arrives.
        // Otherwise the root could exist before the gate had a say.
        using var s = new DrawingScene(planeTracked: false);
        var gates = new Gates(s.Runtime);
        gates.Set(gate, true);
        s.Ar.AddPlane();
        s.Host.Frames(3);
        Assert.Null(s.Runtime.Find(AR_Doodle_DrawingManager.DrawingRootName));
        gates.Set(gate, false);
        s.Host.Frame();
        Assert.NotNull(s.Runtime.Find(AR_Doodle_DrawingManager.DrawingRootName));
    }

    [Theory]
    [InlineData("media tool bar")]
    [InlineData("logout confirmation")]
    [InlineData("recording preview")]
    [InlineData("media dragging")]
    [InlineData("green-screen dragging")]
    public void Each_gate_stops_drawing_while_it_is_set(string gate)
    {
        // This scene starts with its plane tracked, so the gate is the only thing in the way. The
        // same scribble giving 3 afterwards shows that the 0 came from the gate.
        using var s = new DrawingScene();
        var gates = new Gates(s.Runtime);
        gates.Set(gate, true);
        Assert.Equal(0, DrawInBand(s));
        gates.Set(gate, false);
        Assert.Equal(3, DrawInBand(s));
    }

    [Fact]
    public void A_shown_panel_gate_also_keeps_a_lift_from_ending_the_stroke()
    {
        using var s = new DrawingScene();
        var gates = new Gates(s.Runtime);
        s.Scribble(s.Centre, 2);
        gates.Set("recording preview", true);
        s.Host.Input.Up();
        s.Host.Frame();
        // The lift came while the panel was up, so the marker for the end of the stroke stays 0.
        // Nodes 1 and 2 therefore still count as an open stroke, and Node3, the first of the next
        // touch, joins Node2.
        Assert.Equal(0, s.Controller.LastDrawnObjNumer);
        gates.Set("recording preview", false);
        s.Stroke(s.Centre, s.Centre + new Vector2(80, 0), steps: 1);
        Assert.Same(s.Node(2), s.Node(3).GetComponent<NodeInstance>()!.PreviousNode);
    }

    [Fact]
    public void Destroyed_panels_of_an_unloaded_owner_count_as_hidden()
    {
        using var s = new DrawingScene();
        var gates = new Gates(s.Runtime);
        gates.Set("media tool bar", true);
        // The panel is destroyed while still shown, and the gate keeps returning the same object.
        // The check must treat a destroyed object as hidden, not just a null one.
        s.Runtime.Destroy(gates.ObjectUIPanel);
        s.Host.Frame();
        Assert.Equal(3, DrawInBand(s));
    }

    [Theory]
    [InlineData(ArSessionStatus.CameraPermissionDenied, AR_Doodle_DrawingManager.CameraPermissionMessage)]
    [InlineData(ArSessionStatus.Failed, AR_Doodle_DrawingManager.ArConnectionProblemMessage)]
    [InlineData(ArSessionStatus.ServiceUnavailable, AR_Doodle_DrawingManager.ArConnectionProblemMessage)]
    [InlineData(ArSessionStatus.ConfigurationUnsupported, AR_Doodle_DrawingManager.ArUnsupportedMessage)]
    public void A_fatal_session_status_shows_its_toast_once_and_ends_the_app_on_a_fault_once_it_could_be_read(ArSessionStatus status, string message)
    {
        using var s = new DrawingScene(planeTracked: false);
        Assert.NotNull(s.Runtime.Find(VarnelleSinglePlayerScene.PlaneHint));
        s.Ar.Status = status;
        s.Host.Frame();
        // Taken after the first frame that sees the status, so the wait is measured from about
        // when the toast was asked for.
        var start = s.Runtime.Time.SinceStart;
        s.Host.Frame();
        Assert.Equal(message, s.Runtime.Find("ToastText")?.GetComponent<UiText>()?.Text);
        Assert.Null(s.Runtime.Find(VarnelleSinglePlayerScene.PlaneHint)); // no search goes on under the error

        Assert.True(s.Host.RunUntil(() => s.Runtime.QuitRequested, maxFrames: 600));
        var waited = s.Runtime.Time.SinceStart - start;
        // The toast gets at least three seconds to be read. The upper end allows 1.5 / 60 = 0.025
        // s over the delay, a frame and a half at sixty frames a second.
        Assert.InRange(waited, 3.0, AR_Doodle_DrawingManager.QuitDelaySeconds + 1.5 / 60);
        Assert.Equal(message, s.Runtime.Find("ToastText")?.GetComponent<UiText>()?.Text); // still up when the window closes
        // The status stays fatal on each frame until the app quits, so a single entry shows that
        // the toast is not asked for again.
        Assert.Equal([message], s.ToastsAskedFor);
        Assert.NotEqual(0, s.Runtime.ExitCode);
        Assert.DoesNotContain("start the app again", AR_Doodle_DrawingManager.MessageFor(ArSessionStatus.ConfigurationUnsupported));
    }

    [Fact]
    public void A_failing_toast_does_not_keep_the_app_from_ending()
    {
        using var s = new DrawingScene();
        // Registered before the status turns fatal, so the toast asked for then throws. The quit
        // must not depend on that call returning.
        s.Runtime.Services.Register<IToasts>(new FailingToasts());
        s.Ar.Status = ArSessionStatus.CameraPermissionDenied;
        Assert.True(s.Host.RunUntil(() => s.Runtime.QuitRequested, maxFrames: 600));
    }

    sealed class FailingToasts : IToasts
    {
        public void Show(string message, ToastLength length) => throw new InvalidOperationException("no window to show it in");
    }

    /// <summary>
    /// The scene starts out tracking, so the first row checks that the screen is kept awake in the
    /// normal state, and the other two that leaving it brings back a finite timeout.
    /// </summary>
    [Theory]
    [InlineData(ArSessionStatus.Tracking, ScreenInfo.NeverSleep)]
    [InlineData(ArSessionStatus.TrackingLost, AR_Doodle_DrawingManager.SleepTimeoutSeconds)]
    [InlineData(ArSessionStatus.Starting, AR_Doodle_DrawingManager.SleepTimeoutSeconds)]
    public void The_screen_stays_awake_only_while_the_session_tracks(ArSessionStatus status, float timeout)
    {
        using var s = new DrawingScene();
        s.Ar.Status = status;
        s.Host.Frame();
        Assert.Equal(timeout, s.Runtime.Screen.SleepTimeout);
    }

    [Fact]
    public void The_back_key_ends_the_app_at_once()
    {
        using var s = new DrawingScene();
        s.Host.Input.PressKey(Key.Escape);
        // A single frame is enough here, unlike a fatal status, which waits for its toast to be
        // read.
        s.Host.Frame();
        Assert.True(s.Runtime.QuitRequested);
    }

    [Fact]
    public void The_home_button_switches_drawing_off_and_goes_to_the_main_menu()
    {
        using var s = new DrawingScene();
        // Held in a local because the tap leaves the scene, and it is the controller of the scene
        // left behind that must have drawing off.
        var controller = s.Controller;
        s.Tap(VarnelleSinglePlayerScene.HomeButton);
        Assert.False(controller.CanDraw);
        Assert.Equal("MainMenuScene", s.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Toasts_show_one_after_another_for_their_short_or_long_time()
    {
        using var s = new DrawingScene();
        var toasts = new ToastOverlay(s.Runtime);
        // Both are asked for before a frame runs, so the second has to wait its turn. It gives no
        // length and is expected to last the short time.
        toasts.Show("first", ToastLength.Long);
        toasts.Show("second");
        // Null when no toast is up, which is how the end of the last one is noticed.
        string? Shown() => s.Runtime.Find("ToastText")?.GetComponent<UiText>()?.Text;

        s.Host.Frame();
        var start = s.Runtime.Time.SinceStart;
        Assert.Equal("first", Shown());
        Assert.True(s.Host.RunUntil(() => Shown() != "first", maxFrames: 400));
        Assert.Equal(ToastDurations.Long, s.Runtime.Time.SinceStart - start, 0.05);
        Assert.Equal("second", Shown());
        // The second toast's time starts at the very frame in which the first was seen to be gone,
        // so a gap between the two would fail the check above.
        start = s.Runtime.Time.SinceStart;
        Assert.True(s.Host.RunUntil(() => Shown() is null, maxFrames: 400));
        Assert.Equal(ToastDurations.Short, s.Runtime.Time.SinceStart - start, 0.05);
    }
}
