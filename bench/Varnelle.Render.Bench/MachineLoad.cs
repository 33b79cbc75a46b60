namespace Varnelle.Render.Bench;

/// <summary>The machine's load averages over 1, 5 and 15 minutes, printed beside every figure.</summary>
static class MachineLoad
{
    public static string Read() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
