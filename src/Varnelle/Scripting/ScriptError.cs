namespace Varnelle.Desktop.Scripting;

/// <summary>A script that cannot run on, with the line it stopped at.</summary>
public sealed class ScriptError(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}
