using System.Numerics;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>
/// Where the brush panel puts its buttons: up to <see cref="PerRow"/> a row and as many rows as there are
/// brushes for; each row spreads its own buttons over the card, so a short last row stays centred.
/// </summary>
public static class BrushPanelLayout
{
    public const int PerRow = 5;
    public const float Width = 900, ButtonSize = 150;
    const float Inset = 70, FirstRow = -140, RowHeight = 230, Above = 140, Below = 150, SwitchRow = 160;

    /// <summary>The card's size for <paramref name="count"/> brushes: the heading, the rows, the "On surfaces" switch and the done button.</summary>
    public static Vector2 CardSize(int count) => new(Width, Above + Below + Rows(count) * RowHeight + SwitchRow);

    /// <summary>Where the centre of the switch row goes, from the card's top, below the brushes.</summary>
    public static float SwitchRowY(int count) => -(Above + Rows(count) * RowHeight + 10);

    /// <summary>The top left corner of button <paramref name="index"/> of <paramref name="count"/>, from the card's top left.</summary>
    public static Vector2 ButtonAt(int index, int count)
    {
        var row = index / PerRow;
        var inRow = Math.Min(PerRow, count - row * PerRow);
        var x = inRow == 1 ? (Width - ButtonSize) / 2 : Inset + index % PerRow * (Width - 2 * Inset - ButtonSize) / (inRow - 1);
        return new Vector2(x, FirstRow - row * RowHeight);
    }

    static int Rows(int count) => Math.Max(1, (count + PerRow - 1) / PerRow);
}
