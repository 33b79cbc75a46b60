using Varnelle.App.Drawing;
using Varnelle.App.History;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// The room's master keeps the room sane from the member list: mute a member for everyone, remove it, or take back its
/// drawing. Each asks first; the room service carries it out (and refuses it from anyone else), and every member is
/// told, the one concerned above all. A take-back is done by the master's own device once the service confirms it:
/// every node, label and placed object of that member is hidden here and on every device, as one step of the
/// master's history, so one undo brings it all back.
/// </summary>
public sealed class RoomModeration : Component
{
    public const string MuteMemberPrefix = "MuteMemberButton ";
    public const string RemoveMemberPrefix = "RemoveMemberButton ";
    public const string TakeBackMemberPrefix = "TakeBackMemberButton ";
    /// <summary>The buttons of an entry in the member list that only the room's master sees, by their template names.</summary>
    public const string MuteButton = "MuteButton", RemoveButton = "RemoveButton", TakeBackButton = "TakeBackButton";

    /// <summary>The question, with its text, and the buttons that answer it (handed over by the scene).</summary>
    public SceneObject? ConfirmPanel { get; set; }
    public UiText? ConfirmText { get; set; }

    (RoomPlayer Member, Moderation Action)? _asked;
    RoomClient? _client;

    /// <summary>What this member was told when the master removed it from the room; null otherwise.</summary>
    public string? RemovedNotice { get; private set; }

    public static RoomModeration? Instance(Runtime runtime) => runtime.Services.Get<RoomModeration>();

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        _client = RoomService.Of(Runtime)?.Client;
        if (_client is not null) _client.MemberModerated += OnModerated;
    }

    protected override void OnDestroy()
    {
        if (_client is not null) _client.MemberModerated -= OnModerated;
    }

    /// <summary>The question asked before <paramref name="action"/> is done to <paramref name="nickname"/>.</summary>
    public static string Question(string nickname, Moderation action) => action switch
    {
        Moderation.Mute => $"Mute {nickname} for everyone? Nobody will hear them until you unmute them.",
        Moderation.Unmute => $"Let everyone hear {nickname} again?",
        Moderation.Remove => $"Remove {nickname} from the room? They cannot come back into it.",
        _ => $"Take back {nickname}'s drawing? It goes from every screen; undo brings it back.",
    };

    /// <summary>What the member concerned is told, and what the others are.</summary>
    public static string Told(string moderator, string nickname, Moderation action, bool toMember) => (action, toMember) switch
    {
        (Moderation.Mute, true) => $"{moderator} muted you for everyone.",
        (Moderation.Unmute, true) => $"{moderator} unmuted you.",
        (Moderation.Remove, true) => $"{moderator} removed you from the room. Your drawing stays on this screen.",
        (Moderation.TakeBack, true) => $"{moderator} took back your drawing.",
        (Moderation.Mute, false) => $"{moderator} muted {nickname}.",
        (Moderation.Unmute, false) => $"{moderator} unmuted {nickname}.",
        (Moderation.Remove, false) => $"{moderator} removed {nickname} from the room.",
        _ => $"{moderator} took back {nickname}'s drawing.",
    };

    /// <summary>Asks before doing <paramref name="action"/> to <paramref name="member"/>.</summary>
    public void Ask(RoomPlayer member, Moderation action)
    {
        if (ConfirmPanel is null) return;
        _asked = (member, action);
        if (ConfirmText is not null) ConfirmText.Text = Question(member.Nickname, action);
        ConfirmPanel.SetActive(true);
    }

    public void Confirm()
    {
        ConfirmPanel?.SetActive(false);
        if (_asked is not { } asked || _client is null) return;
        _asked = null;
        _client.Moderate(asked.Member, asked.Action);
    }

    public void Cancel()
    {
        _asked = null;
        ConfirmPanel?.SetActive(false);
    }

    void OnModerated(ModerationNotice notice)
    {
        var moderator = notice.Moderator?.Nickname ?? "The room's maker";
        var toMember = notice.Member.IsLocal;
        if (notice.Moderator is { IsLocal: true } && notice.Action == Moderation.TakeBack) TakeBack(notice.Member);
        if (notice.Moderator is { IsLocal: true } && !toMember) return;
        // The member removed reads it on the notice its scene shows when the room is left.
        if (toMember && notice.Action == Moderation.Remove)
        {
            RemovedNotice = Told(moderator, notice.Member.Nickname, notice.Action, toMember);
            return;
        }
        Runtime.Services.Get<IToasts>()?.Show(Told(moderator, notice.Member.Nickname, notice.Action, toMember), ToastLength.Long);
    }

    /// <summary>Hides everything <paramref name="member"/> made that still shows, here and on every device, as one step.</summary>
    void TakeBack(RoomPlayer member)
    {
        var prefix = SharedNodeNames.PrefixOf(member);
        var spawner = AR_Doodle_DrawingManager.Instance(Runtime)?.PaintObjectManagerInstance;
        var made = new List<SceneObject>();
        if (spawner is { IsDestroyed: false })
            made.AddRange(spawner.Nodes.Where(n => !n.IsDestroyed && n.ActiveSelf && SharedNodeNames.IsOf(n.Name, prefix)));
        if (Runtime.Find(AR_Doodle_DrawingManager.DrawingParentName) is { } parent)
            made.AddRange(parent.Transform.Children.Select(c => c.SceneObject)
                .Where(o => o.ActiveSelf && o.GetComponent<NodeInstance>() is { IsLabel: true } && SharedNodeNames.IsOf(o.Name, prefix)));
        var kinds = PlacedKinds.All.Select(k => k.Name).ToArray();
        var placed = Runtime.Objects.AllActive().Where(o => o.GetComponent<PlacedMedia>() is not null && SharedMediaNames.IsByMember(o.Name, prefix, kinds)).ToList();
        foreach (var o in placed) o.GetComponent<PlacedMedia>()!.Deselect();
        made.AddRange(placed);
        made = made.Distinct().ToList();
        if (made.Count == 0) return;
        foreach (var o in made)
        {
            o.GetComponent<NodeInstance>()?.MarkShown(false);
            o.SetActive(false);
        }
        DrawingHistory.Instance(Runtime)?.Record(new VisibilityStep(made, shown: false));
        SharedHistory.Of(Runtime)?.HideEverywhere(made);
    }
}
