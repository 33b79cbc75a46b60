namespace Varnelle.Rooms.Protocol;

/// <summary>Who receives a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every member of the room, the sender included (its copy comes back through the server).</summary>
    All = 0,

    /// <summary>Every member except the sender.</summary>
    Others = 1,
}
