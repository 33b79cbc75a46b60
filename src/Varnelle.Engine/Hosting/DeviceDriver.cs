using System.Numerics;
using System.Reflection;

namespace Varnelle.Engine.Hosting;

/// <summary>
/// Drives one device's runtime through plain values only, so that a test in another load context
/// can hold it without sharing a single type (and so a single static) with it.
/// </summary>
public sealed class DeviceDriver : IDisposable
{
    DeviceDriver(Runtime runtime) => Host = new HeadlessHost(runtime);

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Creates a runtime and hands it to <paramref name="setupType"/>'s static <c>Setup(Runtime)</c>,
    /// which builds the scenes and loads the first.
    /// </summary>
    public static DeviceDriver Create(string dataDirectory, int width, int height, string setupType)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDirectory, ScreenWidth = width, ScreenHeight = height });
        var type = Type.GetType(setupType, throwOnError: true)!;
        type.GetMethod("Setup", BindingFlags.Public | BindingFlags.Static, [typeof(Runtime)])!.Invoke(null, [runtime]);
        return new DeviceDriver(runtime);
    }

    public void Frames(int count) => Host.Frames(count);
    public void Tap(float x, float y) => Host.Tap(new Vector2(x, y));
    public void Down(float x, float y) { Host.Input.Down(new Vector2(x, y)); Host.Frame(); }
    public void Move(float x, float y) { Host.Input.Move(new Vector2(x, y)); Host.Frame(); }
    public void Up() { Host.Input.Up(); Host.Frame(); }
    public bool Exists(string name) => Runtime.Find(name) is not null;
    public string SceneName => Runtime.Scenes.ActiveSceneName;
    public int ObjectCount => Runtime.Objects.Count;

    /// <summary>Reads a static field or property, for tests that look at class-wide state.</summary>
    public object? ReadStatic(string typeName, string member)
    {
        var type = Type.GetType(typeName, throwOnError: true)!;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        return type.GetField(member, flags)?.GetValue(null) ?? type.GetProperty(member, flags)?.GetValue(null);
    }

    /// <summary>
    /// Calls the static <c>method(DeviceDriver, args...)</c> of <paramref name="typeName"/> as this device's load
    /// context sees the type, so a test can run its own code on the device; arguments and result are plain values.
    /// </summary>
    public object? Run(string typeName, string method, object?[] args)
    {
        var type = Type.GetType(typeName, throwOnError: true)!;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        var target = type.GetMethod(method, flags) ?? throw new MissingMethodException(typeName, method);
        return target.Invoke(null, [this, .. args]);
    }

    public void Dispose() => Runtime.Dispose();
}
