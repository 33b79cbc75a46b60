using System.Diagnostics;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// Which cores each process of a pinned run may use, so that the nodes of a cluster stop competing with each other
/// and with the clients, as they would on machines of their own: node i gets cores of its own (two each on a machine
/// of 12 cores or more, else one), the client workers all the cores after the nodes'. The layout is the same however
/// many nodes a run starts, so the clients have the same cores in every run. Processes are started under `taskset`,
/// so every thread of theirs, the runtime's too, stays on their cores (and the runtime sizes its pools to them).
/// </summary>
internal sealed record CoreLayout(IReadOnlyList<int[]> Nodes, int[] Clients)
{
    public static CoreLayout For(int maxNodes, int cores)
    {
        int perNode = cores >= 12 ? 2 : 1;
        if (cores - maxNodes * perNode < 2)
            throw new ArgumentException($"{cores} cores cannot give {maxNodes} nodes {perNode} core(s) each and the clients two or more.");
        var nodes = Enumerable.Range(0, maxNodes).Select(n => Enumerable.Range(n * perNode, perNode).ToArray()).ToArray();
        return new CoreLayout(nodes, Enumerable.Range(maxNodes * perNode, cores - maxNodes * perNode).ToArray());
    }

    public override string ToString() =>
        string.Join(", ", Nodes.Select((c, i) => $"node {i + 1}: cores {List(c)}")) + $"; clients: cores {List(Clients)}";

    public static string List(int[] cores) => string.Join(',', cores);

    /// <summary>Runs <paramref name="start"/> on <paramref name="cores"/> only (null: anywhere).</summary>
    public static ProcessStartInfo Pinned(ProcessStartInfo start, int[]? cores)
    {
        if (cores is null)
            return start;
        var pinned = new ProcessStartInfo("taskset")
        {
            RedirectStandardInput = start.RedirectStandardInput,
            RedirectStandardOutput = start.RedirectStandardOutput,
            UseShellExecute = false,
        };
        pinned.ArgumentList.Add("-c");
        pinned.ArgumentList.Add(List(cores));
        pinned.ArgumentList.Add(start.FileName);
        foreach (string arg in start.ArgumentList)
            pinned.ArgumentList.Add(arg);
        return pinned;
    }
}
