namespace Varnelle.Tests.EndToEnd;

/// <summary>Script steps a logged-in window runs to get into a shared drawing scene: make a room and start it, or join one.</summary>
static class RoomScripts
{
    /// <summary>Makes the room, waits for <paramref name="members"/> in it and starts the shared scene.</summary>
    /// <param name="lateJoin">Ticks "Let others join after the start" first.</param>
    public static string MakeAndStart(string room, int members = 2, bool lateJoin = false) => $"""

        {(lateJoin ? "tap LateJoinToggle" : "")}
        tap RoomNameField
        type "{room}"
        tap CreateRoomButton
        wait until room {room} {members} timeout 120s
        tap StartButton
        wait until scene DuzadazizuMultiplayer timeout 60s

        """;

    /// <summary>Joins the room from the lobby's list and waits until the room's maker has started the scene.</summary>
    public static string Join(string room) => $"""

        wait until room {room} timeout 120s
        tap RoomListButton
        wait 3 frames
        tap "Join {room}"
        wait until scene DuzadazizuMultiplayer timeout 120s

        """;
}
