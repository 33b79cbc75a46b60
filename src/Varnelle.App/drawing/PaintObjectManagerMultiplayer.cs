using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Drawing;

/// <summary>
/// The shared scene's stroke spawner: draws and places labels as the single-player spawner does, names them
/// under this member's prefix, and repeats them on the other members through the drawing root's network view
/// (<c>setname</c> for a node, <c>SetText</c> for a label). It also makes what the others drew.
/// </summary>
public sealed class PaintObjectManagerMultiplayer : PaintObjectManager
{
    /// <summary>This member's prefix for node and label names.</summary>
    public string? currentnodeName;

    int _ownNodes, _ownLabels;
    // Labels carry no name on the wire, so each sender's labels are counted here in the order they arrive.
    readonly Dictionary<string, int> _labelsFrom = new();
    // Where each other member's last shape was spawned, so its shapes line up as they do on its own screen.
    readonly Dictionary<string, Vector3> _lastShapeFrom = new();
    // Each member's nodes in its own order, by prefix: what one member drew is read as its strokes, whoever drew in between.
    readonly SortedDictionary<string, List<SceneObject>> _lanes = new(StringComparer.Ordinal);
    ILogger? _log;
    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("SharedDrawing");

    NetworkView? View => GetComponent<NetworkView>();

    protected override void Start()
    {
        var local = RoomService.Of(Runtime)?.Client.LocalPlayer;
        currentnodeName = local is not null ? SharedNodeNames.PrefixOf(local) : "";
    }

    public override IEnumerable<List<SceneObject>> NodeLanes => _lanes.Values;

    void AddToLane(string prefix, SceneObject node)
    {
        if (!_lanes.TryGetValue(prefix, out var lane)) _lanes.Add(prefix, lane = new List<SceneObject>());
        lane.Add(node);
    }

    protected override string NameNewNode() => SharedNodeNames.Node(currentnodeName ?? "", ++_ownNodes);

    public override bool TryReadNewestOwnNodeNumber(out int number)
    {
        number = _ownNodes;
        return number > 0;
    }

    protected override void OnNodeSpawned(SceneObject node, AR_Doodle_DrawingManager controller)
    {
        AddToLane(currentnodeName ?? "", node);
        if (node.GetComponent<NodeInstanceMultiplayer>() is { } instance)
        {
            instance.Enabled = true;
            instance.isfromrpc = false;
        }
        // The colour the node really has, which differs from the picker's when the picker was left without done.
        var (red, green, blue) = WireColour.Write((controller.CurrentMaterial?.Color ?? controller.currentColor).WithAlpha(1));
        var picker = controller.colorPicker;
        var pickerChanged = controller is AR_Doodle_DrawingManagerMultiplayer m && m.isColorpickervalueChange;
        // The spawn point, not the node's own position, which a block stretched back to its predecessor has moved.
        SharedSceneCalls.Node.Send(View, CallTarget.Others, Transform.Position, controller.CurrentObjectNumber, controller.CurrentScale,
            red, green, blue, picker?.Hue ?? 0f, picker?.Saturation ?? 0f, picker?.Brightness ?? 1f, pickerChanged, node.Name);
    }

    protected override void OnLabelSpawned(SceneObject label, Vector3 at)
    {
        label.Name = SharedNodeNames.Label(currentnodeName ?? "", ++_ownLabels);
        SharedSceneCalls.Label.Send(View, CallTarget.Others, at, label.GetComponent<NodeInstance>()?.KeyboardText?.Text ?? "");
    }

