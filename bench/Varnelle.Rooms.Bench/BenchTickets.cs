using System.Security.Cryptography;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// The run's ticket key, made by the first process and inherited by the server and worker processes it starts, so
/// each member connects with a ticket of its own, as a logged-in user does.
/// </summary>
internal static class BenchTickets
{
    private const string Variable = "VARNELLE_BENCH_TICKET_KEY";

    public static byte[] Key { get; } = LoadOrMake();

    public static RoomCredentials For(string user) => new RoomTickets(Key).Issue(user, DateTimeOffset.UtcNow.AddHours(1));

    private static byte[] LoadOrMake()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } inherited)
            return Convert.FromBase64String(inherited);
        var key = RandomNumberGenerator.GetBytes(32);
        Environment.SetEnvironmentVariable(Variable, Convert.ToBase64String(key));
        return key;
    }
}
