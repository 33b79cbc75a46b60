using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Varnelle.App.Drawing;
using Varnelle.App.Scenes;
using Varnelle.Desktop.Hosting;
using Varnelle.Desktop.Rendering;
using Varnelle.Desktop.Services;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;
using Varnelle.Engine.Input;

namespace Varnelle.Render.Bench;

/// <summary>
/// The program's window in the single-player drawing scene, as a user runs it: its services, the simulated room,
/// the UI and the window host's own frame, on a data folder of its own, with the frame rate not held to 60. It is
/// opened, drawn until the scene has found a surface, and filled with a drawing.
/// </summary>
sealed class ProgramWindow : IDisposable
{
    const double SettleSeconds = 30;

    readonly string _dataDir;
    readonly ILoggerFactory _loggers;
    readonly IDisposable _services;
    readonly Renderer _renderer;

    public Runtime Runtime { get; }
    public DesktopHost Host { get; }
    /// <summary>No finger down, the pointer at the window's centre.</summary>
    public InputSnapshot Rest { get; }

    ProgramWindow(string dataDir, IReadOnlyDictionary<string, string?> settingsGiven)
    {
        _dataDir = dataDir;
        var settings = DesktopSettings.Load(new Dictionary<string, string?>(settingsGiven) { ["DataDirectory"] = dataDir });
        _loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(o => o.SingleLine = true));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, LoggerFactory = _loggers, ScreenWidth = settings.Width, ScreenHeight = settings.Height });
        _services = DesktopServices.Register(Runtime, settings);
        SceneCatalog.Register(Runtime);
        Host = new DesktopHost(Runtime, settings);
        _renderer = Host.Open(() => Runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name));
        Raylib.SetTargetFPS(0);
        Rest = new InputSnapshot { Pointer = new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f) };
    }

    /// <summary>Opens the window with <paramref name="settings"/> over the defaults and fills it with <paramref name="nodes"/> nodes of a drawing of <paramref name="kind"/>.</summary>
    public static ProgramWindow OpenFilled(string kind, int nodes, IReadOnlyDictionary<string, string?> settings)
    {
        var window = new ProgramWindow(Path.Combine(Path.GetTempPath(), "varnelle-render-bench-" + Guid.NewGuid().ToString("N")), settings);
        try
        {
            var limit = Stopwatch.StartNew();
            while (AR_Doodle_DrawingManager.Instance(window.Runtime)?.PaintObjectManagerInstance is null)
            {
                if (limit.Elapsed.TotalSeconds > SettleSeconds) throw new InvalidOperationException("the drawing scene found no surface to draw on");
                window.Frame(window.Rest);
            }
            // Filled with the runtime's frames alone: the first drawn frame then takes every segment at once.
            Drawings.Fill(window.Runtime, kind, nodes, () =>
            {
                window.Runtime.RunFrame(window.Rest, 1 / 60f);
                window.Runtime.EndFrame();
            });
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>One frame of the window: input, the scene's frame, drawing (unless the frame is kept) and presenting.</summary>
    public void Frame(InputSnapshot input)
    {
        Host.BeginFrame();
        Host.RunAndDraw(_renderer, input, 1 / 60f);
        Host.Present();
    }

    public void Dispose()
    {
        Host.Close();
        _services.Dispose();
        Runtime.Dispose();
        _loggers.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