    /// <summary>Another member drew a node; <paramref name="playernodeName"/> is the name it gave the node.</summary>
    [RemoteCallable]
    public void setname(Vector3 position, int objecttype, Vector3 objectScale, string red, string green, string blue,
        float hue, float saturation, float brightness, bool iscolorpickervalueChanged, string playernodeName)
    {
        var controller = AR_Doodle_DrawingManagerMultiplayer.Instance(Runtime);
        if (controller is null || View?.LastSender is not { } sender) return;
        if ((uint)objecttype >= (uint)DrawingObjects.Length)
        {
            Log.LogWarning("setname from {Sender} dropped: brush {Brush} out of range", sender, objecttype);
            return;
        }
        // Position, scale and the node name (the sender's own) were checked on arrival.
        SharedNodeNames.TryParseNode(playernodeName, out var prefix, out var number);
        if (Runtime.Find(playernodeName) is not null)
        {
            Log.LogWarning("setname from {Sender} dropped: a node {Name} exists already", sender, playernodeName);
            return;
        }
        Color colour;
        if (iscolorpickervalueChanged)
        {
            if (!RemoteInput.IsUnitFraction(hue) || !RemoteInput.IsUnitFraction(saturation) || !RemoteInput.IsUnitFraction(brightness))
            {
                Log.LogWarning("setname from {Sender} dropped: hue, saturation or brightness outside 0..1", sender);
                return;
            }
            colour = Color.FromHsv(hue, saturation, brightness);
        }
        else if (!WireColour.TryRead(red, green, blue, out colour))
        {
            Log.LogWarning("setname from {Sender} dropped: the colour is not three numbers", sender);
            return;
        }

        Transform.Position = position;
        var node = Runtime.Instantiate(DrawingObjects[objecttype]);
        node.Transform.LocalScale = objectScale;
        // The sender's brush decides the shader; this member's own drawing shader stays as its tools set it.
        var shader = Runtime.Shaders.Find(BrushKinds.IsLine(objecttype) ? ShaderLibrary.UnlitColor : ShaderLibrary.Standard)!;
        controller.networkmaterial = new Material(shader) { Color = colour };
        if (node.GetComponent<MeshRenderer>() is { } mesh) mesh.Material = controller.networkmaterial;
        node.Transform.Position = position;
        if (!BrushKinds.IsLine(objecttype) && MainCamera is { } cam)
        {
            Turn(node, cam, objectScale.X, _lastShapeFrom.TryGetValue(prefix, out var before) ? before : null);
            _lastShapeFrom[prefix] = position;
        }
        Nodes.Add(node);
        AddToLane(prefix, node);
        // This member's own node, as the room's log brings it back after the app restarted: new ones number after it.
        if (sender.IsLocal) _ownNodes = Math.Max(_ownNodes, number);
        node.Name = playernodeName;
        if (node.GetComponent<NodeInstanceMultiplayer>() is { } instance)
        {
            instance.Enabled = true;
            instance.Brush = objecttype;
            instance.isfromrpc = true;
            // When it arrived here: the call carries no time of its own.
            Stamp(instance, sender.Nickname);
            instance.rpcobjnum = objecttype;
            // Decided now, with the sender's marker as its calls have brought it so far, not when the node wakes.
            instance.joinsPredecessor = BrushKinds.IsLine(objecttype) && number - controller.MarkerOf(prefix) > 1;
            // Found in the sender's lane, not by name: it may have been hidden meanwhile.
            if (instance.joinsPredecessor && _lanes[prefix] is [.., var before, _] && before.Name == SharedNodeNames.Node(prefix, number - 1))
                instance.PreviousNode = before;
        }
    }

    /// <summary>Another member placed a label; its text and colour follow when that member finishes editing.</summary>
    [RemoteCallable]
    public void SetText(Vector3 objposition, string InputTxt)
    {
        if (View?.LastSender is not { } sender) return;
        if (KeyboardChild is null)
        {
            Log.LogWarning("SetText from {Sender} dropped: no label template", sender);
            return;
        }
        var prefix = SharedNodeNames.PrefixOf(sender);
        var count = _labelsFrom.GetValueOrDefault(prefix) + 1;
        _labelsFrom[prefix] = count;
        if (sender.IsLocal) _ownLabels = Math.Max(_ownLabels, count);
        var label = Runtime.Instantiate(KeyboardChild);
        label.Name = SharedNodeNames.Label(prefix, count);
        if (label.GetComponent<NodeInstance>()?.KeyboardText is { } text) AR_Text = text;
        label.Transform.Position = objposition;
        label.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        if (label.GetComponent<NodeInstance>() is { } made) Stamp(made, sender.Nickname);
    }
}
