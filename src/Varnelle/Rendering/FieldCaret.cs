namespace Varnelle.Desktop.Rendering;

/// <summary>Where a text field's caret and text go along the field, in screen pixels.</summary>
static class FieldCaret
{
    const float Gap = 2;

    public static float Width(float scale) => MathF.Max(2, 3 * scale);

    /// <summary>The caret: just after the text typed so far, which starts at the field's inner edge.</summary>
    public static float X(float innerX, float textWidth) => innerX + textWidth + Gap;

    /// <summary>The text's left edge; a placeholder under a caret moves right of it.</summary>
    public static float TextStart(float innerX, bool placeholderUnderCaret, float caretWidth) =>
        placeholderUnderCaret ? X(innerX, 0) + caretWidth + 3 * Gap : innerX;
}
