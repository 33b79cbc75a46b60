/*
 * Checks the room protocol's byte format without a network. Messages are encoded with a
 * WireWriter, decoded again and compared, while hand-built byte arrays show that broken input ends
 * in a WireFormatException with a telling reason. The remaining tests cover the check of call
 * arguments before sending and the handshake's refusal.
 */
using System.Numerics;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Tests;

public sealed class WireFormatTests
{
    /// <summary>
    /// The two SetRoomFlags cases leave one flag null each, so that "not given" must survive the
    /// trip as something other than false.
    /// </summary>
    public static TheoryData<ClientMessage> ClientMessages() =>
    [
        new SetNickname("ann ✓"),
        new JoinLobby(),
        new CreateRoom(" ", new RoomOptions(10, false, true, false)),
        new JoinRoom("room"),
        new LeaveRoom(),
        new SetRoomFlags(false, null),
        new SetRoomFlags(null, true),
        new Instantiate(100_001, "VoiceTemplate", new Vector3(1, 2, 3), new Quaternion(0, 0.5f, 0, 1), 3),
        new Destroy(7),
        new LoadScene("DuzadazizuMultiplayer"),
    ];

    /// <summary>
    /// The decoded message is a new object, so the comparison relies on messages being equal by
    /// value. A call carries an array of arguments and is therefore compared piece by piece in a
    /// test of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void Client_messages_read_back_as_written(ClientMessage message)
    {
        var writer = new WireWriter();
        message.Encode(writer);
        Assert.Equal(message, ClientMessage.Decode(writer.WrittenSpan));
    }

    [Fact]
    public void Calls_keep_their_argument_types_and_values()
    {
        object[] arguments = ["text", -5, 1.25f, true, new Vector3(float.MaxValue, -0f, 3), ""];
        var writer = new WireWriter();
        new SendCall(ViewId.Numbered(42), "setname", CallTarget.Others, arguments).Encode(writer);
        var read = Assert.IsType<SendCall>(ClientMessage.Decode(writer.WrittenSpan));
        Assert.Equal((ViewId.Numbered(42), "setname", CallTarget.Others), (read.View, read.Method, read.Target));
        Assert.Equal(arguments, read.Arguments);
        // The types are compared too, so that an argument coming back as another type with a
        // similar value is noticed.
        Assert.Equal(arguments.Select(a => a.GetType()), read.Arguments.Select(a => a.GetType()));
    }

    [Fact]
    public void Server_messages_with_lists_read_back_as_written()
    {
        var snapshot = new RoomSnapshot("r", 10, true, false, true, 2, 1, "scene", [new PlayerInfo(1, "ann"), new PlayerInfo(2, "bob")]);
        var writer = new WireWriter();
        new RoomJoined(true, snapshot).Encode(writer);
        var joined = Assert.IsType<RoomJoined>(ServerMessage.Decode(writer.WrittenSpan));
        // Record equality does not look inside a list, so both sides get an empty one here and the
        // players are compared element by element on the next line.
        Assert.Equal(snapshot with { Players = [] }, joined.Room with { Players = [] });
        Assert.Equal(snapshot.Players, joined.Room.Players);

        // The writer is used again; without the reset the second message would follow the bytes of
        // the first.
        writer.Reset();
        new PlayerLeft(3, 4, [300_001, 300_002]).Encode(writer);
        var left = Assert.IsType<PlayerLeft>(ServerMessage.Decode(writer.WrittenSpan));
        Assert.Equal([300_001, 300_002], left.RemovedViews);
    }

    /// <summary>
    /// Strings start with a two-byte length, low byte first: 5, 0 and a single letter promise five
    /// bytes and deliver one. In the oversized cases the promised bytes are all there (0xFF, 0x01
    /// is 511 and 0xE9, 0x03 is 1001), so it is the limit that refuses them and not a premature
    /// end. 0xC3 opens a two-byte UTF-8 character that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<byte[], string> MalformedClientMessages() => new()
    {
        { [], "ends early" },
        { [ServerMessage.CallArrivedKind, 0, 0, 0, 0], "Unknown client message kind" },
        { [ClientMessage.JoinLobbyKind, 0], "unexpected bytes" },
        { [ClientMessage.JoinRoomKind, 5, 0, (byte)'a'], "ends early" },
        { [ClientMessage.JoinRoomKind, 2, 0, 0xC3, 0x28], "not valid UTF-8" },
        { [ClientMessage.DestroyKind, 0, 0, 0, 0], "not positive" },
        { [ClientMessage.SetRoomFlagsKind, 1, 2, 0], "flag byte" },
        { [ClientMessage.CallKind, 0, 1, 0, (byte)'v', 1, 0, (byte)'m', 0, 33], "at most 32" },
        { [ClientMessage.CallKind, 0, 1, 0, (byte)'v', 1, 0, (byte)'m', 7, 0], "Unknown call target" },
        { [ClientMessage.CallKind, 0, 1, 0, (byte)'v', 1, 0, (byte)'m', 0, 1, 9], "unknown type tag" },
        { [ClientMessage.CallKind, 0, 0xFF, 0x01, .. new byte[511]], "longer than 128" },
        { [ClientMessage.CallKind, 0, 1, 0, (byte)'v', 0xFF, 0x00, .. new byte[255]], "longer than 64" },
        { [ClientMessage.VoiceKind, 1, 0, 0, 0, 0xE9, 0x03, .. new byte[1001]], "longer than 1000 bytes" },
    };

    [Theory]
    [MemberData(nameof(MalformedClientMessages))]
    public void Malformed_client_messages_are_refused_with_a_reason(byte[] data, string reason)
    {
        // Throws accepts this exact type only, so an index error from reading past the end would
        // fail the test.
        var error = Assert.Throws<WireFormatException>(() => ClientMessage.Decode(data));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Unsupported_argument_types_are_refused_before_sending()
    {
        // 1.0 is a double, which a call cannot carry, unlike the float further down. The 33
        // integers are each allowed, so only their number is at fault. The last line passes by not
        // throwing.
        Assert.Throws<ArgumentException>(() => CallArguments.Validate([1.0]));
        Assert.Throws<ArgumentException>(() => CallArguments.Validate([null]));
        Assert.Throws<ArgumentException>(() => CallArguments.Validate(Enumerable.Repeat<object?>(1, 33).ToArray()));
        CallArguments.Validate(["s", 1, 1f, false, Vector3.One]);
    }

    [Fact]
    public void A_refused_connection_carries_its_code_and_text()
    {
        var (code, text) = ConnectHandshake.DecodeRefusal(ConnectHandshake.EncodeRefusal(RoomFailure.GameVersionMismatch, "not 1.0"));
        Assert.Equal((RoomFailure.GameVersionMismatch, "not 1.0"), (code, text));
        // Bytes of another protocol must also end in a WireFormatException, not in some other
        // error.
        Assert.Throws<WireFormatException>(() => ConnectHandshake.DecodeRequest("HTTP/1.1"u8));
    }
}
