using System.Numerics;

namespace Varnelle.App.Drawing;

/// <summary>
/// Turns the finger's points of one stroke, one a frame, into the nodes worth making. A line is filtered (the
/// slower the finger, the more its shake is averaged away; a fast finger is followed closely), kept at least
/// <see cref="SpacingShare"/> of the width apart, and a run of points that a straight segment covers within
/// <see cref="ToleranceShare"/> of the width becomes that one segment. A sharp turn is a corner the user meant:
/// the filter jumps onto it, so the corner is kept where it was drawn rather than cut, and the line leaves it
/// rounded. A pending run is never held longer than <see cref="MaxHeldFrames"/>, so the line keeps up with the
/// finger, and <see cref="Finish"/> ends it where the finger last was. Shapes are only spaced.
/// </summary>
public sealed class StrokeSmoother
{
    /// <summary>Kept nodes of a line are at least this share of the brush width apart.</summary>
    public const float SpacingShare = 0.5f;
    /// <summary>How far, as a share of the width, a dropped point may lie from the segment that replaces it.</summary>
    public const float ToleranceShare = 0.15f;
    /// <summary>Shapes are spaced this share of their size apart: they overlap into a band.</summary>
    public const float ShapeSpacingShare = 0.5f;
    /// <summary>The most frames a point waits before it is made, so the line never trails far behind.</summary>
    public const int MaxHeldFrames = 6;
    /// <summary>A turn sharper than this (degrees) between the finger's last two moves is a corner.</summary>
    public const float CornerDegrees = 60;

    readonly float _width;
    readonly bool _line;
    readonly float _spacing, _tolerance;
    readonly float _cornerCos = MathF.Cos(CornerDegrees * MathF.PI / 180);
    readonly List<Vector3> _run = new(MaxHeldFrames + 1);
    Vector3? _kept, _filtered, _lastRaw, _rawBefore;
    Vector3? _pending;

    /// <param name="width">The brush width (or shape size) in world units.</param>
    /// <param name="line">A line brush is filtered and simplified; a shape brush only spaced.</param>
    /// <param name="minSpacing">A floor under the spacing, for very thin brushes.</param>
    public StrokeSmoother(float width, bool line, float minSpacing = 0)
    {
        _width = MathF.Max(width, 1e-5f);
        _line = line;
        _spacing = MathF.Max(minSpacing, (line ? SpacingShare : ShapeSpacingShare) * _width);
        _tolerance = ToleranceShare * _width;
    }

    /// <summary>The finger's point this frame; appends to <paramref name="kept"/> the nodes to make now, in order.</summary>
    public void Add(Vector3 raw, List<Vector3> kept)
    {
        var corner = _line && IsCorner(raw);
        _rawBefore = _lastRaw;
        _lastRaw = raw;
        if (_kept is null)
        {
            Keep(raw, kept);
            _filtered = raw;
            return;
        }
        if (!_line)
        {
            if (Vector3.Distance(raw, _kept.Value) >= _spacing) Keep(raw, kept);
            return;
        }
        if (corner)
        {
            // The corner is the point before this one: make what is pending, then the corner itself.
            var apex = _rawBefore!.Value;
            if (_pending is { } p && Deviates(apex)) Keep(p, kept);
            if (Vector3.Distance(apex, _kept.Value) >= MathF.Min(_spacing, _tolerance * 2)) Keep(apex, kept);
            _filtered = apex;
        }
        _filtered = Filter(_filtered!.Value, raw);
        Consider(_filtered.Value, kept);
    }

    /// <summary>The finger lifted: the last node goes where the finger last was.</summary>
    public void Finish(List<Vector3> kept)
    {
        if (!_line || _lastRaw is not { } last || _kept is null) return;
        if (_pending is { } p && Deviates(last)) Keep(p, kept);
        if (Vector3.Distance(last, _kept.Value) > _tolerance) Keep(last, kept);
    }

    /// <summary>The whole path at once: what <see cref="Add"/> and <see cref="Finish"/> make of it.</summary>
    public static List<Vector3> Smooth(IEnumerable<Vector3> path, float width, bool line = true)
    {
        var smoother = new StrokeSmoother(width, line);
        var kept = new List<Vector3>();
        foreach (var p in path) smoother.Add(p, kept);
        smoother.Finish(kept);
        return kept;
    }

    /// <summary>
    /// Speed-adaptive smoothing: a finger moving a small share of the width a frame is mostly shake and is averaged
    /// heavily; one moving many widths a frame means it, and is followed almost at once.
    /// </summary>
    Vector3 Filter(Vector3 filtered, Vector3 raw)
    {
        var speed = Vector3.Distance(raw, filtered);
        var alpha = Math.Clamp(speed / (speed + 0.5f * _width), 0.2f, 1f);
        return Vector3.Lerp(filtered, raw, alpha);
    }

    /// <summary>Whether the finger's move to <paramref name="raw"/> turns sharply from its move before.</summary>
    bool IsCorner(Vector3 raw)
    {
        if (_lastRaw is not { } b || _rawBefore is not { } a) return false;
        var inbound = b - a;
        var outbound = raw - b;
        // Moves under a quarter of the width are too short for their direction to mean anything.
        var minimum = 0.25f * _width;
        if (inbound.Length() < minimum || outbound.Length() < minimum) return false;
        return Vector3.Dot(Vector3.Normalize(inbound), Vector3.Normalize(outbound)) < _cornerCos;
    }

    void Consider(Vector3 point, List<Vector3> kept)
    {
        if (Vector3.Distance(point, _kept!.Value) < _spacing) return;
        if (_pending is { } p && (Deviates(point) || _run.Count >= MaxHeldFrames))
        {
            Keep(p, kept);
            if (Vector3.Distance(point, p) < _spacing) return;
        }
        _pending = point;
        _run.Add(point);
    }

    /// <summary>Whether the segment from the last kept node to <paramref name="end"/> strays from a held point.</summary>
    bool Deviates(Vector3 end)
    {
        var start = _kept!.Value;
        foreach (var q in _run)
            if (DistanceToSegment(q, start, end) > _tolerance) return true;
        return false;
    }

    void Keep(Vector3 point, List<Vector3> kept)
    {
        kept.Add(point);
        _kept = point;
        _pending = null;
        _run.Clear();
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0, 1);
        return Vector3.Distance(p, a + t * ab);
    }
}
