namespace Varnelle.Rooms.Protocol;

/// <summary>
/// What a client joins with: the ticket the back end issued to a logged-in user (opaque to the client, it names the
/// user and expires soon), and the session secret that came with it over the back end's own connection. The secret
/// never travels to the room service: it keys the seal on every datagram of the session.
/// </summary>
public sealed record RoomCredentials(string User, byte[] Ticket, byte[] Secret);
