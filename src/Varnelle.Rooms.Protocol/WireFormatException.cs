namespace Varnelle.Rooms.Protocol;

/// <summary>A message that does not follow the wire format or breaks one of its bounds.</summary>
public sealed class WireFormatException(string message) : Exception(message);
