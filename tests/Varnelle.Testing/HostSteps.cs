using Varnelle.Engine;
using Varnelle.Engine.Hosting;

namespace Varnelle.Testing;

/// <summary>
/// The shared steps on a host that a test or an isolated device's agent made itself. Its runtime logs where its
/// maker said, so these steps do not check the log.
/// </summary>
public sealed class HostSteps(HeadlessHost host) : SceneSteps
{
    public override HeadlessHost Host => host;
    public override Runtime Runtime => host.Runtime;
}
