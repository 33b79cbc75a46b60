/*
 * Checks the two text forms that shared scenes exchange: node names through SharedNodeNames and
 * colours through WireColour. Valid values are written and read back, and must come out equal;
 * malformed ones must be refused by a false result rather than an exception. The colour test also
 * changes the thread's culture between writing and reading, since two devices may run under
 * different ones.
 */
using System.Globalization;
using Varnelle.App.Drawing;
using Varnelle.App.Multiplayer;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Tests.Rooms;

/// <summary>The shared scene's node names and colour strings, which every device must read alike.</summary>
public class WireFormatsTests
{
    /// <summary>
    /// The split is at the last underscore, so "ben_b2_13" gives "ben_b2" and 13. Numbers start at
    /// 1, which refuses 0 and -3, and 99999999999 is refused because it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("ann1_7", true, "ann1", 7)]
    [InlineData("ben_b2_13", true, "ben_b2", 13)] // a user name with "_" still reads back
    [InlineData("_4", true, "", 4)]
    [InlineData("ann1_0", false, "", 0)]
    [InlineData("ann1_", false, "", 0)]
    [InlineData("ann1_-3", false, "", 0)]
    [InlineData("ann1_Text2", false, "", 0)] // a label is no node
    [InlineData("Node7", false, "", 0)]
    [InlineData("ann1_99999999999", false, "", 0)]
    public void A_node_name_reads_back_as_prefix_and_number(string name, bool ok, string prefix, int number)
    {
        Assert.Equal(ok, SharedNodeNames.TryParseNode(name, out var p, out var n));
        // The prefix and number in the refused rows are fillers and are not compared.
        if (!ok) return;
        Assert.Equal((prefix, number), (p, n));
        Assert.Equal(name, SharedNodeNames.Node(p, n));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void A_colour_reads_back_exactly_whatever_the_culture_of_either_side(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A third has no short decimal form, so exact equality below holds only if enough
            // digits are written.
            var colour = new Color(0.1f, 1f / 3f, 0.987654321f);
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var (r, g, b) = WireColour.Write(colour);
            // The reader runs under a culture with a decimal comma, where culture-bound parsing
            // would misread "0.1".
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.True(WireColour.TryRead(r, g, b, out var read));
            Assert.Equal(colour, read);
            Assert.DoesNotContain(",", r + g + b);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assert throws, or
            // later tests on that thread would inherit it.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("0,5", "0", "0")]
    [InlineData("NaN", "0", "0")]
    [InlineData("1", "Infinity", "0")]
    [InlineData("", "0", "0")]
    [InlineData("red", "0", "0")]
    public void A_colour_that_is_not_three_numbers_is_refused(string r, string g, string b) =>
        Assert.False(WireColour.TryRead(r, g, b, out _));

    /// <summary>
    /// Out-of-range numbers are clamped, not refused: 2 becomes 1, -1 becomes 0 and 0.5 passes
    /// unchanged.
    /// </summary>
    [Fact]
    public void A_colour_outside_0_to_1_is_held_to_it() =>
        Assert.True(WireColour.TryRead("2", "-1", "0.5", out var c) && c == new Color(1, 0, 0.5f));
}
