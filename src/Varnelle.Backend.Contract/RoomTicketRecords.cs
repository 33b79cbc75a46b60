namespace Varnelle.Backend.Contract;

/// <summary>Body of the room ticket request: the login's room token.</summary>
public sealed class RoomTicketRequest
{
    public string room_token = "";
}

/// <summary>Answer to the room ticket request: a ticket of the room service for the user it names, with the secret that seals its datagrams.</summary>
public sealed class RoomTicketResponse
{
    public string success = "";
    public RoomTicketData data = new();
    public string msg = "";
}

public sealed class RoomTicketData
{
    public string username = "";
    public string ticket = "";
    public string secret = "";
}
