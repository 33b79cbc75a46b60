using Microsoft.Extensions.Logging;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Physics;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Drawing;

/// <summary>
/// A node or label of the shared scene. It behaves as the single-player one and repeats, through its own
/// network view (named as the object, so alike on every device), an erase (<c>EraseObj</c>), a tap that opens
/// a label for editing (<c>textedit</c>) and a finished edit (<c>TextValuesChnage</c>).
/// </summary>
public sealed class NodeInstanceMultiplayer : NodeInstance
{
    /// <summary>Made by another member's <c>setname</c>.</summary>
    public bool isfromrpc;
    /// <summary>For a node of another member: the brush it was drawn with.</summary>
    public int rpcobjnum;
    /// <summary>For a node of another member: whether it continues that member's stroke, decided when it arrived.</summary>
    internal bool joinsPredecessor;

    NetworkView? View => GetComponent<NetworkView>();

    protected override int BrushIndex(AR_Doodle_DrawingManager c) => isfromrpc ? rpcobjnum : base.BrushIndex(c);

    protected override string? PredecessorName(AR_Doodle_DrawingManager c)
    {
        if (!SharedNodeNames.TryParseNode(Name, out var prefix, out var n)) return null;
        var joins = isfromrpc
            ? joinsPredecessor
            : n - c.LastDrawnObjNumer > 1 && c.CurrentDrawingMode == AR_Doodle_DrawingManager.FingureMode && c.CanDraw;
        return joins ? SharedNodeNames.Node(prefix, n - 1) : null;
    }

    // Another member's stroke looks as it does on that member's screen, whatever this member's tools are doing.
    protected override bool SegmentAllowed(AR_Doodle_DrawingManager c) => isfromrpc || base.SegmentAllowed(c);

    protected override void OnErased() => SharedSceneCalls.Erase.Send(View, CallTarget.Others, Name);

    protected override void OnOpenedForEditing() => SharedSceneCalls.EditLabel.Send(View, CallTarget.Others);

    /// <summary>Another member erased this node. Only a stroke node is erased this way, never a label or the drawing root.</summary>
    [RemoteCallable]
    public void EraseObj(string Nodename)
    {
        if (IsLabel || Nodename != Name) return;
        SceneObject.SetActive(false);
        MarkErased();
    }

    /// <summary>Another member opened this label for editing: the keyboard opens here too, unless an edit of this member's own is under way.</summary>
    [RemoteCallable]
    public void textedit()
    {
        var c = AR_Doodle_DrawingManager.Instance(Runtime);
        if (c is null || !IsLabel) return;
        if (c.IsTextEditing)
        {
            Runtime.Log.LogInformation("textedit for {Label} ignored: this member is editing a label", Name);
            return;
        }
        c.AR_Text = KeyboardText;
        c.TextLabel = KeyboardText!.Text;
        c.EditSelectedText();
    }

    public const string EditOvertakenMessage = "Another member changed this label; your keyboard closed so their text stays.";

    /// <summary>
    /// Another member finished editing this label: its text and colour, alpha 1. A keyboard of this member's still
    /// open on the label holds the text from before, so it closes unapplied: pressing done on it would undo the edit.
    /// </summary>
    [RemoteCallable]
    public void TextValuesChnage(string texvalue, string red, string green, string blue)
    {
        if (KeyboardText is null) return;
        if (!WireColour.TryRead(red, green, blue, out var colour))
        {
            Runtime.Log.LogWarning("TextValuesChnage for {Label} dropped: the colour is not three numbers", Name);
            return;
        }
        if (AR_Doodle_DrawingManager.Instance(Runtime)?.AbandonEditOf(KeyboardText) == true)
        {
            Runtime.Log.LogInformation("The keyboard on {Label} closed: another member changed the label", Name);
            Runtime.Services.Get<IToasts>()?.Show(EditOvertakenMessage, ToastLength.Short);
        }
        KeyboardText.Text = texvalue;
        KeyboardText.Color = colour;
        if (GetComponent<BoxCollider>() is { } area) area.Size = area.Size with { X = 2f * texvalue.Length };
    }
}
