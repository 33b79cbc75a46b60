using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>When and by whom a placed object was placed, for the drawing's replay and its saved file.</summary>
public sealed class PlacedMade : Component
{
    /// <summary>Unix milliseconds; 0 when not known (a drawing saved before placing times were kept).</summary>
    public long At;
    /// <summary>The placing member's name, or "" when not known.</summary>
    public string By = "";

    public static void Stamp(SceneObject placed, long at, string by)
    {
        var made = placed.GetComponent<PlacedMade>() ?? placed.AddComponent<PlacedMade>();
        made.At = at;
        made.By = by;
    }
}
