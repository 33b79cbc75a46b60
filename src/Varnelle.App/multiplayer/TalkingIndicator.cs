using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Shows who is talking now, by name ("You" for this device), while anyone is, and who is reconnecting after a drop.
/// </summary>
public sealed class TalkingIndicator : Component
{
    const string You = "You";
    public SceneObject? Panel;
    public UiText? Names;
    // Kept between frames: a frame in which the talkers did not change allocates nothing.
    readonly List<string> _talking = new();
    /// <summary>This frame's talkers by the place their name takes: this device first, then the others in the room's order.</summary>
    readonly List<(int Place, string Name)> _talkers = new();
    readonly List<string> _shown = new();
    readonly List<string> _away = new();
    readonly List<string> _shownAway = new();

    protected override void Update()
    {
        Collect();
        CollectAway();
        if (_talking.SequenceEqual(_shown) && _away.SequenceEqual(_shownAway)) return;
        _shown.Clear();
        _shown.AddRange(_talking);
        _shownAway.Clear();
        _shownAway.AddRange(_away);
        if (Names is not null) Names.Text = Describe(_shown, _shownAway);
        Panel?.SetActive(_shown.Count + _shownAway.Count > 0);
    }

    void CollectAway()
    {
        _away.Clear();
        if (RoomService.Of(Runtime)?.Client.Players is not { } players) return;
        for (var i = 0; i < players.Count; i++)
            if (players[i].IsAway) _away.Add(players[i].Nickname);
    }

    /// <summary>The talkers as <see cref="Describe(IReadOnlyList{string})"/> says, then "ben is reconnecting".</summary>
    public static string Describe(IReadOnlyList<string> talking, IReadOnlyList<string> away)
    {
        var reconnecting = away.Count switch
        {
            0 => "",
            1 => away[0] + " is reconnecting",
            _ => string.Join(", ", away.Take(away.Count - 1)) + " and " + away[^1] + " are reconnecting",
        };
        return talking.Count == 0 ? reconnecting : reconnecting.Length == 0 ? Describe(talking) : Describe(talking) + " · " + reconnecting;
    }

    /// <summary>Who talks, "You" first and then by the order the others joined, so the line reads as users expect and does not swap.</summary>
    void Collect()
    {
        _talking.Clear();
        if (InEditor.Instance(Runtime) is not { } voices) return;
        _talkers.Clear();
        var voiceObjects = voices.Voices;
        for (var i = 0; i < voiceObjects.Count; i++)
        {
            var voice = voiceObjects[i];
            if (!voice.IsTalking) continue;
            _talkers.Add(voice.IsMine ? (int.MinValue, You) : (voice.OwnerActor, NicknameOf(voice.OwnerActor)));
        }
        _talkers.Sort(static (a, b) => a.Place.CompareTo(b.Place));
        foreach (var (_, name) in _talkers)
            if (!_talking.Contains(name)) _talking.Add(name);
    }

    string NicknameOf(int actor)
    {
        if (RoomService.Of(Runtime)?.Client.Players is { } players)
            for (var i = 0; i < players.Count; i++)
                if (players[i].ActorNumber == actor) return players[i].Nickname;
        return "Someone";
    }

    /// <summary>"ann is talking", "You and ann are talking", "You, ann and ben are talking".</summary>
    public static string Describe(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "",
        1 => names[0] + (names[0] == You ? " are talking" : " is talking"),
        _ => string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1] + " are talking",
    };
}
