using Varnelle.App.Shell;
using Varnelle.Engine;

namespace Varnelle.App.Scenes.Splash;

/// <summary>Components of the first scene that keep running after it (they mark themselves to survive).</summary>
public static class RunLongServices
{
    public static void Build(Runtime r) => r.CreateObject(nameof(CrashReportingManager)).AddComponent<CrashReportingManager>();
}
