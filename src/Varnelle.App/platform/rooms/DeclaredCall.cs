// A declared remote call's typed form, one class per number of arguments, so that the compiler checks
// each sender's arguments against the declaration.

using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Platform.Rooms;

/// <summary>A call without arguments.</summary>
public sealed class DeclaredCall(string name) : CallDeclaration(name)
{
    /// <summary>
    /// A null view gives false instead of throwing, and so does a runtime without a room service.
    /// The empty array still matters on arrival, where Problem refuses this call if it carries even
    /// one argument.
    /// </summary>
    public bool Send(NetworkView? view, CallTarget target) => SendArguments(view, target, []);
}

/// <summary>
/// A bare string passed as a1 converts to an argument of that name without a rule, so any T1 value
/// passes. The notnull constraint matters because Problem calls GetType on each arriving value.
/// </summary>
public sealed class DeclaredCall<T1>(string name, CallArgument<T1> a1) : CallDeclaration(name, a1)
    where T1 : notnull
{
    /// <summary>
    /// The brackets do not spread v1, so a value that is itself an array still travels as one
    /// argument.
    /// </summary>
    public bool Send(NetworkView? view, CallTarget target, T1 v1) => SendArguments(view, target, [v1]);
}

public sealed class DeclaredCall<T1, T2>(string name, CallArgument<T1> a1, CallArgument<T2> a2) : CallDeclaration(name, a1, a2)
    where T1 : notnull where T2 : notnull
{
    /// <summary>
    /// Values convert to the declared types before they are boxed: with T2 as float, passing 1
    /// sends a Single. The same 1 given straight to SendUndeclared would go out as Int32 and be
    /// refused, since Problem compares exact runtime types.
    /// </summary>
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2) => SendArguments(view, target, [v1, v2]);
}

/// <summary>
/// Only the name travels, not the number of type parameters, and a receiver looks the declaration
/// up by that name alone. Two declarations that differ just in their argument count therefore need
/// different names.
/// </summary>
public sealed class DeclaredCall<T1, T2, T3>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3) : CallDeclaration(name, a1, a2, a3)
    where T1 : notnull where T2 : notnull where T3 : notnull
{
    /// <summary>
    /// If a DeclaredCall of int, string and float arrives with only the first two, the count 2
    /// differs from 3 and the reason reads "it takes (Int32, String, Single), not (Int32, String)".
    /// </summary>
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3) => SendArguments(view, target, [v1, v2, v3]);
}

public sealed class DeclaredCall<T1, T2, T3, T4>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4) : CallDeclaration(name, a1, a2, a3, a4)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull
{
    /// <summary>
    /// The order here must match the order given to the base constructor. Swapping two values of
    /// the same type would still compile and pass the type check, but each would meet the other's
    /// rule.
    /// </summary>
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4) => SendArguments(view, target, [v1, v2, v3, v4]);
}

public sealed class DeclaredCall<T1, T2, T3, T4, T5>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4, CallArgument<T5> a5) : CallDeclaration(name, a1, a2, a3, a4, a5)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull
{
    /// <summary>
    /// The arguments' rules are not run here. A value that breaks its rule is still sent, and each
    /// receiver drops the call when it checks it.
    /// </summary>
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5) => SendArguments(view, target, [v1, v2, v3, v4, v5]);
}

/// <summary>
/// Rules are tried from a1 onwards and the first failure is the one reported: if a2 and a5 both
/// fail, the log line names only a2.
/// </summary>
public sealed class DeclaredCall<T1, T2, T3, T4, T5, T6>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4, CallArgument<T5> a5, CallArgument<T6> a6) : CallDeclaration(name, a1, a2, a3, a4, a5, a6)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull where T6 : notnull
{
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6) => SendArguments(view, target, [v1, v2, v3, v4, v5, v6]);
}

public sealed class DeclaredCall<T1, T2, T3, T4, T5, T6, T7>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4, CallArgument<T5> a5, CallArgument<T6> a6, CallArgument<T7> a7) : CallDeclaration(name, a1, a2, a3, a4, a5, a6, a7)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull where T6 : notnull where T7 : notnull
{
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6, T7 v7) => SendArguments(view, target, [v1, v2, v3, v4, v5, v6, v7]);
}

/// <summary>
/// The argument descriptions go only to the base constructor, which keeps them in one array in this
/// order.
/// </summary>
public sealed class DeclaredCall<T1, T2, T3, T4, T5, T6, T7, T8>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4, CallArgument<T5> a5, CallArgument<T6> a6, CallArgument<T7> a7, CallArgument<T8> a8) : CallDeclaration(name, a1, a2, a3, a4, a5, a6, a7, a8)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull where T6 : notnull where T7 : notnull where T8 : notnull
{
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6, T7 v7, T8 v8) => SendArguments(view, target, [v1, v2, v3, v4, v5, v6, v7, v8]);
}

public sealed class DeclaredCall<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4, CallArgument<T5> a5, CallArgument<T6> a6, CallArgument<T7> a7, CallArgument<T8> a8, CallArgument<T9> a9) : CallDeclaration(name, a1, a2, a3, a4, a5, a6, a7, a8, a9)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull where T6 : notnull where T7 : notnull where T8 : notnull where T9 : notnull
{
    /// <summary>
    /// Nothing about a call is stored in the declaration, so one instance can serve any number of
    /// sends and views.
    /// </summary>
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6, T7 v7, T8 v8, T9 v9) => SendArguments(view, target, [v1, v2, v3, v4, v5, v6, v7, v8, v9]);
}

public sealed class DeclaredCall<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4, CallArgument<T5> a5, CallArgument<T6> a6, CallArgument<T7> a7, CallArgument<T8> a8, CallArgument<T9> a9, CallArgument<T10> a10) : CallDeclaration(name, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull where T6 : notnull where T7 : notnull where T8 : notnull where T9 : notnull where T10 : notnull
{
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6, T7 v7, T8 v8, T9 v9, T10 v10) => SendArguments(view, target, [v1, v2, v3, v4, v5, v6, v7, v8, v9, v10]);
}

/// <summary>
/// A call with more arguments needs another class of this shape, with its type parameters,
/// constraints, base arguments and Send values all extended together.
/// </summary>
public sealed class DeclaredCall<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(string name, CallArgument<T1> a1, CallArgument<T2> a2, CallArgument<T3> a3, CallArgument<T4> a4, CallArgument<T5> a5, CallArgument<T6> a6, CallArgument<T7> a7, CallArgument<T8> a8, CallArgument<T9> a9, CallArgument<T10> a10, CallArgument<T11> a11) : CallDeclaration(name, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11)
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull where T6 : notnull where T7 : notnull where T8 : notnull where T9 : notnull where T10 : notnull where T11 : notnull
{
    public bool Send(NetworkView? view, CallTarget target, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6, T7 v7, T8 v8, T9 v9, T10 v10, T11 v11) => SendArguments(view, target, [v1, v2, v3, v4, v5, v6, v7, v8, v9, v10, v11]);
}
