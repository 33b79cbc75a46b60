/*
 * Turns lobby rules into text: the Problem methods return null when the input passes and otherwise
 * the sentence saying why not, while the others only word a refusal the caller has already decided
 * on. Nothing here keeps state.
 */
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>The checks of lobby requests and their refusal texts, the same wherever the rooms are held.</summary>
public static class LobbyChecks
{
    public static string? NicknameProblem(string nickname) => ConnectionAdmission.NicknameProblem(nickname);

    /// <summary>The nickname is the ticket's user name, so no member can pass for another.</summary>
    public static string? RenameProblem(string user, string nickname) =>
        nickname == user ? null : $"A nickname is the user name of the login, \"{user}\".";

    /// <summary>
    /// Empty is tested here because WireText.Problem lets it through: length 0 exceeds no limit and
    /// its loop never runs.
    /// </summary>
    public static string? RoomNameProblem(string name) =>
        name.Length == 0 ? "A room needs a name." : WireText.Problem(name, ProtocolLimits.MaxRoomNameLength, "room name");

    /// <summary>
    /// Both bounds are allowed: 1 and MaxPlayersPerRoom pass, 0 and negative counts do not.
    /// </summary>
    public static string? OptionsProblem(RoomOptions options) =>
        options.MaxPlayers is < 1 or > ProtocolLimits.MaxPlayersPerRoom
            ? $"A room holds 1 to {ProtocolLimits.MaxPlayersPerRoom} players, not {options.MaxPlayers}."
            : null;

    public static string AlreadyInRoom(string room) => $"Already in room \"{Shorten(room)}\".";

    public static string NameTaken(string name) => $"A room named \"{name}\" exists already.";

    public static string NotFound(string name) => $"No room is named \"{name}\".";

    public static string MovedOn(string name) => $"Room \"{name}\" has ended: everybody left it.";

    /// <summary>
    /// The last arm gives a failure without its own wording a general sentence; without it the
    /// switch would throw.
    /// </summary>
    public static string JoinRefused(RoomFailure failure, string name) => failure switch
    {
        RoomFailure.RoomFull => $"Room \"{name}\" is full.",
        RoomFailure.RoomClosed => $"Room \"{name}\" is closed.",
        RoomFailure.RoomNameTaken => NameTaken(name),
        RoomFailure.RoomNotFound => NotFound(name),
        RoomFailure.Removed => Room.Removed(name),
        _ => $"Room \"{name}\" refused the join.",
    };

    /// <summary>
    /// Text of 40 characters stays whole; 41 become 43, the first 40 and three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
