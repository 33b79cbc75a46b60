using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Multiplayer;

/// <summary>Shows who is talking now, by name ("You" for this device), while anyone is.</summary>
public sealed class TalkingIndicator : Component
{
    public SceneObject? Panel;
    public UiText? Names;
    string _shown = "";

    protected override void Update()
    {
        var text = Describe(Talking());
        if (text == _shown) return;
        _shown = text;
        if (Names is not null) Names.Text = text;
        Panel?.SetActive(text.Length > 0);
    }

    List<string> Talking()
    {
        var names = new List<string>();
        if (InEditor.Instance(Runtime) is not { } voices) return names;
        var players = RoomService.Of(Runtime)?.Client.Players;
        foreach (var voice in voices.Voices)
        {
            if (!voice.IsTalking) continue;
            var name = voice.IsMine ? "You" : players?.FirstOrDefault(p => p.ActorNumber == voice.OwnerActor)?.Nickname ?? "Someone";
            if (!names.Contains(name)) names.Add(name);
        }
        return names;
    }

    /// <summary>"ann is talking", "You and ann are talking", "You, ann and ben are talking".</summary>
    public static string Describe(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "",
        1 => names[0] + (names[0] == "You" ? " are talking" : " is talking"),
        _ => string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1] + " are talking",
    };
}
