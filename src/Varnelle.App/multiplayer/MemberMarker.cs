using System.Numerics;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Another member's device in this scene: a phone-shaped body at its pose in the member's colour, its name above, a
/// short ray where it points and a dot at the tip of the stroke it is drawing. It glides towards each new pose, fades
/// out when poses stop coming, and stays, dimmed and marked, while its member is reconnecting.
/// </summary>
public sealed class MemberMarker
{
    public const string ObjectPrefix = "PresenceMarker ";
    public const string NamePrefix = "PresenceName ";
    /// <summary>Seconds without a pose before the marker starts to fade, and how long the fading takes.</summary>
    public const double FadeAfter = 3, FadeSeconds = 1;
    /// <summary>How quickly a marker closes on its member's newest pose: most of the way in a tenth of a second.</summary>
    const float GlideRate = 20;
    const float RayLength = 0.3f;
    static readonly Vector3 BodySize = new(0.08f, 0.16f, 0.01f);
    static readonly Vector3 NameOffset = new(0, 0.14f, 0);

    readonly Material _body, _ray;
    readonly Color _colour;
    readonly SegmentRenderer _pointer;
    readonly TextMesh3D _name;
    readonly SceneObject _dot;
    MemberPose _target;
    Vector3 _position;
    Quaternion _rotation;
    double _heardAt;

    public MemberMarker(Runtime runtime, Transform parent, RoomPlayer player, MemberPose pose, double now)
    {
        Player = player;
        _colour = MemberColours.Of(player.ActorNumber);
        var unlit = runtime.Shaders.Find(ShaderLibrary.UnlitColor)!;
        _body = new Material(unlit) { Color = _colour };
        _ray = new Material(unlit) { Color = _colour };
        Root = runtime.CreateObject(ObjectPrefix + player.Nickname, parent);
        var body = runtime.CreateObject("Body", Root.Transform);
        body.Transform.LocalScale = BodySize;
        body.AddComponent<MeshRenderer>(m => { m.Mesh = MeshShapes.Cube(); m.Material = _body; });
        _pointer = runtime.CreateObject("Ray", Root.Transform).AddComponent<SegmentRenderer>(s =>
        {
            s.StartWidth = 0.006f;
            s.EndWidth = 0.002f;
            s.Material = _ray;
        });
        _name = runtime.CreateObject(NamePrefix + player.Nickname).AddComponent<TextMesh3D>(t => t.CharacterSize = 0.05f);
        _name.Transform.SetParent(Root.Transform, false);
        _dot = runtime.CreateObject("StrokeTip", Root.Transform);
        _dot.AddComponent<MeshRenderer>(m => { m.Mesh = MeshShapes.Sphere(8, 12); m.Material = _body; });
        _dot.Transform.LocalScale = new Vector3(0.02f);
        _position = pose.Position;
        _rotation = Quaternion.Normalize(pose.Rotation);
        Heard(pose, now);
    }

    public RoomPlayer Player { get; }
    public SceneObject Root { get; }
    /// <summary>The pose the marker glides towards.</summary>
    public MemberPose Target => _target;

    public void Heard(MemberPose pose, double now)
    {
        _target = pose with { Rotation = Quaternion.Normalize(pose.Rotation) };
        _heardAt = now;
    }

    /// <summary>How visible the marker is now, 0 (gone) to 1.</summary>
    public float Opacity(double now) =>
        Player.IsAway ? 0.5f : (float)Math.Clamp(1 - (now - _heardAt - FadeAfter) / FadeSeconds, 0, 1);

    /// <summary>Moves the marker a frame's way towards its target and shows it as it stands; hidden when <paramref name="shown"/> is false.</summary>
    public void Step(double now, float dt, Vector3 eye, bool shown)
    {
        var opacity = Opacity(now);
        var visible = shown && opacity > 0;
        if (Root.ActiveSelf != visible) Root.SetActive(visible);
        if (!visible) return;
        var t = 1 - MathF.Exp(-GlideRate * dt);
        _position = Vector3.Lerp(_position, _target.Position, t);
        _rotation = Quaternion.Slerp(_rotation, _target.Rotation, t);
        Root.Transform.Position = _position;
        Root.Transform.Rotation = _rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, _rotation);
        _pointer.From = _position;
        _pointer.To = _position + forward * RayLength;
        var name = Player.IsAway ? $"{Player.Nickname} (reconnecting)" : Player.Nickname;
        if (_name.Text != name) _name.Text = name;
        _name.Transform.Position = _position + NameOffset;
        if (Vector3.DistanceSquared(eye, _name.Transform.Position) > 1e-6f) _name.Transform.LookAt(eye);
        var colour = _colour.WithAlpha(opacity);
        if (_body.Color != colour)
        {
            _body.Color = colour;
            _ray.Color = colour;
            _name.Color = Color.White.WithAlpha(opacity);
        }
        if (_dot.ActiveSelf != _target.Drawing) _dot.SetActive(_target.Drawing);
        if (_target.Drawing) _dot.Transform.Position = _target.Tip;
    }
}
