/*
 * Covers the life of the simulated AR session: starting, tracking, statuses injected in place of
 * tracking, scene changes, detaching, and steering by keyboard. The session follows the loaded
 * scene, so it goes from None to Starting and then to Tracking only in a drawing scene, and
 * returns to None on leaving it. Timing is counted in fixed 60 Hz frames, which lets the tests
 * state exact distances, angles and frame counts.
 */
using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Desktop.Ar;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.Tests.Ar;

public class SessionTests
{
    /// <summary>
    /// The cases also show that upper case and surrounding spaces are accepted in a status word.
    /// </summary>
    [Theory]
    [InlineData("unsupported", ArSessionStatus.ConfigurationUnsupported)]
    [InlineData("permission-denied", ArSessionStatus.CameraPermissionDenied)]
    [InlineData("Failed", ArSessionStatus.Failed)]
    [InlineData(" service-unavailable ", ArSessionStatus.ServiceUnavailable)]
    [InlineData("lost", ArSessionStatus.TrackingLost)]
    public void An_injected_status_follows_the_start_in_place_of_tracking(string word, ArSessionStatus expected)
    {
        Assert.Equal(expected, ArStatusOption.Parse(word));
        // Options passed in replace the fixture's own, so its seed of 3 does not apply here.
        using var f = new ArFixture(new SimulatedArOptions { InjectedStatus = ArStatusOption.Parse(word) });
        f.Host.Frame();
        Assert.Equal(ArSessionStatus.Starting, f.Session.Status);
        // 1.1 seconds is 66 frames, just past the start of about 60, so the injected status has
        // had time to replace Starting.
        f.Host.Seconds(1.1f);
        Assert.Equal(expected, f.Session.Status);
        f.Host.Seconds(3);
        Assert.Empty(f.Session.Planes);
        Assert.False(f.Session.HitTest(f.ScreenCentre, ArHitKinds.PlaneWithinBoundary, out _));

        // Clearing the injected status brings Tracking with the next frame; the session does not
        // go through Starting again.
        f.Session.InjectStatus(null);
        f.Host.Frame();
        Assert.Equal(ArSessionStatus.Tracking, f.Session.Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("tracking")]
    public void Unknown_status_words_are_refused_with_the_list_of_known_ones(string? word)
    {
        // "tracking" is refused although the session has such a status. TryParse reports the
        // refusal through its error text, Parse by throwing.
        Assert.False(ArStatusOption.TryParse(word, out _, out var error));
        Assert.Contains("permission-denied", error);
        Assert.Throws<FormatException>(() => ArStatusOption.Parse(word));
    }

    [Fact]
    public void The_session_starts_about_a_second_after_a_drawing_scene_loads_and_stops_in_other_scenes()
    {
        using var f = new ArFixture(firstScene: ArFixture.MenuScene);
        // 90 frames are longer than a start takes, so None here means that the session is not
        // starting at all in the menu.
        f.Host.Frames(90);
        Assert.Equal(ArSessionStatus.None, f.Session.Status);
        Assert.Null(f.Runtime.Find(RoomBackdrop.RootName));

        f.Runtime.Scenes.Load(ArFixture.DrawingScene);
        f.Host.Frame();
        var room = f.Runtime.Find(RoomBackdrop.RootName);
        Assert.NotNull(room?.GetComponent<CameraBackdrop>());
        var floor = room!.Transform.Find("floor")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("wood floor", floor.Material!.MainTexture!.Name);
        Assert.All(floor.Mesh!.UVs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
        Assert.NotNull(f.Runtime.Find("AR controls hint"));
        Assert.Equal(ArSessionStatus.Starting, f.Session.Status);
        Assert.True(f.Host.RunUntil(() => f.Session.Status == ArSessionStatus.Tracking, maxFrames: 70));
        // The 90 menu frames plus about 60 for the start make 150, with three frames of slack.
        Assert.InRange(f.Runtime.Time.FrameCount, 150, 153);

        f.Host.Seconds(3);
        Assert.NotEmpty(f.Session.Planes);
        f.Runtime.Scenes.Load(ArFixture.MenuScene);
        f.Host.Frame();
        Assert.Equal(ArSessionStatus.None, f.Session.Status);
        Assert.Empty(f.Session.Planes);
        Assert.Null(f.Runtime.Find(RoomBackdrop.RootName));
        Assert.Null(f.Runtime.Find("AR controls hint"));

        // After detaching, loading a drawing scene must no longer start the session.
        f.Session.Detach();
        f.Runtime.Scenes.Load(ArFixture.DrawingScene);
        f.Host.Frame();
        Assert.Equal(ArSessionStatus.None, f.Session.Status);
        Assert.Empty(f.Runtime.Faults);
    }

    [Fact]
    public void Keys_move_and_turn_the_camera_but_not_while_a_text_field_has_focus()
    {
        using var f = new ArFixture(new SimulatedArOptions { ShowControlsHint = false });
        Assert.Null(f.Runtime.Find("AR controls hint"));
        f.Session.SetPose(new Vector3(0, 1.4f, 1.5f), yawDegrees: 0, pitchDegrees: 0);
        f.Host.Input.HoldKey(Key.W);
        f.Host.Frames(60);
        f.Host.Input.ReleaseKey(Key.W);
        // W is released before turning, so the walk goes straight along −Z and its end can be
        // worked out axis by axis.
        f.Host.Input.HoldKey(Key.Left);
        f.Host.Input.HoldKey(Key.E);
        f.Host.Frames(30);
        f.Host.Input.ReleaseKey(Key.Left);
        f.Host.Input.ReleaseKey(Key.E);
        f.Host.Frame();

        var camera = f.Runtime.MainCamera!.Transform;
        // Keys move the device at 1.2 m/s: 60 frames of W give 1.2 m forward and 30 frames of E
        // give 0.6 m up. The tolerance of 0.02 m is one frame's travel.
        Assert.True(Vector3.Distance(new Vector3(0, 1.4f + 0.6f, 1.5f - 1.2f), f.Session.DevicePosition) < 0.02f, $"at {f.Session.DevicePosition}");
        Assert.Equal(f.Session.DevicePosition, camera.Position);
        // Half a second of turning at 70 degrees per second gives 35; a positive yaw is to the
        // left.
        Assert.Equal(35, Varnelle.Engine.Scene.Rotations.ToEulerDegrees(camera.Rotation).Y, 1); // turned left
        Assert.True(camera.Forward.X < 0);

        var canvas = f.Runtime.CreateObject("Form").AddComponent<Canvas>();
        var field = f.Runtime.CreateObject("Name", canvas.Transform).AddComponent<InputField>();
        field.Focus();
        var before = f.Session.DevicePosition;
        f.Host.Input.HoldKey(Key.S);
        f.Host.Frames(30);
        Assert.Equal(before, f.Session.DevicePosition);

        // Walking into a wall stops at it; tracking goes on.
        field.SetTextWithoutNotify("");
        // S is still held from the check above, so the camera begins to walk backwards as soon as
        // the focus is gone.
        f.Runtime.Ui.SetFocus(null);
        // 300 frames would carry it 6 m, further than the room reaches, so only the wall can keep
        // Z under 2.
        f.Host.Frames(300);
        Assert.True(f.Session.DevicePosition.Z < 2 && f.Session.DevicePosition.Z > 1.7f);
        Assert.Equal(ArSessionStatus.Tracking, f.Session.Status);
    }
}
