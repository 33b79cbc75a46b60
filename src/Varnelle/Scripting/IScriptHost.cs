using Varnelle.Engine;
using Varnelle.Engine.Hosting;

namespace Varnelle.Desktop.Scripting;

/// <summary>What a script drives: the runtime, its scripted input, and the host's screenshots.</summary>
public interface IScriptHost
{
    Runtime Runtime { get; }
    ScriptedInput Input { get; }
    /// <summary>Null when the host draws nothing (headless).</summary>
    Action<string>? Screenshot { get; }
}
