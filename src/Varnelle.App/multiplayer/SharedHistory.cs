using Microsoft.Extensions.Logging;
using Varnelle.App.Drawing;
using Varnelle.App.History;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// The shared scene's side of undo, on the drawing root: each member undoes and redoes only its own steps, and
/// what a step turned is repeated on the other members, by name, through the drawing root's network view:
/// <c>HistoryHide</c> and <c>HistoryShow</c> for strokes, erase gestures and labels, the existing
/// <c>TextValuesChnage</c> for a label's text. A node another member has changed since (erased, say) was not
/// turned here, so it is not named and stays as that member left it.
/// </summary>
public sealed class SharedHistory : Component
{
    /// <summary>Names in one call are separated by this; no node or label name holds it.</summary>
    public const char Separator = '\n';
    /// <summary>Room for the names of one call, under the room service's limit for a text argument.</summary>
    const int MaxNamesLength = ProtocolLimits.MaxStringArgumentLength - 256;

    readonly Dictionary<string, SceneObject> _byName = new();
    int _nodesIndexed;
    DrawingHistory? _history;
    ILogger? _log;
    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("SharedDrawing");

    NetworkView? View => GetComponent<NetworkView>();

    protected override void Start()
    {
        _history = DrawingHistory.Instance(Runtime);
        if (_history is not null) _history.Applied += Repeat;
    }

    protected override void OnDestroy()
    {
        if (_history is not null) _history.Applied -= Repeat;
    }

    void Repeat(IUndoStep step, bool undone)
    {
        switch (step)
        {
            case VisibilityStep v when v.LastTurned.Count > 0:
                var method = v.LastTurned[0].ActiveSelf ? nameof(HistoryShow) : nameof(HistoryHide);
                foreach (var names in Batches(v.LastTurned.Select(o => o.Name))) View?.RPC(method, CallTarget.Others, names);
                break;
            case LabelTextStep l when l.Label.Transform.Parent?.SceneObject.GetComponent<NetworkView>() is { } label:
                var (red, green, blue) = WireColour.Write(l.Label.Color.WithAlpha(1));
                label.RPC("TextValuesChnage", CallTarget.Others, l.Label.Text, red, green, blue);
                break;
        }
    }

    /// <summary>The names joined into texts each short enough for one call.</summary>
    static IEnumerable<string> Batches(IEnumerable<string> names)
    {
        var batch = new List<string>();
        var length = 0;
        foreach (var name in names)
        {
            if (batch.Count > 0 && length + name.Length + 1 > MaxNamesLength)
            {
                yield return string.Join(Separator, batch);
                batch.Clear();
                length = 0;
            }
            batch.Add(name);
            length += name.Length + 1;
        }
        if (batch.Count > 0) yield return string.Join(Separator, batch);
    }

    /// <summary>Another member took back a step: these nodes and labels go.</summary>
    [RemoteCallable]
    public void HistoryHide(string names) => Turn(names, show: false, nameof(HistoryHide));

    /// <summary>Another member did a step again: these nodes and labels come back.</summary>
    [RemoteCallable]
    public void HistoryShow(string names) => Turn(names, show: true, nameof(HistoryShow));

    void Turn(string names, bool show, string call)
    {
        var sender = View?.LastSender;
        var unknown = 0;
        foreach (var name in names.Split(Separator))
        {
            // Only the drawing's own nodes and labels: never the drawing root, a panel or a placed object.
            if (Lookup(name) is { } o && o.GetComponent<NodeInstance>() is not null) o.SetActive(show);
            else unknown++;
        }
        if (unknown > 0) Log.LogWarning("{Call} from {Sender}: {Count} names are no node or label of this drawing", call, sender, unknown);
    }

    /// <summary>A node or label by name, also while it is hidden (the scene's name index holds only shown objects).</summary>
    SceneObject? Lookup(string name)
    {
        if (AR_Doodle_DrawingManager.Instance(Runtime)?.PaintObjectManagerInstance is { } spawner)
            for (; _nodesIndexed < spawner.Nodes.Count; _nodesIndexed++) _byName.TryAdd(spawner.Nodes[_nodesIndexed].Name, spawner.Nodes[_nodesIndexed]);
        if (_byName.TryGetValue(name, out var node) && !node.IsDestroyed) return node;
        if (Runtime.Find(AR_Doodle_DrawingManager.DrawingParentName) is not { } parent) return null;
        foreach (var child in parent.Transform.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }
}
