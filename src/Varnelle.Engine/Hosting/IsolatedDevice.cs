using System.Reflection;
using System.Runtime.Loader;

namespace Varnelle.Engine.Hosting;

/// <summary>
/// One simulated device in this process: the engine and the app are loaded afresh into a load
/// context of their own, so class-wide state is never shared between devices.
/// </summary>
public sealed class IsolatedDevice : IDisposable
{
    sealed class DeviceLoadContext(string baseDirectory, IReadOnlyCollection<string> shared) : AssemblyLoadContext($"device-{Guid.NewGuid():N}", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            // Our own assemblies are loaded again; the framework and packages are shared, and so is what the host asks to share.
            if (name.Name is null || !name.Name.StartsWith("Varnelle", StringComparison.Ordinal) || shared.Contains(name.Name)) return null;
            var path = Path.Combine(baseDirectory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    readonly DeviceLoadContext _context;
    readonly object _driver;
    readonly Type _driverType;

    /// <param name="setupType">Assembly-qualified name of a type with a static <c>Setup(Runtime)</c>.</param>
    /// <param name="sharedAssemblies">Our assemblies every device shares with the host instead of loading its own, such
    /// as a network in memory that the devices talk over; their classes must hold no class-wide state of a device.</param>
    public IsolatedDevice(string dataDirectory, string setupType, int width = 540, int height = 960, IReadOnlyCollection<string>? sharedAssemblies = null)
    {
        _context = new DeviceLoadContext(AppContext.BaseDirectory, sharedAssemblies ?? []);
        var engine = _context.LoadFromAssemblyName(typeof(Runtime).Assembly.GetName());
        _driverType = engine.GetType(typeof(DeviceDriver).FullName!, throwOnError: true)!;
        using (_context.EnterContextualReflection())
            _driver = _driverType.GetMethod(nameof(DeviceDriver.Create))!.Invoke(null, [dataDirectory, width, height, setupType])!;
    }

    public Assembly EngineAssembly => _driverType.Assembly;

    object? Call(string method, params object?[] args)
    {
        using (_context.EnterContextualReflection())
        {
            try { return _driverType.GetMethod(method)!.Invoke(_driver, args); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        }
    }

    T Get<T>(string property) => (T)_driverType.GetProperty(property)!.GetValue(_driver)!;

    public void Frames(int count) => Call(nameof(DeviceDriver.Frames), count);
    public void Tap(float x, float y) => Call(nameof(DeviceDriver.Tap), x, y);
    public void Down(float x, float y) => Call(nameof(DeviceDriver.Down), x, y);
    public void Move(float x, float y) => Call(nameof(DeviceDriver.Move), x, y);
    public void Up() => Call(nameof(DeviceDriver.Up));
    public bool Exists(string name) => (bool)Call(nameof(DeviceDriver.Exists), name)!;
    public string SceneName => Get<string>(nameof(DeviceDriver.SceneName));
    public int ObjectCount => Get<int>(nameof(DeviceDriver.ObjectCount));
    public object? ReadStatic(string typeName, string member) => Call(nameof(DeviceDriver.ReadStatic), typeName, member);

    /// <summary>Runs a static method of a test's own type on this device: see <see cref="DeviceDriver.Run"/>.</summary>
    public object? Run(string typeName, string method, params object?[] args) => Call(nameof(DeviceDriver.Run), typeName, method, args);

    public void Dispose()
    {
        Call(nameof(DeviceDriver.Dispose));
        _context.Unload();
    }
}
