/*
 * Advances a HeadlessHost frame by frame, either until quit or cancellation, or for as long as the
 * script yields frames, and returns the process exit code.
 */
using Varnelle.Desktop.Scripting;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;

namespace Varnelle.Desktop.Hosting;

/// <summary>Runs the program without a window, on a fixed time step, driven by a script or until the app quits.</summary>
sealed class HeadlessRun(Runtime runtime) : IScriptHost
{
    readonly HeadlessHost _host = new(runtime);

    public Runtime Runtime => runtime;
    public ScriptedInput Input => _host.Input;
    public Action<string>? Screenshot => null;

    public int Run(ScriptRunner? script, CancellationToken stop)
    {
        if (script is null)
        {
            while (!runtime.QuitRequested && !stop.IsCancellationRequested) _host.Frame();
            return runtime.ExitCode;
        }
        try
        {
            foreach (var _ in script.Frames())
            {
                // The script has already advanced to its next yield here, so a quit it requests
                // takes effect without running another frame.
                if (script.QuitRequested || runtime.QuitRequested || stop.IsCancellationRequested) break;
                _host.Frame();
            }
            return runtime.ExitCode;
        }
        catch (ScriptError e)
        {
            // Frames runs lazily, so a failing step throws from inside the loop.
            Console.Error.WriteLine($"script: {e.Message}");
            return 2;
        }
    }
}
