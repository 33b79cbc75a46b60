using System.Security.Cryptography;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// How a client becomes a session. First a hello, answered with a cookie that only a client at that address and
/// port receives (so a request from a forged address is recognised before any state is kept); then the connection
/// request, carrying the cookie, the ticket and a tag under the session secret that proves the sender holds it.
/// A refused client gets a reason back.
/// </summary>
public static class ConnectHandshake
{
    public const int CookieBytes = 20;
    public const int RequestTagBytes = 16;
    public const int MaxTicketBytes = 512;

    /// <summary>A hello is padded to this size, more than its answer, so the service can never be used to amplify a flood.</summary>
    public const int HelloBytes = 64;

    private static ReadOnlySpan<byte> Magic => "VRNL"u8;
    private static ReadOnlySpan<byte> HelloMagic => "VRNH"u8;
    private static ReadOnlySpan<byte> CookieMagic => "VRNC"u8;

    public static byte[] EncodeHello()
    {
        var hello = new byte[HelloBytes];
        HelloMagic.CopyTo(hello);
        return hello;
    }

    public static bool IsHello(ReadOnlySpan<byte> data) => data.Length == HelloBytes && data.StartsWith(HelloMagic);

    public static byte[] EncodeCookie(ReadOnlySpan<byte> cookie) => [.. CookieMagic, .. cookie];

    /// <summary>The cookie inside a cookie datagram, or null when the datagram is not one.</summary>
    public static byte[]? DecodeCookie(ReadOnlySpan<byte> data) =>
        data.Length == CookieMagic.Length + CookieBytes && data.StartsWith(CookieMagic) ? data[CookieMagic.Length..].ToArray() : null;

    public static byte[] EncodeRequest(string gameVersion, ReadOnlySpan<byte> cookie, ReadOnlySpan<byte> ticket, ReadOnlySpan<byte> secret)
    {
        var writer = new WireWriter();
        writer.WriteRaw(Magic);
        writer.WriteUInt16(ProtocolLimits.ProtocolVersion);
        writer.WriteString(gameVersion);
        writer.WriteBytes(cookie);
        writer.WriteBytes(ticket);
        Span<byte> tag = stackalloc byte[32];
        HMACSHA256.HashData(secret, writer.WrittenSpan, tag);
        writer.WriteRaw(tag[..RequestTagBytes]);
        return writer.ToArray();
    }

    /// <summary>A connection request as read, before anything in it is trusted.</summary>
    public readonly ref struct Request
    {
        public ushort ProtocolVersion { get; init; }
        public string GameVersion { get; init; }
        public ReadOnlySpan<byte> Cookie { get; init; }
        public ReadOnlySpan<byte> Ticket { get; init; }
        /// <summary>Everything the tag covers.</summary>
        public ReadOnlySpan<byte> Signed { get; init; }
        public ReadOnlySpan<byte> Tag { get; init; }

        /// <summary>True when the request was made by a holder of <paramref name="secret"/>.</summary>
        public bool IsSignedWith(ReadOnlySpan<byte> secret)
        {
            Span<byte> expected = stackalloc byte[32];
            HMACSHA256.HashData(secret, Signed, expected);
            return CryptographicOperations.FixedTimeEquals(expected[..RequestTagBytes], Tag);
        }
    }

    /// <summary>Reads a connection request; a request of another protocol version yields only that version.</summary>
    public static Request DecodeRequest(ReadOnlySpan<byte> data)
    {
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new WireFormatException("The connection request is not one of this service.");
        var reader = new WireReader(data[Magic.Length..]);
        ushort version = reader.ReadUInt16();
        if (version != ProtocolLimits.ProtocolVersion)
            return new Request { ProtocolVersion = version, GameVersion = "" };
        string gameVersion = reader.ReadString(ProtocolLimits.MaxGameVersionLength, "game version");
        var cookie = reader.ReadBytes(CookieBytes, "cookie");
        var ticket = reader.ReadBytes(MaxTicketBytes, "ticket");
        if (reader.Remaining != RequestTagBytes)
            throw new WireFormatException("The connection request's tag is missing or followed by more bytes.");
        int signedLength = data.Length - RequestTagBytes;
        return new Request
        {
            ProtocolVersion = version, GameVersion = gameVersion, Cookie = cookie, Ticket = ticket,
            Signed = data[..signedLength], Tag = data[signedLength..],
        };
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
