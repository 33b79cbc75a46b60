using System.Numerics;

namespace Varnelle.Desktop.Ar;

/// <summary>
/// Feature points: small marks on textured faces of the room (grain, tape, print) that the session
/// learns once it has watched them for a moment. Plain paint has few, the ceiling none.
/// </summary>
sealed class FeatureMap
{
    const float SecondsToLearn = 0.12f;
    const float MaximumRange = 5f;
    /// <summary>How near a ray must pass a learnt point on the face it hits for the hit to count.</summary>
    public const float HitRadius = 0.1f;

    readonly RoomLayout _room;
    readonly List<(Vector3 Position, RoomFace Face)> _points = new();
    readonly float[] _watched;
    readonly bool[] _known;
    readonly Dictionary<int, List<int>> _byFace = new();

    public FeatureMap(RoomLayout room, int seed)
    {
        _room = room;
        var random = new Random(seed);
        foreach (var face in room.Faces)
        {
            var wanted = face.Area * Density(face.Material);
            var count = (int)wanted + (random.NextDouble() < wanted % 1 ? 1 : 0);
            for (var k = 0; k < count; k++)
            {
                var s = (float)(random.NextDouble() * 1.9 - 0.95);
                var t = (float)(random.NextDouble() * 1.9 - 0.95);
                if (!_byFace.TryGetValue(face.Id, out var list)) _byFace[face.Id] = list = new List<int>();
                list.Add(_points.Count);
                _points.Add((face.At(s, t), face));
            }
        }
        _watched = new float[_points.Count];
        _known = new bool[_points.Count];
    }

    public int Count => _points.Count;
    public int KnownCount => _known.Count(k => k);

    static float Density(RoomMaterial m) => m switch
    {
        RoomMaterial.WoodFloor => 5,
        RoomMaterial.PaintedWall => 0.4f,
        RoomMaterial.TableWood => 25,
        RoomMaterial.Cardboard => 40,
        RoomMaterial.Picture => 30,
        _ => 0,
    };

    public void Observe(DeviceView view, float dt)
    {
        for (var i = 0; i < _points.Count; i++)
        {
            if (_known[i]) continue;
            var (position, face) = _points[i];
            var lifted = position + face.Normal * 0.002f;
            if (!view.Sees(lifted)) continue;
            var toCamera = view.Position - lifted;
            var distance = toCamera.Length();
            if (distance > MaximumRange || distance < 1e-4f || Vector3.Dot(toCamera, face.Normal) < 0.15f * distance) continue;
            if (_room.Raycast(view.Position, -toCamera, distance + 0.05f) is not { } hit || hit.Distance < distance - 0.01f) continue;
            _watched[i] += dt;
            if (_watched[i] >= SecondsToLearn) _known[i] = true;
        }
    }

    /// <summary>Whether a learnt point lies on the hit face near the hit point.</summary>
    public bool Supports(in RoomHit hit)
    {
        if (!_byFace.TryGetValue(hit.Face.Id, out var list)) return false;
        foreach (var i in list)
            if (_known[i] && Vector3.DistanceSquared(_points[i].Position, hit.Point) <= HitRadius * HitRadius) return true;
        return false;
    }

    public void Forget()
    {
        Array.Clear(_watched);
        Array.Clear(_known);
    }
}
