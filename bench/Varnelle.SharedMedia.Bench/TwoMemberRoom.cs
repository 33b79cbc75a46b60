/*
 * Hosts a room server in this process and steps two devices against it from the calling thread.
 * The constructor is private, so a room comes from Open, which joins both devices, waits until
 * both are in the room, starts them, and then waits for the receiver's drawing manager. Those
 * waits, and a caller's own, go through Until, which steps both hosts between checks.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Drawing;
using Varnelle.Rooms.Server;

namespace Varnelle.SharedMedia.Bench;

/// <summary>A real room server on loopback with two isolated members in the room scene: one sends, one receives.</summary>
sealed class TwoMemberRoom : IDisposable
{
    readonly RoomServer _server;

    TwoMemberRoom(RoomServer server, Device sender, Device receiver)
    {
        _server = server;
        Sender = sender;
        Receiver = receiver;
    }

    public Device Sender { get; }
    public Device Receiver { get; }

    public static TwoMemberRoom Open()
    {
        var ticketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var tickets = new RoomTickets(ticketKey);
        var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = ticketKey }, NullLoggerFactory.Instance);
        // Port 0 leaves the choice to the system, so server.Port is read only once the server has
        // started.
        server.Start();
        var sender = Device.Join(server.Port, tickets, "ann", create: true);
        var receiver = Device.Join(server.Port, tickets, "ben", create: false);
        var room = new TwoMemberRoom(server, sender, receiver);
        room.Until(() => sender.Rooms.Client.Players.Count == 2 && receiver.Rooms.Client.InRoom);
        sender.Start();
        receiver.Start();
        room.Until(() => AR_Doodle_DrawingManager.Instance(receiver.Runtime)?.PaintObjectManagerInstance is not null);
        return room;
    }

    /// <summary>Steps both members until the condition holds.</summary>
    public void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is checked between steps, so a condition that never holds ends in an
            // exception after about 30 seconds.
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the room did not come together");
            Sender.Host.Frame();
            Receiver.Host.Frame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Receiver.Dispose();
        Sender.Dispose();
        _server.Dispose();
    }
}
