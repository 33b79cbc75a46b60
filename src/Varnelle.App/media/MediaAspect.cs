using System.Numerics;

namespace Varnelle.App.Media;

/// <summary>The shape a placed picture or video takes: its longer side one unit, the other following its aspect.</summary>
public static class MediaAspect
{
    public static Vector3 ScaleFor(int width, int height)
    {
        var r = height / (float)width;
        return r > 1 ? new Vector3(1 / r, 1, 1) : new Vector3(1, r, 1);
    }
}
