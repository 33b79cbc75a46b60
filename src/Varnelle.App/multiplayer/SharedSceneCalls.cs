using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.GreenScreen;
using Varnelle.App.Media;
using Varnelle.App.Platform.Rooms;
using Varnelle.Rooms.Client;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Every remote call of the lobby and the shared scene, declared once: wire name, argument types in order and
/// the rules an arriving call's arguments keep (docs/remote-calls.md says what each does). Senders send through
/// these; a receiver is a method of the wire name marked <see cref="RemoteCallableAttribute"/> with exactly these
/// parameter types, and a test holds every declaration to its receivers. What is checked here reaches no receiver
/// unchecked; what needs the receiver's own state (the object's name, its existence, a template) stays there.
/// </summary>
public static class SharedSceneCalls
{
    // The lobby.
    public static readonly DeclaredCall PlayerList = new("playerlistinRoom");
    public static readonly DeclaredCall<string> LoadScene = new("LoadMultplayerinall", "scene name");

    // The drawing controller, the drawing root, a node and a label.
    public static readonly DeclaredCall MakeVoice = new("voiceinallplayer");
    public static readonly DeclaredCall<int> VoiceLoss = new("VoiceLoss", new CallArgument<int>("percent", p => p is >= 0 and <= 100, "a share of 0 to 100"));
    public static readonly DeclaredCall MakeDrawingRoot = new("genrateSame");
    public static readonly DeclaredCall<int> StrokeEnded = new("lastDrawnnumberall", new CallArgument<int>("marker", m => m >= 0, "0 or more"));
    public static readonly DeclaredCall<Vector3, int, Vector3, string, string, string, float, float, float, bool, string> Node = new("setname",
        Position(), new CallArgument<int>("brush", BrushKinds.Exists, "a brush"), Scale(), "red", "green", "blue", "hue", "saturation", "brightness", "picked colour", NodeOfSender());
    public static readonly DeclaredCall<Vector3, string> Label = new("SetText", Position(), "text");
    public static readonly DeclaredCall<string> Erase = new("EraseObj", "node name");
    public static readonly DeclaredCall EditLabel = new("textedit");
    public static readonly DeclaredCall<string, string, string, string> LabelText = new("TextValuesChnage",
        new CallArgument<string>("text", t => t.Length <= RemoteInput.MaxLabelText, $"at most {RemoteInput.MaxLabelText} characters"), "red", "green", "blue");

    // Placed media: the media controller and the green-screen manager.
    public static readonly DeclaredCall<Vector3, Vector3, string> PlaceImage = new("ImageMediaInAll", Position(), Scale(), PlacedBySender(PlacedKinds.Image));
    public static readonly DeclaredCall<Vector3, string> PlaceVideo = new("VideoMediaInAll", Position(), PlacedBySender(PlacedKinds.Video));
    public static readonly DeclaredCall<string, string> MediaUploaded = new("UplodedURlForimages", "URL", PlacedBySender(PlacedKinds.Image, PlacedKinds.Video));
    public static readonly DeclaredCall<int, Vector3, string> PlaceModel = new("SpawnInAll", "catalogue index", Position(), PlacedBySender(PlacedKinds.Model));
    public static readonly DeclaredCall<string> DestroySelected = new("Destroythis", "name");
    public static readonly DeclaredCall<Vector3, string, float, string, string, string> PlaceGreenScreen = new("GenrateGreen",
        Position(), PlacedBySender(PlacedKinds.GreenScreenVideo), new CallArgument<float>("threshold", t => t is >= 0 and <= RemoteInput.MaxKeyThreshold, $"within 0..{RemoteInput.MaxKeyThreshold}"), "red", "green", "blue");
    public static readonly DeclaredCall<string, string> GreenScreenUploaded = new("UplodedURlForGreenScreen", "URL", PlacedBySender(PlacedKinds.GreenScreenVideo));

    // A placed object.
    public static readonly DeclaredCall<Vector3, string> Move = new("PosChangeofthisObject", Position(), "name");
    public static readonly DeclaredCall<Vector3, string> Resize = new("OnScaleChanged_RPC", Scale(), "name");
    public static readonly DeclaredCall<Vector3, string> Turn = new("OnRotationChanged_RPC",
        new CallArgument<Vector3>("angles", RemoteInput.IsAngles, "angles within ten turns either way"), "name");
    public static readonly DeclaredCall<string> Delete = new("Deletethis", "name");

    // Undo and redo.
    public static readonly DeclaredCall<string> HistoryHide = new("HistoryHide", "names");
    public static readonly DeclaredCall<string> HistoryShow = new("HistoryShow", "names");
    public static readonly DeclaredCall<string> HistoryForget = new("HistoryForget", "names");

    /// <summary>Every declaration, by wire name.</summary>
    public static IReadOnlyDictionary<string, CallDeclaration> All { get; } = typeof(SharedSceneCalls)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.FieldType.IsAssignableTo(typeof(CallDeclaration)))
        .Select(f => (CallDeclaration)f.GetValue(null)!)
        .ToDictionary(c => c.Name);

    static CallArgument<Vector3> Position() => new("position", RemoteInput.IsPosition, "a position within reach");

    static CallArgument<Vector3> Scale() => new("scale", RemoteInput.IsScale, $"a positive scale of at most {RemoteInput.MaxScale}");

    /// <summary>A sender names only its own nodes, so nobody can overwrite or join onto another member's stroke.</summary>
    static CallArgument<string> NodeOfSender() => new("node name",
        (name, sender) => SharedNodeNames.TryParseNode(name, out var prefix, out _) && prefix == SharedNodeNames.PrefixOf(sender), "a node name of the sender");

    static CallArgument<string> PlacedBySender(params string[] kinds) => new("name",
        (name, sender) => SharedMediaNames.IsByMember(name, SharedNodeNames.PrefixOf(sender), kinds), $"a {string.Join(" or ", kinds)} name of the sender");
}
