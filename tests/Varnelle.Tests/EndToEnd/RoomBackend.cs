using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Server;
using Varnelle.Server.Tests;
using Varnelle.Server.Tickets;

namespace Varnelle.Tests.EndToEnd;

/// <summary>
/// The back end on loopback with a room service beside it that takes the back end's tickets, as one server
/// process has them; windows reach the rooms through the setting <see cref="RoomsSetting"/>.
/// </summary>
sealed class RoomBackend : IAsyncDisposable
{
    RoomBackend(LoopbackServer server, RoomServer rooms)
    {
        Server = server;
        Rooms = rooms;
    }

    public LoopbackServer Server { get; }
    public RoomServer Rooms { get; }
    /// <summary>The value of VARNELLE_Rooms for the windows.</summary>
    public string RoomsSetting => $"127.0.0.1:{Rooms.Port}";

    /// <summary>
    /// Signs the users up in parallel, each through a window of the real program that <paramref name="run"/> starts
    /// (user index, script) with the sign-up script, and answers each user's log-in script, with the mailed code.
    /// </summary>
    public async Task<string[]> SignUpAsync(TempFolder dir, IReadOnlyList<(string Name, string Email)> users, Func<int, string, ProgramRun> run)
    {
        const string password = "long enough secret";
        var signUps = users.Select((u, i) => Task.Run(() => run(i, dir.Write(u.Name + "-signup.txt", AccountScripts.SignUp(u.Name, u.Email, password))))).ToArray();
        foreach (var s in await Task.WhenAll(signUps)) Assert.True(s.ExitCode == 0, s.ToString());
        var codes = await Task.WhenAll(users.Select(u => Server.ReadCodeAsync(u.Email, "verification")));
        return users.Select((u, i) => AccountScripts.LogIn(u.Name, u.Email, password, codes[i])).ToArray();
    }

    /// <summary>Windows of the real program for <paramref name="users"/> on this back end (see <see cref="RoomWindows"/>).</summary>
    public RoomWindows Windows(TempFolder dir, params string[] users) => new(this, dir, users, null);

    /// <summary>As <see cref="Windows(TempFolder, string[])"/>, each user's window with more settings of its own.</summary>
    public RoomWindows Windows(TempFolder dir, string[] users, Func<int, IDictionary<string, string?>> environmentOf) => new(this, dir, users, environmentOf);

    public static async Task<RoomBackend> StartAsync()
    {
        var server = await LoopbackServer.StartAsync();
        var key = server.Services.GetRequiredService<RoomAccess>().Key;
        var rooms = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = key }, NullLoggerFactory.Instance);
        rooms.Start();
        return new RoomBackend(server, rooms);
    }

    public async ValueTask DisposeAsync()
    {
        Rooms.Dispose();
        await Server.DisposeAsync();
    }
}
