using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes;

/// <summary>Turns its object at a steady rate and sways it sideways, so that every frame differs from the last.</summary>
public sealed class Spin : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 90, 0);
    public float SwayMetres { get; set; }
    Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    protected override void Update()
    {
        Transform.LocalEulerAngles += DegreesPerSecond * Runtime.Time.Delta;
        if (SwayMetres != 0) Transform.Position = _home + new Vector3(MathF.Sin((float)Runtime.Time.SinceStart * 3f) * SwayMetres, 0, 0);
    }
}
