using Varnelle.App.Scenes.Drawing;

namespace Varnelle.App.Tests.Drawing;

/// <summary>The brush panel holds any number of brushes: every button on the card, none over another.</summary>
public sealed class BrushPanelLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(12)]
    public void Every_button_lies_on_the_card_apart_from_the_others(int count)
    {
        var card = BrushPanelLayout.CardSize(count);
        const float size = BrushPanelLayout.ButtonSize;
        var corners = Enumerable.Range(0, count).Select(i => BrushPanelLayout.ButtonAt(i, count)).ToArray();
        foreach (var c in corners)
        {
            Assert.InRange(c.X, 0, card.X - size);
            // Below the heading and above the done button's strip.
            Assert.InRange(-c.Y, 100, card.Y - 150 - size + 20);
        }
        for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
                Assert.True(MathF.Abs(corners[i].X - corners[j].X) >= size || MathF.Abs(corners[i].Y - corners[j].Y) >= size, $"buttons {i} and {j} overlap");
    }
}
