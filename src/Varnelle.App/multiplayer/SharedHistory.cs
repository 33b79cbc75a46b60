using Microsoft.Extensions.Logging;
using Varnelle.App.Drawing;
using Varnelle.App.History;
using Varnelle.App.Media;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// The shared scene's side of undo, on the drawing root: each member undoes and redoes only its own steps, and
/// what a step turned is repeated on the other members, by name, through the drawing root's network view:
/// <c>HistoryHide</c> and <c>HistoryShow</c> for strokes, erase gestures, labels and placed objects,
/// <c>HistoryForget</c> when a hidden placed object leaves its member's history, the existing
/// <c>TextValuesChnage</c> for a label's text. A node another member has changed since (erased, say) was not
/// turned here, so it is not named and stays as that member left it. A placed object another member hid here
/// (its delete, or its undone placement) is kept hidden for that member alone: only that member shows it again
/// or removes it for good.
/// </summary>
public sealed class SharedHistory : Component
{
    /// <summary>Names in one call are separated by this; no node or label name holds it.</summary>
    public const char Separator = '\n';
    /// <summary>Room for the names of one call, under the room service's limit for a text argument.</summary>
    const int MaxNamesLength = ProtocolLimits.MaxStringArgumentLength - 256;

    readonly Dictionary<string, SceneObject> _byName = new();
    /// <summary>Placed objects another member hid here, by name, with the number of that member.</summary>
    readonly Dictionary<string, (PlacedMedia Media, int Member)> _hiddenByOthers = new();
    int _nodesIndexed;
    DrawingHistory? _history;
    ILogger? _log;
    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("SharedDrawing");

    NetworkView? View => GetComponent<NetworkView>();

    /// <summary>The shared history of the room scene now loaded, or null outside a room.</summary>
    public static SharedHistory? Of(Runtime runtime) => runtime.Services.Live<SharedHistory>();

    protected override void Awake() => Runtime.Services.Register(this);

    protected override void Start()
    {
        _history = DrawingHistory.Instance(Runtime);
        if (_history is null) return;
        _history.Applied += Repeat;
        _history.Steps.Forgotten += RepeatForgotten;
    }

    protected override void OnDestroy()
    {
        if (_history is null) return;
        _history.Applied -= Repeat;
        _history.Steps.Forgotten -= RepeatForgotten;
    }

    void Repeat(IUndoStep step, bool undone)
    {
        switch (step)
        {
            case VisibilityStep v when v.LastTurned.Count > 0:
                var call = v.LastTurned[0].ActiveSelf ? SharedSceneCalls.HistoryShow : SharedSceneCalls.HistoryHide;
                foreach (var names in Batches(v.LastTurned.Select(o => o.Name))) call.Send(View, CallTarget.Others, names);
                break;
            case LabelTextStep l when l.Label.Transform.Parent?.SceneObject.GetComponent<NetworkView>() is { } label:
                var (red, green, blue) = WireColour.Write(l.Label.Color.WithAlpha(1));
                SharedSceneCalls.LabelText.Send(label, CallTarget.Others, l.Label.Text, red, green, blue);
                break;
        }
    }

    /// <summary>A hidden placed object left this member's history and was destroyed here: it goes on the others too.</summary>
    void RepeatForgotten(IUndoStep step)
    {
        if (step is not VisibilityStep { Removed.Count: > 0 } v) return;
        foreach (var names in Batches(v.Removed.Select(o => o.Name))) SharedSceneCalls.HistoryForget.Send(View, CallTarget.Others, names);
    }

    /// <summary>
    /// This device took away one of its placed objects outside the history (a picked video that cannot be played):
    /// the others, who hid it at its delete call, let it go for good too.
    /// </summary>
    public void RemovedForGood(string name) => SharedSceneCalls.HistoryForget.Send(View, CallTarget.Others, name);

    /// <summary>This device hid these nodes, labels and placed objects in a step of its own (a take-back): they go on the others too.</summary>
    public void HideEverywhere(IEnumerable<SceneObject> objects)
    {
        foreach (var names in Batches(objects.Select(o => o.Name))) SharedSceneCalls.HistoryHide.Send(View, CallTarget.Others, names);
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

    /// <summary>Another member's hidden placed objects left that member's history: they go here for good.</summary>
    [RemoteCallable]
    public void HistoryForget(string names)
    {
        if (View?.LastSender is not { } sender) return;
        var unknown = 0;
        foreach (var name in names.Split(Separator))
        {
            if (_hiddenByOthers.TryGetValue(name, out var hidden) && hidden.Member == sender.ActorNumber)
            {
                _hiddenByOthers.Remove(name);
                if (!hidden.Media.IsDestroyed) Runtime.Destroy(hidden.Media.SceneObject);
            }
            else unknown++;
        }
        if (unknown > 0) Log.LogWarning("{Call} from {Sender}: {Count} names are no placed object that member hid here", nameof(HistoryForget), sender, unknown);
    }

    /// <summary>
    /// Another member deleted a placed object (a double tap, the upload panel's delete button) or took back its
    /// placement: it is hidden here, and this device's upload offer for it goes, while that member can still undo it.
    /// </summary>
    public void HideFor(RoomPlayer member, PlacedMedia placed)
    {
        if (placed.IsDestroyed || !placed.SceneObject.ActiveSelf) return;
        placed.Deselect();
        placed.SceneObject.SetActive(false);
        _hiddenByOthers[placed.Name] = (placed, member.ActorNumber);
    }

    void Turn(string names, bool show, string call)
    {
        if (View?.LastSender is not { } sender) return;
        var unknown = 0;
        foreach (var name in names.Split(Separator))
        {
            // Only the drawing's own nodes and labels, and placed objects: never the drawing root or a panel.
            if (Lookup(name) is { } o && o.GetComponent<NodeInstance>() is { } node)
            {
                if (o.ActiveSelf != show) node.MarkShown(show);
                o.SetActive(show);
            }
            else if (!TurnPlaced(name, show, sender)) unknown++;
        }
        if (unknown > 0) Log.LogWarning("{Call} from {Sender}: {Count} names are no node, label or placed object this member may turn here", call, sender, unknown);
    }

    /// <summary>Any member may hide a shown placed object, as any member may delete it; only the member who hid it shows it again.</summary>
    bool TurnPlaced(string name, bool show, RoomPlayer sender)
    {
        if (!show)
        {
            if (Runtime.Find(name)?.GetComponent<PlacedMedia>() is not { } placed) return false;
            HideFor(sender, placed);
            return true;
        }
        if (!_hiddenByOthers.TryGetValue(name, out var hidden) || hidden.Member != sender.ActorNumber || hidden.Media.IsDestroyed) return false;
        _hiddenByOthers.Remove(name);
        hidden.Media.SceneObject.SetActive(true);
        return true;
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
