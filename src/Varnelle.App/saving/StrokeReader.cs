using Varnelle.App.Drawing;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Saving;

/// <summary>
/// Reads the spawner's nodes into stroke records, lane by lane (<see cref="PaintObjectManager.NodeLanes"/>): one lane
/// in a drawing of one's own, one per member in a room, so that strokes drawn at the same time by several members are
/// each read whole, and every member's device reads the same strokes in the same order, whatever order the nodes
/// arrived in. Each lane keeps what it read (<see cref="StrokeLaneReader"/>), so a save while drawing costs about its
/// new nodes, however large the drawing.
/// </summary>
public sealed class StrokeReader
{
    readonly Dictionary<List<SceneObject>, StrokeLaneReader> _lanes = new(ReferenceEqualityComparer.Instance);
    readonly List<StrokeLaneReader> _order = new();
    readonly HashSet<SceneObject> _changed = new(ReferenceEqualityComparer.Instance);
    readonly Action<SceneObject> _onChanged;
    PaintObjectManager? _spawner;
    StrokeRecord[] _strokes = [];

    public StrokeReader() => _onChanged = node => _changed.Add(node);

    /// <summary>The strokes the spawner's nodes show now.</summary>
    public StrokeRecord[] Read(PaintObjectManager? spawner)
    {
        if (spawner != _spawner) Follow(spawner);
        if (spawner is null) return [];
        foreach (var node in _changed)
        {
            foreach (var lane in _lanes.Values)
            {
                if (!lane.Holds(node)) continue;
                lane.MarkChanged(node);
                break;
            }
        }
        _changed.Clear();

        var changed = false;
        var parts = new List<StrokeRecord[]>();
        var order = 0;
        foreach (var nodes in spawner.NodeLanes)
        {
            if (!_lanes.TryGetValue(nodes, out var lane)) _lanes.Add(nodes, lane = new StrokeLaneReader());
            parts.Add(lane.Read(nodes, out var regrouped));
            // A lane that is new or moved in the order changes the whole too.
            changed |= regrouped || order >= _order.Count || _order[order] != lane;
            if (order < _order.Count) _order[order] = lane;
            else _order.Add(lane);
            order++;
        }
        changed |= order != _order.Count;
        _order.RemoveRange(order, _order.Count - order);
        if (changed) _strokes = parts.Count == 1 ? parts[0] : parts.SelectMany(p => p).ToArray();
        return _strokes;
    }

    void Follow(PaintObjectManager? spawner)
    {
        if (_spawner is not null) _spawner.NodeChanged -= _onChanged;
        _spawner = spawner;
        if (spawner is not null) spawner.NodeChanged += _onChanged;
        _lanes.Clear();
        _order.Clear();
        _changed.Clear();
        _strokes = [];
    }
}
