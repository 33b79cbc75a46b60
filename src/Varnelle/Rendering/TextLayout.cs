/*
 * Fills each line greedily with words for as long as the caller's measure function says it fits.
 * Line breaks in the text are kept, and an empty paragraph that fits gives an empty line.
 */
namespace Varnelle.Desktop.Rendering;

/// <summary>Breaks text into lines that fit a width, at spaces where it can and inside long words where it must.</summary>
static class TextLayout
{
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure, bool wrap)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap || measure(paragraph) <= maxWidth) { result.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) result.Add(line);
                line = word;
                // Cuts an overlong word but keeps at least one character per piece, so the loop
                // ends at any width. At one unit a character and width 4, "abcdefghij" adds "abcd"
                // and "efgh", and "ij" stays open for the next word.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measure(line[..cut]) > maxWidth) cut--;
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        return result;
    }
}
