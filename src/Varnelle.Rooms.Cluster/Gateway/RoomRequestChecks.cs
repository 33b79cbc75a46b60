/*
 * Turns a room request's name, options or failure code into text for a person, with null from a
 * check meaning that the value passes.
 */
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>The checks and refusal texts of lobby requests.</summary>
internal static class RoomRequestChecks
{
    /// <summary>
    /// Length counts UTF-16 units, so an emoji outside the basic plane uses two; a name of only
    /// spaces passes.
    /// </summary>
    public static string? RoomNameProblem(string name) => name.Length switch
    {
        0 => "A room needs a name.",
        > ProtocolLimits.MaxRoomNameLength => $"A room name has at most {ProtocolLimits.MaxRoomNameLength} characters, not {name.Length}.",
        _ => null,
    };

    public static string? OptionsProblem(RoomOptions options) =>
        options.MaxPlayers is < 1 or > ProtocolLimits.MaxPlayersPerRoom
            ? $"A room holds 1 to {ProtocolLimits.MaxPlayersPerRoom} players, not {options.MaxPlayers}."
            : null;

    public static string RefusalText(RoomFailure code, string name) => code switch
    {
        RoomFailure.RoomNameTaken => $"A room named \"{name}\" exists already.",
        RoomFailure.RoomNotFound => $"No room is named \"{name}\".",
        RoomFailure.RoomFull => $"Room \"{name}\" is full.",
        RoomFailure.RoomClosed => $"Room \"{name}\" is closed.",
        _ => $"Room \"{name}\" refused the request ({code}).",
    };

    /// <summary>
    /// Cuts by length alone: 40 characters come back unchanged, while 41 become 43, the first 40
    /// and three dots.
    /// </summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
