using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Platform.Rooms;

/// <summary>
/// One remote call as its sender and its receivers both know it: the wire name, the arguments' types in
/// order and what each argument must be for a receiver to take the call. The typed subclasses
/// (<see cref="DeclaredCall"/>, <see cref="DeclaredCall{T1}"/> and so on) give the sender a <c>Send</c> that takes exactly those
/// types; <see cref="RoomService"/> checks an arriving call against its declaration before any receiver
/// sees it, so receivers only handle what passed.
/// </summary>
public abstract class CallDeclaration
{
    readonly CallArgument[] _arguments;

    private protected CallDeclaration(string name, params CallArgument[] arguments)
    {
        Name = name;
        _arguments = arguments;
    }

    /// <summary>The name on the wire, which is also the receiving methods' name.</summary>
    public string Name { get; }
    public IReadOnlyList<CallArgument> Arguments => _arguments;
    public IEnumerable<Type> ArgumentTypes => _arguments.Select(a => a.Type);

    /// <summary>Why an arriving call with these arguments from <paramref name="sender"/> is refused, or null when it may be handled.</summary>
    public string? Problem(IReadOnlyList<object> arguments, RoomPlayer? sender)
    {
        if (sender is null) return "the sender is no member of the room";
        if (arguments.Count != _arguments.Length || !arguments.Select(a => a.GetType()).SequenceEqual(ArgumentTypes))
            return $"it takes ({string.Join(", ", ArgumentTypes.Select(t => t.Name))}), not ({string.Join(", ", arguments.Select(a => a.GetType().Name))})";
        for (int i = 0; i < _arguments.Length; i++)
        {
            if (!_arguments[i].Accepts(arguments[i], sender))
                return $"its {_arguments[i].Name} is not {_arguments[i].Rule}";
        }
        return null;
    }

    private protected bool SendArguments(NetworkView? view, CallTarget target, object[] arguments) =>
        view?.SendUndeclared(Name, target, arguments) ?? false;

    public override string ToString() => Name;
}

/// <summary>An argument of a declared call: its name in log lines, its type and, if any, the rule its values keep.</summary>
public abstract class CallArgument(string name, Type type, string rule)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    /// <summary>What a value must be, as a log line says it ("a position within reach").</summary>
    public string Rule { get; } = rule;

    internal abstract bool Accepts(object value, RoomPlayer sender);
}

/// <summary>An argument of type <typeparamref name="T"/>; <paramref name="check"/> may look at the call's sender (its names carry its prefix).</summary>
public sealed class CallArgument<T>(string name, Func<T, RoomPlayer, bool>? check = null, string rule = "") : CallArgument(name, typeof(T), rule)
    where T : notnull
{
    public CallArgument(string name, Func<T, bool> check, string rule) : this(name, (v, _) => check(v), rule) { }

    internal override bool Accepts(object value, RoomPlayer sender) => check is null || check((T)value, sender);

    /// <summary>Any value of the type.</summary>
    public static implicit operator CallArgument<T>(string name) => new(name);
}
