using Varnelle.Engine.Rendering;

namespace Varnelle.App.Multiplayer;

/// <summary>Each member's colour, by its number in the room: the same on every device, ten apart before one repeats.</summary>
public static class MemberColours
{
    static readonly Color[] Palette =
    [
        Color.FromHex("#FF5A5F"), Color.FromHex("#2EC4B6"), Color.FromHex("#FFB400"), Color.FromHex("#7B61FF"),
        Color.FromHex("#3DDC84"), Color.FromHex("#FF7AC6"), Color.FromHex("#00A6FB"), Color.FromHex("#F26B1D"),
        Color.FromHex("#B5E61D"), Color.FromHex("#C08BFF"),
    ];

    public static Color Of(int actor) => Palette[(Math.Max(actor, 1) - 1) % Palette.Length];
}
