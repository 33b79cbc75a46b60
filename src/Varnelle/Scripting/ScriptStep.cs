/*
 * Turns script text into steps in source order: Parse drops blank and comment lines, and Split
 * cuts each remaining line into words.
 */
namespace Varnelle.Desktop.Scripting;

/// <summary>One line of a script: the command word and its arguments (quoted arguments keep their spaces).</summary>
public sealed record ScriptStep(int Line, string Command, IReadOnlyList<string> Args)
{
    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r", "").Split('\n');
        // Skipped lines still count, so a step's number matches the line in the text.
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Split(line, i + 1);
            // A non-blank line yields at least one word, so words[0] exists; only the command is
            // lowercased.
            steps.Add(new ScriptStep(i + 1, words[0].ToLowerInvariant(), words.Skip(1).ToList()));
        }
        return steps;
    }

    static List<string> Split(string line, int number)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        // Records that the word had quotes, so "" survives as an empty argument.
        var any = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                // Escapes work only inside quotes: \n becomes a newline, and any other character
                // stands for itself. Unquoted backslashes stay as they are.
                if (c == '\\' && i + 1 < line.Length) { current.Append(line[++i] switch { 'n' => '\n', var x => x }); continue; }
                if (c == '"') { quoted = false; continue; }
                current.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (char.IsWhiteSpace(c))
            {
                if (current.Length > 0 || any) words.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else current.Append(c);
        }
        if (quoted) throw new ScriptError(number, "a quoted text is not closed");
        if (current.Length > 0 || any) words.Add(current.ToString());
        return words;
    }
}
