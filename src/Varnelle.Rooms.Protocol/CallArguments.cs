using System.Numerics;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// The typed arguments of a remote call: string, int, float, bool or a vector of three floats, each tagged on the
/// wire so the receiver gets exactly the types the sender passed.
/// </summary>
public static class CallArguments
{
    /// <summary>
    /// These values are the wire format itself: Write emits them and Read switches on them, so
    /// renumbering one makes peers built with the old number misread the argument.
    /// </summary>
    private const byte StringTag = 0;
    private const byte IntTag = 1;
    private const byte FloatTag = 2;
    private const byte BoolTag = 3;
    private const byte VectorTag = 4;

    /// <summary>
    /// Compares exact types, so an enum, a long or a nullable such as int? is not supported even
    /// where a conversion to int exists.
    /// </summary>
    public static bool IsSupported(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(bool) || type == typeof(Vector3);

    /// <summary>Throws <see cref="ArgumentException"/> for a null, an unsupported type, too many arguments or an overlong string.</summary>
    public static void Validate(IReadOnlyList<object?> arguments)
    {
        if (arguments.Count > ProtocolLimits.MaxArguments)
            throw new ArgumentException($"A remote call takes at most {ProtocolLimits.MaxArguments} arguments, not {arguments.Count}.");
        for (int i = 0; i < arguments.Count; i++)
        {
            switch (arguments[i])
            {
                // The next case accepts a string of any length, so this one has to stand first:
                // 8192 UTF-16 characters pass, 8193 throw.
                case string s when s.Length > ProtocolLimits.MaxStringArgumentLength:
                    throw new ArgumentException($"Argument {i} is a string longer than {ProtocolLimits.MaxStringArgumentLength} characters.");
                case string or int or float or bool or Vector3:
                    break;
                case null:
                    throw new ArgumentException($"Argument {i} is null; remote calls carry no nulls.");
                default:
                    throw new ArgumentException($"Argument {i} is a {arguments[i]!.GetType().Name}; remote calls carry string, int, float, bool or Vector3.");
            }
        }
    }

    public static void Write(WireWriter writer, IReadOnlyList<object> arguments)
    {
        writer.WriteByte((byte)arguments.Count);
        // Indexed rather than enumerated: the service relays tens of thousands of calls a second, and an enumerator each
        // is garbage that its collections pause it for.
        for (int i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            switch (argument)
            {
                case string s:
                    writer.WriteByte(StringTag);
                    writer.WriteString(s);
                    break;
                case int n:
                    writer.WriteByte(IntTag);
                    writer.WriteInt32(n);
                    break;
                case float f:
                    writer.WriteByte(FloatTag);
                    writer.WriteSingle(f);
                    break;
                case bool b:
                    writer.WriteByte(BoolTag);
                    writer.WriteBool(b);
                    break;
                case Vector3 v:
                    writer.WriteByte(VectorTag);
                    writer.WriteVector3(v);
                    break;
                default:
                    throw new ArgumentException($"A {argument.GetType().Name} cannot travel as a remote-call argument.");
            }
        }
    }

    public static object[] Read(ref WireReader reader)
    {
        int count = reader.ReadByte();
        // Checked before the array is allocated, so a count byte of 33 throws without any argument
        // being read.
        if (count > ProtocolLimits.MaxArguments)
            throw new WireFormatException($"A call carries {count} arguments; at most {ProtocolLimits.MaxArguments} are allowed.");
        if (count == 0)
            return [];
        var arguments = new object[count];
        for (int i = 0; i < count; i++)
        {
            // The tag alone decides how many bytes are consumed next, so an unknown tag must
            // throw: the start of the following argument could not be found.
            arguments[i] = reader.ReadByte() switch
            {
                StringTag => reader.ReadString(ProtocolLimits.MaxStringArgumentLength, "string argument"),
                IntTag => reader.ReadInt32(),
                FloatTag => reader.ReadSingle(),
                BoolTag => reader.ReadBool(),
                VectorTag => reader.ReadVector3(),
                var tag => throw new WireFormatException($"Argument {i} has the unknown type tag {tag}."),
            };
        }
        return arguments;
    }
}
