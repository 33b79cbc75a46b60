using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Engine.Files;
using Varnelle.Engine.Input;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.Storage;
using Varnelle.Engine.Timing;
using Varnelle.Engine.UI;
using Varnelle.Engine.Web;

namespace Varnelle.Engine;

/// <summary>
/// One device's engine: its scene, clock, input, services and frame function. A host calls
/// <see cref="RunFrame"/>, draws, then calls <see cref="EndFrame"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly List<(Exception Error, string Where)> _faults = new();

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = options.LoggerFactory.CreateLogger("Varnelle");
        LoggerFactory = options.LoggerFactory;
        Folders = new DataFolders(options.DataDirectory);
        Objects = new ObjectRegistry(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneLoader(this);
        Pointer = new PointerRouter(this);
        Ui = new UiSystem(this);
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Web = new WebClient(this);
        _store = new Lazy<KeyValueStore>(() => new KeyValueStore(Folders.StoreFile, LoggerFactory.CreateLogger<KeyValueStore>()));
    }

    readonly Lazy<KeyValueStore> _store;

    public RuntimeOptions Options { get; }
    public ILogger Log { get; }
    public ILoggerFactory LoggerFactory { get; }
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; }
    public ObjectRegistry Objects { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SceneLoader Scenes { get; }
    public TemplateLibrary Templates { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public PointerRouter Pointer { get; }
    public UiSystem Ui { get; }
    public DataFolders Folders { get; }
    public WebClient Web { get; }
    public KeyValueStore Store => _store.Value;

    /// <summary>
    /// Opens the store on a worker now (the first open of SQLite takes a tenth of a second or more), so a window
    /// can draw its first frame meanwhile; whoever reads <see cref="Store"/> before it is open waits for it.
    /// </summary>
    public void OpenStoreInBackground() => Task.Run(() => _store.Value);
    public ShaderLibrary Shaders { get; } = new();
    /// <summary>Everything the renderer draws, registered as it is enabled.</summary>
    public RenderRegistry Renderables { get; } = new();
    /// <summary>Reads a screen pixel after drawing; the host sets it.</summary>
    public IScreenReader? ScreenReader { get; set; }
    /// <summary>The app asked to end; the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>What the process returns once the host stops for <see cref="QuitRequested"/>: 0 for a normal end.</summary>
    public int ExitCode { get; private set; }
    public IReadOnlyList<(Exception Error, string Where)> Faults => _faults;
    /// <summary>Raised at the start of each frame, after input is read and before any component runs: services step here.</summary>
    public event Action? FrameStarted;

    /// <summary>Enabled colliders of active objects in a tree for ray casts, kept current by the colliders themselves.</summary>
    internal ColliderIndex Colliders { get; } = new();
    /// <summary>Enabled cameras of active objects, so finding the main one never walks the scene.</summary>
    internal List<Camera> Cameras { get; } = new();
    /// <summary>Enabled canvases of active objects.</summary>
    internal List<Canvas> Canvases { get; } = new();

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var cam in Cameras)
            {
                if (cam.SceneObject.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }

    public SceneObject CreateObject(string name, Transform? parent = null) => Objects.Create(name, parent);

    public SceneObject Instantiate(Template template, Transform? parent = null) => template.Build(this, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = template.Build(this, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>A fresh copy of a live object's tree with fresh components.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) => ObjectCopier.Copy(this, original, parent);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = ObjectCopier.Copy(this, original, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject o) => Lifecycle.MarkForDestroy(o);
    public void Destroy(Component c) => Lifecycle.MarkForDestroy(c);

    public SceneObject? Find(string name) => Objects.Find(name);

    /// <summary>Ends the app after this frame; a non-zero <paramref name="exitCode"/> tells the caller it ended on a fault.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>The first half of a frame: input, handed-back work, starts, pointers, steps, delays, routines.</summary>
    public void RunFrame(InputSnapshot input, float deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        Input.Set(input);
        MainThread.Drain(this);
        FrameStarted?.Invoke();
        Lifecycle.RunStarts();
        Pointer.Route();
        Lifecycle.RunUpdates();
        DelayedCalls.RunDue();
        Routines.Tick(endOfFrame: false);
    }

    /// <summary>The second half, after drawing: end-of-frame routines, destroys, then a pending scene load.</summary>
    public void EndFrame()
    {
        Routines.Tick(endOfFrame: true);
        Lifecycle.FlushDestroys();
        Scenes.ApplyPendingLoad();
        Lifecycle.FlushDestroys();
    }

    /// <summary>Records a fault of app code that runs outside a component step (a service callback) and logs it.</summary>
    public void ReportFault(Exception e, string where)
    {
        _faults.Add((e, where));
        Log.LogError(e, "Fault in {Where}", where);
    }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scenes.EndActiveScene();
        if (_store.IsValueCreated) _store.Value.Dispose();
        Web.Dispose();
    }
}

public sealed record RuntimeOptions
{
    public required string DataDirectory { get; init; }
    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>The window or simulated screen the runtime draws into.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Points per pixel scale; the desktop host sets it from the window size.</summary>
    public float Dpi { get; set; } = 160;
    /// <summary>Seconds without input before the screen may dim; negative means never.</summary>
    public float SleepTimeout { get; set; } = -2;
    public const float NeverSleep = -1;
    public Vector2 Size => new(Width, Height);
}
