using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Varnelle.Rooms.Client;

/// <summary>
/// Delivers an arriving remote call to the components of its view: on each target, the instance method of the
/// call's name that carries <see cref="RemoteCallableAttribute"/> and whose parameter types equal the arguments'
/// types exactly is invoked. Anything else (no such method, not remotely callable, other types, a handler that
/// throws) is logged and changes nothing.
/// </summary>
public sealed partial class RemoteCallDispatcher(ILogger? logger = null)
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    // What a type offers under a name, looked up once: a latecomer's catch-up dispatches thousands of calls a frame.
    private static readonly ConcurrentDictionary<(Type, string), Candidates> MethodsByName = new();
    private readonly ILogger _logger = logger ?? NullLogger.Instance;

    /// <summary>Returns how many methods were invoked.</summary>
    public int Dispatch(IEnumerable<object> targets, RemoteCall call) => Dispatch(targets, call.Method, call.Arguments, call.View.ToString());

    public int Dispatch(IEnumerable<object> targets, string method, IReadOnlyList<object> arguments, string viewName = "the view")
    {
        int invoked = 0;
        bool nameFound = false;
        foreach (var target in targets)
        {
            var candidates = MethodsByName.GetOrAdd((target.GetType(), method), static key => FindMethods(key.Item1, key.Item2));
            if (!candidates.NameFound)
                continue;
            nameFound = true;
            MethodInfo? chosen = null;
            foreach (var (m, parameters) in candidates.Callable)
            {
                if (Matches(parameters, arguments))
                {
                    chosen = m;
                    break;
                }
            }
            if (chosen is null)
            {
                if (candidates.Callable.Length > 0)
                    LogTypeMismatch(method, target.GetType().Name, Describe(arguments));
                else
                    LogNotCallable(method, target.GetType().Name);
                continue;
            }
            try
            {
                chosen.Invoke(target, arguments is object[] array ? array : arguments.ToArray());
                invoked++;
            }
            catch (TargetInvocationException e)
            {
                LogHandlerFault(e.InnerException ?? e, method, target.GetType().Name);
            }
        }
        if (!nameFound)
            LogUnknownMethod(method, viewName);
        return invoked;
    }

    /// <param name="NameFound">Whether the type has an instance method of the name at all.</param>
    /// <param name="Callable">Those of them marked remotely callable, with their parameter types.</param>
    private sealed record Candidates(bool NameFound, (MethodInfo Method, Type[] Parameters)[] Callable);

    private static Candidates FindMethods(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceMethods | BindingFlags.DeclaredOnly))
            {
                // An override is found on the derived type already; its base declaration adds nothing.
                if (m.Name == name && !m.IsGenericMethodDefinition && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
            }
        }
        var callable = found
            .Where(m => m.IsDefined(typeof(RemoteCallableAttribute), inherit: true))
            .Select(m => (m, m.GetParameters().Select(p => p.ParameterType).ToArray()))
            .ToArray();
        return new Candidates(found.Count > 0, callable);
    }

    private static bool Matches(Type[] parameters, IReadOnlyList<object> arguments)
    {
        if (parameters.Length != arguments.Count)
            return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i] != arguments[i].GetType())
                return false;
        }
        return true;
    }

    private static string Describe(IReadOnlyList<object> arguments) => string.Join(", ", arguments.Select(a => a.GetType().Name));

    [LoggerMessage(LogLevel.Warning, "Remote call '{Method}' for {View}: no component has a method of that name")]
    private partial void LogUnknownMethod(string method, string view);

    [LoggerMessage(LogLevel.Warning, "Remote call '{Method}' on {Type}: the method is not marked remotely callable")]
    private partial void LogNotCallable(string method, string type);

    [LoggerMessage(LogLevel.Warning, "Remote call '{Method}' on {Type}: no overload takes ({Arguments})")]
    private partial void LogTypeMismatch(string method, string type, string arguments);

    [LoggerMessage(LogLevel.Error, "Remote call '{Method}' on {Type} failed")]
    private partial void LogHandlerFault(Exception exception, string method, string type);
}
