using System.Globalization;
using System.Numerics;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests.Rooms;

/// <summary>Runs inside one device of a presence test: moves its phone, and reads the others' markers as plain values.</summary>
public static class PresenceAgent
{
    /// <summary>Puts this device's camera at <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>, turned <paramref name="yaw"/> degrees to the left.</summary>
    public static void MovePhone(DeviceDriver d, float x, float y, float z, float yaw)
    {
        var cam = d.Runtime.MainCamera!.Transform;
        cam.Position = new Vector3(x, y, z);
        cam.Rotation = Rotations.FromEulerDegrees(new Vector3(0, yaw, 0));
    }

    /// <summary>
    /// Each marker shown: "name text|x y z of the body|x y z it glides to|yaw of its target|opacity|colour|tip"
    /// (tip: the stroke tip's position while the member draws, else "-"); hidden markers are left out.
    /// </summary>
    public static string[] Markers(DeviceDriver d)
    {
        var presence = PresenceMarkers.Instance(d.Runtime);
        if (presence is null) return [];
        return presence.Markers.Values.Where(m => m.Root.ActiveInHierarchy).Select(m =>
        {
            var name = m.Root.Transform.Children.Select(c => c.SceneObject.GetComponent<TextMesh3D>()).First(t => t is not null)!;
            var body = m.Root.Transform.Children.First(c => c.SceneObject.Name == "Body");
            var tip = m.Root.Transform.Children.First(c => c.SceneObject.Name == "StrokeTip").SceneObject;
            var colour = body.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color;
            var yaw = Rotations.ToEulerDegrees(m.Target.Rotation).Y;
            return string.Join('|', name.Text, V(m.Root.Transform.Position), V(m.Target.Position), F(yaw), F(colour.A),
                $"{F(colour.R)} {F(colour.G)} {F(colour.B)}", tip.ActiveInHierarchy ? V(tip.Transform.Position) : "-");
        }).Order().ToArray();
    }

    /// <summary>Marks the screen as being recorded, as the record button does once the recorder runs.</summary>
    public static void Recording(DeviceDriver d, bool on) => Varnelle.App.Recording.VideoRecordManager.Instance(d.Runtime)!.IsRecording = on;

    /// <summary>The icon of the arrow that points to a member being found, or "" while it is hidden.</summary>
    public static string FindArrow(DeviceDriver d) =>
        d.Runtime.Find(MemberFinder.ArrowName)?.GetComponent<Varnelle.Engine.UI.Image>() is { Enabled: true } arrow ? arrow.Icon ?? "" : "";

    /// <summary>Lets the app turn this device's view, as the desktop's simulated phone does.</summary>
    public static void AllowTurning(DeviceDriver d) => d.Runtime.Services.Register<Varnelle.App.Platform.IDevicePoseControl>(new CameraControl(d.Runtime));

    /// <summary>Whether the marker of <paramref name="nickname"/> is in front of this device's camera, within a few degrees of its axis.</summary>
    public static bool Facing(DeviceDriver d, string nickname)
    {
        var cam = d.Runtime.MainCamera!.Transform;
        var marker = PresenceMarkers.Instance(d.Runtime)?.MarkerOf(nickname);
        return marker is not null && Vector3.Dot(cam.Forward, Vector3.Normalize(marker.Root.Transform.Position - cam.Position)) > 0.99f;
    }

    sealed class CameraControl(Varnelle.Engine.Runtime runtime) : Varnelle.App.Platform.IDevicePoseControl
    {
        public void SetPose(Vector3 position, Quaternion rotation)
        {
            var cam = runtime.MainCamera!.Transform;
            cam.Position = position;
            cam.Rotation = rotation;
        }
    }

    /// <summary>How many poses of the others this device's room client dropped.</summary>
    public static long DroppedPoses(DeviceDriver d) => RoomService.Of(d.Runtime)!.Client.DroppedPoses;

    static string V(Vector3 v) => $"{F(v.X)} {F(v.Y)} {F(v.Z)}";
    static string F(float f) => Math.Round(f, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
