using System.Diagnostics;
using Varnelle.Rooms.Client;
using Varnelle.Testing;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>
/// Drives clients the way a frame loop does: poll each, then check, until the condition holds or time runs out. The
/// limit is generous: a pass takes milliseconds, and a loaded machine must not turn a slow reply into a failure.
/// </summary>
public static class Poll
{
    /// <param name="steps">Polls before the wait fails, a millisecond or more apart.</param>
    public static void Until(IEnumerable<RoomClient> clients, Func<bool> condition, string what, int steps = FrameWait.Steps)
    {
        var list = clients.ToArray();
        FrameWait.Until(() => PollAll(list), condition, what, steps, () => "the clients: " + Describe(list));
    }

    private static void PollAll(RoomClient[] clients)
    {
        foreach (var client in clients)
            client.Poll();
    }

    public static string Describe(IEnumerable<RoomClient> clients) => string.Join(", ", clients.Select(Describe));

    private static string Describe(RoomClient client) =>
        $"{client.LocalPlayer.Nickname} {client.State}" + (client.InRoom ? $" seeing {string.Join(" ", client.Players.Select(p => p.ActorNumber))}" : "");

    public static void Until(RoomClient client, Func<bool> condition, string what, int steps = FrameWait.Steps) => Until([client], condition, what, steps);

    /// <summary>Polls for a while so that anything in flight would have arrived; for checks that something did NOT happen.</summary>
    public static void For(IEnumerable<RoomClient> clients, int milliseconds)
    {
        var list = clients.ToArray();
        var clock = Stopwatch.StartNew();
        FrameWait.Until(() => PollAll(list), () => clock.ElapsedMilliseconds >= milliseconds, "the time to pass");
    }
}
