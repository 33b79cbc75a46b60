using BenchmarkDotNet.Attributes;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Bench;

/// <summary>A component with a little per-frame work.</summary>
public sealed class Spinner : Component
{
    public float Angle;
    protected override void Update() => Angle += Runtime.Time.Delta * 90f;
}

/// <summary>A component with nothing to do each frame.</summary>
public sealed class Marker : Component
{
}

static class Scenes
{
    public static Runtime Make(string dir, int idle, int stepped)
    {
        var r = new Runtime(new RuntimeOptions { DataDirectory = dir });
        for (var i = 0; i < idle; i++) r.CreateObject("Idle" + i).AddComponent<Marker>();
        for (var i = 0; i < stepped; i++) r.CreateObject("Busy" + i).AddComponent<Spinner>();
        r.RunFrame(InputSnapshot.Empty, 1 / 60f); // starts everything
        r.EndFrame();
        return r;
    }

    public static string TempDir() => Path.Combine(Path.GetTempPath(), "varnelle-bench-" + Guid.NewGuid().ToString("N"));
}

/// <summary>1,000 lookups by name in a scene of 20,000 objects with 20,000 stepped components.</summary>
[MemoryDiagnoser]
public class NameLookup
{
    const int Objects = 20_000;
    Runtime _runtime = null!;
    string[] _names = null!;
    SceneObject[] _active = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Scenes.Make(Scenes.TempDir(), 0, Objects);
        _active = _runtime.Objects.AllActive().ToArray();
        var random = new Random(7);
        _names = Enumerable.Range(0, 1000).Select(_ => "Busy" + random.Next(Objects)).ToArray();
    }

    /// <summary>The cheapest scan there is: the active objects already in an array, no walk and no allocation.</summary>
    [Benchmark(Baseline = true)]
    public int LinearScan()
    {
        var found = 0;
        foreach (var name in _names)
            foreach (var o in _active)
                if (o.Name == name) { found++; break; }
        return found;
    }

    [Benchmark]
    public int IndexedLookup()
    {
        var found = 0;
        foreach (var name in _names)
            if (_runtime.Objects.Find(name) is not null) found++;
        return found;
    }
}

/// <summary>The cost of a frame follows the stepped components, not the idle objects.</summary>
public class FrameCost
{
    Runtime _steppedOnly = null!;
    Runtime _withIdle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _steppedOnly = Scenes.Make(Scenes.TempDir(), 0, 100);
        _withIdle = Scenes.Make(Scenes.TempDir(), 20_000, 100);
    }

    [Benchmark(Baseline = true)]
    public void HundredStepped() => Frame(_steppedOnly);

    [Benchmark]
    public void HundredSteppedAmongTwentyThousandIdle() => Frame(_withIdle);

    static void Frame(Runtime r)
    {
        r.RunFrame(InputSnapshot.Empty, 1 / 60f);
        r.EndFrame();
    }
}
