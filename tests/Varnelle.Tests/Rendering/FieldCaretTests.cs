/*
 * Checks FieldCaret at three scales: in an empty field the caret's right edge lies left of the
 * placeholder, and without a placeholder the text starts at the inner edge.
 */
using Varnelle.Desktop.Rendering;

namespace Varnelle.Tests.Rendering;

public class FieldCaretTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void In_an_empty_focused_field_the_caret_ends_before_the_placeholder_begins(float scale)
    {
        const float inner = 40;
        var caret = FieldCaret.Width(scale);
        var caretRight = FieldCaret.X(inner, 0) + caret;
        Assert.True(caretRight < FieldCaret.TextStart(inner, placeholderUnderCaret: true, caret));
        Assert.Equal(inner, FieldCaret.TextStart(inner, placeholderUnderCaret: false, caret));
        // A typed width of 100 must put the caret beyond 140.
        Assert.True(FieldCaret.X(inner, 100) > inner + 100, "the caret follows the typed text");
    }
}
