/*
 * Checks that two IsolatedDevice objects in one process each have their own static fields.
 * CountingScene supplies a scene with one Counter, which stores itself and its frame count in
 * statics. The test passes the scene class by name, steps the devices in turn and reads the
 * statics back by type name.
 */
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Tests;

/// <summary>A scene whose component counts its frames in a class-wide field, as the app's controllers keep their Instance.</summary>
public static class CountingScene
{
    public sealed class Counter : Component
    {
        /// <summary>
        /// A static exists once per loaded copy of the assembly, so it tells whether two devices
        /// share one.
        /// </summary>
        public static int Frames;
        public static Counter? Instance;
        protected internal override void Awake() => Instance = this;
        protected internal override void Update() => Frames++;
    }

    public static void Setup(Runtime runtime)
    {
        // The scene is added under its name first, because LoadNow looks it up by that name.
        runtime.Scenes.Add(new SceneDefinition("Counting", r => r.CreateObject("Counter").AddComponent<Counter>()));
        runtime.Scenes.LoadNow("Counting");
    }
}

public class DeviceIsolationTests
{
    [Fact]
    public void Two_devices_in_one_process_run_side_by_side_without_sharing_class_wide_state()
    {
        var root = Path.Combine(Path.GetTempPath(), "varnelle-devices-" + Guid.NewGuid().ToString("N"));
        var setup = typeof(CountingScene).AssemblyQualifiedName!;
        // The plus sign is how reflection writes a nested type.
        const string counter = "Varnelle.Engine.Tests.CountingScene+Counter, Varnelle.Engine.Tests";
        using var a = new IsolatedDevice(Path.Combine(root, "a"), setup);
        using var b = new IsolatedDevice(Path.Combine(root, "b"), setup);
        a.Frames(5);
        b.Frames(2);
        a.Frames(1);
        // Device a ran 5 + 1 frames around b's 2; a shared counter would read 8 for both.
        Assert.Equal(6, a.ReadStatic(counter, "Frames"));
        Assert.Equal(2, b.ReadStatic(counter, "Frames"));
        Assert.NotSame(a.ReadStatic(counter, "Instance"), b.ReadStatic(counter, "Instance"));
        Assert.NotSame(a.EngineAssembly, b.EngineAssembly);
        Assert.NotSame(typeof(Runtime).Assembly, a.EngineAssembly);
        Assert.Equal(0, CountingScene.Counter.Frames); // this test's own copy was never touched
        Assert.True(a.Exists("Counter") && b.Exists("Counter"));
    }
}
