using System.Reflection;
using System.Text.RegularExpressions;
using Varnelle.App.Multiplayer;
using Varnelle.Rooms.Client;

namespace Varnelle.App.Tests.Rooms;

/// <summary>
/// Every remote call is declared once and received as declared: a call that no method receives, a receiver
/// whose parameters differ from its declaration, or a receiver of an undeclared call shows here, not in a
/// two-device run.
/// </summary>
public sealed partial class SharedSceneCallsTests
{
    static readonly MethodInfo[] Receivers = typeof(SharedSceneCalls).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(m => m.IsDefined(typeof(RemoteCallableAttribute)))
        .ToArray();

    [Fact]
    public void Every_declared_call_has_a_receiver_and_every_receiver_a_declaration_of_its_exact_types()
    {
        var problems = new List<string>();
        foreach (var call in SharedSceneCalls.All.Values)
        {
            var types = call.ArgumentTypes.ToArray();
            if (!Receivers.Any(m => m.Name == call.Name && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(types)))
                problems.Add($"{call.Name}({string.Join(", ", types.Select(t => t.Name))}) has no receiver");
        }
        foreach (var m in Receivers)
        {
            var types = m.GetParameters().Select(p => p.ParameterType);
            if (!SharedSceneCalls.All.TryGetValue(m.Name, out var call))
                problems.Add($"{m.DeclaringType!.Name}.{m.Name} receives an undeclared call");
            else if (!call.ArgumentTypes.SequenceEqual(types))
                problems.Add($"{m.DeclaringType!.Name}.{m.Name} takes ({string.Join(", ", types.Select(t => t.Name))}), not as declared");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_calls_document_names_exactly_the_declared_calls()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Varnelle.slnx"))) root = Path.GetDirectoryName(root)!;
        var documented = TableCall().Matches(File.ReadAllText(Path.Combine(root, "docs", "remote-calls.md")))
            .SelectMany(m => m.Groups[1].Value.Split(", ").Select(n => n.Trim('`')))
            .ToHashSet();
        Assert.Equal(SharedSceneCalls.All.Keys.Order(), documented.Order());
    }

    /// <summary>A table row's first cell: one call name or several, each in backticks.</summary>
    [GeneratedRegex(@"^\| (`[^`|]+`(?:, `[^`|]+`)*) \|", RegexOptions.Multiline)]
    private static partial Regex TableCall();
}
