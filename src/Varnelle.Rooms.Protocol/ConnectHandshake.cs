namespace Varnelle.Rooms.Protocol;

/// <summary>What a client sends with its connection request, and what a refused client gets back.</summary>
public static class ConnectHandshake
{
    private static ReadOnlySpan<byte> Magic => "VRNL"u8;

    public static byte[] EncodeRequest(string gameVersion, string nickname)
    {
        var writer = new WireWriter();
        writer.WriteRaw(Magic);
        writer.WriteUInt16(ProtocolLimits.ProtocolVersion);
        writer.WriteString(gameVersion);
        writer.WriteString(nickname);
        return writer.ToArray();
    }

    /// <summary>Reads a connection request; a request of another protocol version yields that version and no names.</summary>
    public static (ushort ProtocolVersion, string GameVersion, string Nickname) DecodeRequest(ReadOnlySpan<byte> data)
    {
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new WireFormatException("The connection request is not one of this service.");
        var reader = new WireReader(data[Magic.Length..]);
        ushort version = reader.ReadUInt16();
        if (version != ProtocolLimits.ProtocolVersion)
            return (version, "", "");
        string gameVersion = reader.ReadString(ProtocolLimits.MaxGameVersionLength, "game version");
        string nickname = reader.ReadString(ProtocolLimits.MaxMessageBytes, "nickname");
        reader.ExpectEnd();
        return (version, gameVersion, nickname);
    }

    public static byte[] EncodeRefusal(RoomFailure code, string text)
    {
        var writer = new WireWriter();
        writer.WriteByte((byte)code);
        writer.WriteString(text.Length > ProtocolLimits.MaxFailureTextLength ? text[..ProtocolLimits.MaxFailureTextLength] : text);
        return writer.ToArray();
    }

    public static (RoomFailure Code, string Text) DecodeRefusal(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        var code = WireFields.ReadFailure(ref reader);
        string text = ServerMessage.ReadFailureText(ref reader);
        reader.ExpectEnd();
        return (code, text);
    }
}
