using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.App.Platform;
using Varnelle.App.Scenes;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;
using Varnelle.Engine.Storage;
using Varnelle.Engine.UI;
using Varnelle.Server.Tests;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Fixtures;

/// <summary>One device's data folder, kept across launches of the app, removed at the end of the test.</summary>
sealed class DeviceData : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("varnelle-app-test-").FullName;

    /// <summary>Starts the app on this device: the real scene chain from the first scene, on a headless host.</summary>
    public AppDevice Launch(VarnelleWebservices? backend, Action<Runtime>? services = null, string? scene = null) =>
        new(Path, backend, services, scene);

    /// <summary>Writes keys into the device's store before a launch, as an earlier run would have.</summary>
    public void Seed(params (string Key, object Value)[] entries)
    {
        using var store = OpenStore();
        foreach (var (key, value) in entries)
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        store.Flush();
    }

    KeyValueStore OpenStore() =>
        new(System.IO.Path.Combine(Path, "store.db"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    /// <summary>What the store holds on disk right now, read by a second store on the same file.</summary>
    public Dictionary<string, object?> StoredOnDisk()
    {
        using var store = OpenStore();
        return store.Keys.ToDictionary(k => k, store.Get);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A running app on a headless host with scripted input. Steps run frame by frame on a fixed time step;
/// waits for outside work (the server's answers) are bounded by wall-clock time.
/// </summary>
sealed class AppDevice : SceneSteps, IDisposable
{
    readonly ILoggerFactory _loggers;

    public AppDevice(string dataDir, VarnelleWebservices? backend, Action<Runtime>? services, string? scene)
    {
        _loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs).AddProvider(Errors));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, LoggerFactory = _loggers, ScreenWidth = 540, ScreenHeight = 960 });
        if (backend is not null) Runtime.Services.Register(backend);
        Runtime.Services.Register<ILinkOpener>(Links);
        services?.Invoke(Runtime);
        // A device without these services says so at error level; the tests that need them register them.
        if (Runtime.Services.Get<ICrashReporting>() is null) ExpectError("no crash-reporting service is registered");
        if (backend is null) ExpectError("No back end is configured");
        SceneCatalog.Register(Runtime);
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow(scene ?? Runtime.Scenes.BuildList[0].Name);
    }

    public override Runtime Runtime { get; }
    public override HeadlessHost Host { get; }
    public CapturedLogs Logs { get; } = new();
    public RecordedLinks Links { get; } = new();
    public string Scene => Runtime.Scenes.ActiveSceneName;
    public RegisterManager Accounts => RegisterManager.Instance(Runtime) ?? throw new InvalidOperationException("No account scene was built.");

    public SceneObject? Find(string name) => Runtime.Find(name);
    public bool Shows(string name) => Runtime.Find(name) is not null;

    public void WaitUntil(Func<bool> condition, string what) => Until(condition, what);

    protected override string State() => $"scene {Scene}, status \"{RegisterManager.Instance(Runtime)?.StatusText?.Text}\"";

    public void WaitForScene(string scene) => WaitUntil(() => Scene == scene, "scene " + scene);

    /// <summary>Waits until the status overlay shows exactly this message.</summary>
    public void WaitForStatus(string message) =>
        WaitUntil(() => Shows("StatusPanel") && Accounts.StatusText.Text == message, $"the status \"{message}\"");


    /// <summary>Taps a field, empties it with backspaces and types the text, as a user would.</summary>
    public void TypeInto(string name, string text)
    {
        Tap(name);
        var field = Find(name)!.GetComponent<InputField>()!;
        Assert.True(field.IsFocused, $"{name} did not take the focus");
        while (field.Text.Length > 0)
        {
            Host.Input.PressKey(Key.Backspace);
            Host.Frame();
        }
        Host.Input.Type(text);
        Host.Frame();
    }

    public void Press(Key key)
    {
        Host.Input.PressKey(key);
        Host.Frame();
    }

    public string TextOf(string name) => Find(name)?.GetComponent<InputField>()?.Text ?? throw new Xunit.Sdk.XunitException($"No field {name}.");

    public void Dispose()
    {
        Runtime.Dispose();
        _loggers.Dispose();
    }
}

/// <summary>The links the app asked the system to open.</summary>
sealed class RecordedLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
