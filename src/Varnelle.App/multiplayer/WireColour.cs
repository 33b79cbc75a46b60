using System.Globalization;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// A colour as the room's calls carry it: red, green and blue as three strings, each the shortest decimal that
/// reads back as the same float, written and read in the invariant culture so every device agrees.
/// </summary>
public static class WireColour
{
    public static (string Red, string Green, string Blue) Write(Color c) => (Format(c.R), Format(c.G), Format(c.B));

    /// <summary>The colour with alpha 1, each component held to 0..1; false when a string is not a finite number.</summary>
    public static bool TryRead(string red, string green, string blue, out Color colour)
    {
        colour = default;
        if (!TryComponent(red, out var r) || !TryComponent(green, out var g) || !TryComponent(blue, out var b)) return false;
        colour = new Color(r, g, b);
        return true;
    }

    static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    static bool TryComponent(string text, out float value)
    {
        value = 0;
        if (text.Length > 32 || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
        value = Math.Clamp(v, 0f, 1f);
        return true;
    }
}
