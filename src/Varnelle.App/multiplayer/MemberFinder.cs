using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Finds a member for the user who tapped its name in the member list: where the device's view can be turned (the
/// desktop's simulated phone) it turns towards that member's marker; while the marker is off the screen or behind,
/// an arrow at the screen's edge points the way, for a few seconds or until the marker is in view.
/// </summary>
public sealed class MemberFinder : Component
{
    public const string ArrowName = "FindMemberArrow";
    public static string NotShownYet(string nickname) => $"{nickname} has not shown where they are yet.";
    /// <summary>How long a turn takes, and how long the arrow keeps pointing.</summary>
    const double TurnSeconds = 0.5, PointSeconds = 6;
    /// <summary>Canvas units kept between the arrow and the screen's edge, and between a marker and the edge for it to count as in view.</summary>
    const float EdgeMargin = 90;

    /// <summary>The arrow, hidden until needed, and its icons pointing left, right, down and up (handed over by the scene).</summary>
    public Image? Arrow { get; set; }
    public string[] ArrowIcons { get; set; } = [];

    string? _sought;
    double _soughtUntil;
    (Quaternion From, Quaternion To, double Start)? _turn;

    public static MemberFinder? Instance(Runtime runtime) => runtime.Services.Get<MemberFinder>();

    protected override void Awake() => Runtime.Services.Register(this);

    /// <summary>The member being pointed to, while the arrow may show.</summary>
    public string? Sought => _sought;

    public void Find(string nickname)
    {
        var cam = Runtime.MainCamera;
        if (PresenceMarkers.Instance(Runtime)?.MarkerOf(nickname) is not { Root.ActiveSelf: true } marker || cam is null)
        {
            Runtime.Services.Get<IToasts>()?.Show(NotShownYet(nickname));
            return;
        }
        _sought = nickname;
        _soughtUntil = Runtime.Time.SinceStart + PointSeconds;
        if (Runtime.Services.Get<IDevicePoseControl>() is null) return;
        var toward = marker.Root.Transform.Position - cam.Transform.Position;
        if (toward.LengthSquared() < 1e-6f) return;
        _turn = (cam.Transform.Rotation, Rotations.LookRotation(Vector3.Normalize(toward), Vector3.UnitY), Runtime.Time.SinceStart);
    }

    protected override void Update()
    {
        var cam = Runtime.MainCamera;
        var now = Runtime.Time.SinceStart;
        if (_turn is { } turn && cam is not null && Runtime.Services.Get<IDevicePoseControl>() is { } pose)
        {
            var t = (float)Math.Clamp((now - turn.Start) / TurnSeconds, 0, 1);
            pose.SetPose(cam.Transform.Position, Quaternion.Slerp(turn.From, turn.To, t * t * (3 - 2 * t)));
            if (t >= 1) _turn = null;
        }
        var marker = _sought is null || now > _soughtUntil ? null : PresenceMarkers.Instance(Runtime)?.MarkerOf(_sought);
        if (marker is not { Root.ActiveSelf: true } || cam is null)
        {
            _sought = marker is null ? null : _sought;
            ShowArrow(null);
            return;
        }
        ShowArrow(PointTo(cam, marker.Root.Transform.Position));
    }

    /// <summary>Where on the screen (pixels) the arrow goes and which way it points, or null when the point is in view.</summary>
    (Vector2 At, int Icon)? PointTo(Camera cam, Vector3 world)
    {
        var screen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        var scale = Arrow?.Rect.Canvas?.ScaleFactor ?? 1f;
        var margin = EdgeMargin * scale;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z > 0 && p.X > margin && p.X < screen.X - margin && p.Y > margin && p.Y < screen.Y - margin) return null;
        // Which way to turn, from the point's place beside, above or below the view's axis (behind included).
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        var way = new Vector2(local.X, local.Y);
        way = way.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(way);
        var half = screen / 2 - new Vector2(margin);
        var reach = MathF.Min(MathF.Abs(way.X) > 1e-6f ? half.X / MathF.Abs(way.X) : float.MaxValue, MathF.Abs(way.Y) > 1e-6f ? half.Y / MathF.Abs(way.Y) : float.MaxValue);
        var icon = MathF.Abs(way.X) >= MathF.Abs(way.Y) ? (way.X < 0 ? 0 : 1) : (way.Y < 0 ? 2 : 3);
        return (screen / 2 + way * reach, icon);
    }

    void ShowArrow((Vector2 At, int Icon)? arrow)
    {
        if (Arrow is null) return;
        Arrow.Enabled = arrow is not null;
        if (arrow is not { } a) return;
        Arrow.Rect.AnchoredPosition = a.At / (Arrow.Rect.Canvas?.ScaleFactor ?? 1f);
        if (a.Icon < ArrowIcons.Length) Arrow.Icon = ArrowIcons[a.Icon];
    }
}
