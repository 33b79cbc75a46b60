/*
 * Defines the command line and wires the program together in one action whose return value is the
 * exit code. Settings, script and display are checked first, so a mistake there ends the run
 * before the data folder or log is created. Then logging, the runtime, services and scenes are
 * built in that order, and control passes to HeadlessRun or DesktopHost, with a ScriptRunner if a
 * script was given. Exit code 2 reports unusable settings, options, scripts or scene names, and 1
 * a missing display.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;
using Varnelle.App.Scenes;
using Varnelle.Desktop.Hosting;
using Varnelle.Desktop.Logging;
using Varnelle.Desktop.Scripting;
using Varnelle.Desktop.Services;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;

var dataDir = new Option<string?>("--data-dir") { Description = "Folder for all data (store, downloads, gallery, logs)." };
var headless = new Option<bool>("--headless") { Description = "Run without a window, on a fixed time step." };
var script = new Option<FileInfo?>("--script") { Description = "Run the steps of a script file (see README)." };
var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window after the script (or after one second) and quit." };
var scene = new Option<string?>("--scene")
{
    Description = "Start in this scene of the build list, or in a scene for development: "
        + string.Join(", ", SceneCatalog.Development.Select(s => s.Name)) + ".",
};
var server = new Option<string?>("--server") { Description = "Back end to use, e.g. http://127.0.0.1:5000; without it an embedded server runs on loopback." };
var logLevel = new Option<string?>("--log-level") { Description = "Trace, Debug, Information, Warning, Error or Critical." };
// Nullable, so that an option left out reads as null and not as a width of 0.
var width = new Option<int?>("--width") { Description = "Window width in pixels." };
var height = new Option<int?>("--height") { Description = "Window height in pixels." };
var arStatus = new Option<string?>("--ar-status") { Description = "Force an AR session status: unsupported, permission-denied, failed, service-unavailable, lost." };

var root = new RootCommand("Varnelle: draw in the air, place media and models, and draw together.")
{
    dataDir, headless, script, screenshot, scene, server, logLevel, width, height, arStatus,
};

root.SetAction(parsed =>
{
    // Options that were not given stay in the map with a null value, and numbers travel as text.
    var commandLine = new Dictionary<string, string?>
    {
        ["DataDirectory"] = parsed.GetValue(dataDir),
        ["Scene"] = parsed.GetValue(scene),
        ["Server"] = parsed.GetValue(server),
        ["LogLevel"] = parsed.GetValue(logLevel),
        ["Width"] = parsed.GetValue(width)?.ToString(),
        ["Height"] = parsed.GetValue(height)?.ToString(),
        ["ArStatus"] = parsed.GetValue(arStatus),
    };
    DesktopSettings settings;
    try { settings = DesktopSettings.Load(commandLine); }
    catch (Exception e) when (e is SettingsException or InvalidDataException or FormatException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }

    var scriptFile = parsed.GetValue(script);
    List<ScriptStep>? steps = null;
    if (scriptFile is not null)
    {
        if (!scriptFile.Exists) { Console.Error.WriteLine($"script: cannot find {scriptFile.FullName}"); return 2; }
        // Parsing here reports syntax errors before anything starts; errors while the steps run
        // are raised later, inside the host's loop.
        try { steps = ScriptStep.Parse(File.ReadAllText(scriptFile.FullName)); }
        catch (ScriptError e) { Console.Error.WriteLine($"script: {e.Message}"); return 2; }
    }
    var windowed = !parsed.GetValue(headless);
    if (windowed && !DesktopHost.HasDisplay())
    {
        Console.Error.WriteLine("no display found: run under xvfb-run, or use --headless");
        return 1;
    }

    Directory.CreateDirectory(settings.DataDirectory);
    // The using declarations from here on are disposed in reverse order: services, runtime, logger
    // factory, then this file log. Lines logged during shutdown can therefore still reach the
    // file, so keep the log declared first.
    using var fileLog = new FileLoggerProvider(Path.Combine(settings.DataDirectory, "logs", "varnelle.log"), settings.LogLevel);
    using var loggers = LoggerFactory.Create(b => b.SetMinimumLevel(settings.LogLevel).AddSimpleConsole(o => o.SingleLine = true).AddProvider(fileLog));
    using var runtime = new Runtime(new RuntimeOptions
    {
        DataDirectory = settings.DataDirectory,
        LoggerFactory = loggers,
        ScreenWidth = settings.Width,
        ScreenHeight = settings.Height,
    });
    runtime.OpenStoreInBackground();
    // Declared apart from the using below because the call that may throw needs its own try;
    // ownership passes to ownedServices once it succeeds.
    IDisposable services;
    try { services = DesktopServices.Register(runtime, settings); }
    catch (SettingsException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    using var ownedServices = services;
    SceneCatalog.Register(runtime);
    // Indexing an empty build list would throw, so scenes must be registered before this line.
    var first = settings.Scene ?? runtime.Scenes.BuildList[0].Name;
    SceneCatalog.RegisterDevelopmentFor(runtime, first);
    if (!runtime.Scenes.Contains(first))
    {
        // Development scenes are listed from the catalog itself, so the message names them even
        // when they are not registered with the runtime.
        var names = runtime.Scenes.BuildList.Concat(SceneCatalog.Development).Select(s => s.Name);
        Console.Error.WriteLine($"There is no scene \"{first}\"; the scenes are: {string.Join(", ", names)}");
        return 2;
    }

    var baseDir = scriptFile?.DirectoryName ?? Environment.CurrentDirectory;
    if (!windowed)
    {
        runtime.Scenes.LoadNow(first);
        if (parsed.GetValue(screenshot) is not null) { Console.Error.WriteLine("--screenshot needs a window; drop --headless"); return 2; }
        using var stop = new CancellationTokenSource();
        // Cancelling the event keeps Ctrl+C from killing the process: the frame loop sees the
        // token, returns normally, and the using declarations get to clean up.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var run = new HeadlessRun(runtime);
        // The same HeadlessRun serves as the script's host and as the loop that drives it. Without
        // steps the runner is null, and the loop goes on until the program quits or is cancelled.
        return run.Run(steps is null ? null : new ScriptRunner(run, steps, baseDir), stop.Token);
    }
    var host = new DesktopHost(runtime, settings);
    // Here the first scene is loaded through a callback that the host runs while opening, whereas
    // the headless branch loads it directly before its loop.
    return host.Run(steps is null ? null : new ScriptRunner(host, steps, baseDir), parsed.GetValue(screenshot), whileOpening: () => runtime.Scenes.LoadNow(first));
});

return root.Parse(args).Invoke();
