/*
 * Turns the fields that several messages share into bytes and back, holding no state between
 * calls. The read methods take the WireReader by ref, because each one moves its position on to
 * the next field; fields must therefore be read in the order they were written. A value outside
 * its range raises WireFormatException, so message code receives only numbers and codes that
 * passed these checks.
 */
namespace Varnelle.Rooms.Protocol;

/// <summary>Encodings of the composite fields several messages share.</summary>
internal static class WireFields
{
    /// <summary>
    /// Leads a view identity and tells ReadView whether a string or a 32-bit number follows, so
    /// both ends must agree on these values.
    /// </summary>
    private const byte NamedView = 0;
    private const byte NumberedView = 1;

    public static void WriteView(WireWriter writer, ViewId view)
    {
        if (view.Name is { } name)
        {
            writer.WriteByte(NamedView);
            writer.WriteString(name);
        }
        else
        {
            writer.WriteByte(NumberedView);
            writer.WriteInt32(view.Number);
        }
    }

    public static ViewId ReadView(ref WireReader reader)
    {
        switch (reader.ReadByte())
        {
            case NamedView:
                return ViewId.Named(reader.ReadString(ProtocolLimits.MaxViewNameLength, "view name"));
            case NumberedView:
                int number = reader.ReadInt32();
                // Checked here because ViewId.Numbered would throw ArgumentOutOfRangeException,
                // not the WireFormatException that marks a malformed message.
                if (number <= 0)
                    throw new WireFormatException($"View number {number} is not positive.");
                return ViewId.Numbered(number);
            default:
                throw new WireFormatException("Unknown kind of view identity.");
        }
    }

    public static int ReadViewNumber(ref WireReader reader)
    {
        int number = reader.ReadInt32();
        if (number <= 0)
            throw new WireFormatException($"View number {number} is not positive.");
        return number;
    }

    public static int ReadActor(ref WireReader reader)
    {
        int actor = reader.ReadInt32();
        // Zero passes, unlike for view numbers: PlayerLeft sends 0 as its new master when the
        // master has not changed.
        if (actor < 0)
            throw new WireFormatException($"Actor number {actor} is negative.");
        return actor;
    }

    public static CallTarget ReadTarget(ref WireReader reader) => reader.ReadByte() switch
    {
        0 => CallTarget.All,
        1 => CallTarget.Others,
        var other => throw new WireFormatException($"Unknown call target {other}."),
    };

    public static RoomFailure ReadFailure(ref WireReader reader)
    {
        byte code = reader.ReadByte();
        // The cast alone accepts any byte, so an undefined code has to be refused explicitly.
        return Enum.IsDefined((RoomFailure)code) ? (RoomFailure)code : throw new WireFormatException($"Unknown failure code {code}.");
    }

    /// <summary>Marks the optional sequence number after a call's arguments, so that stray bytes there stay malformed.</summary>
    private const byte SequenceMark = 0x53;

    /// <summary>A call's optional sequence number: nothing when 0, else a mark and the number.</summary>
    public static void WriteSequence(WireWriter writer, int sequence)
    {
        if (sequence <= 0)
            return;
        writer.WriteByte(SequenceMark);
        writer.WriteInt32(sequence);
    }

    public static int ReadSequence(ref WireReader reader)
    {
        // Absence is recognised by the message ending here, so the sequence must stay the last
        // field.
        if (reader.Remaining == 0)
            return 0;
        // One mark byte plus a four-byte number makes 5; sequence 7 arrives as 53 07 00 00 00 in
        // hex.
        if (reader.Remaining != 5 || reader.ReadByte() != SequenceMark)
            throw new WireFormatException("Unexpected bytes after a call's arguments.");
        int sequence = reader.ReadInt32();
        return sequence > 0 ? sequence : throw new WireFormatException($"The call sequence {sequence} is not positive.");
    }
}
