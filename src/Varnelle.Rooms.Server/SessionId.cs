namespace Varnelle.Rooms.Server;

/// <summary>One client connection, unique for the life of the service; what rooms address their members by.</summary>
public readonly record struct SessionId(long Value)
{
    public override string ToString() => $"session {Value}";
}
