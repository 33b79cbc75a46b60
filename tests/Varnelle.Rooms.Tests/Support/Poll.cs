using System.Diagnostics;
using Varnelle.Rooms.Client;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>
/// Drives clients the way a frame loop does: poll each, then check, until the condition holds or time runs out. The
/// limit is generous: a pass takes milliseconds, and a loaded machine must not turn a slow reply into a failure.
/// </summary>
public static class Poll
{
    public static void Until(IEnumerable<RoomClient> clients, Func<bool> condition, string what, int timeoutMs = 30_000)
    {
        var list = clients.ToArray();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var client in list)
                client.Poll();
            if (condition())
                return;
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"Waited {timeoutMs} ms for {what}; the clients: {string.Join(", ", list.Select(Describe))}.");
            Thread.Sleep(1);
        }
    }

    private static string Describe(RoomClient client) =>
        $"{client.LocalPlayer.Nickname} {client.State}" + (client.InRoom ? $" seeing {string.Join(" ", client.Players.Select(p => p.ActorNumber))}" : "");

    public static void Until(RoomClient client, Func<bool> condition, string what, int timeoutMs = 30_000) =>
        Until([client], condition, what, timeoutMs);

    /// <summary>Polls for a while so that anything in flight would have arrived; for checks that something did NOT happen.</summary>
    public static void For(IEnumerable<RoomClient> clients, int milliseconds)
    {
        var list = clients.ToArray();
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            foreach (var client in list)
                client.Poll();
            Thread.Sleep(1);
        }
    }
}
