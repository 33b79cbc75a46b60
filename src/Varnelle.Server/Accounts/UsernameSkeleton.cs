using System.Text;

namespace Varnelle.Server.Accounts;

/// <summary>
/// The confusable skeleton of a user name, after Unicode TS 39: the name decomposed, each character
/// replaced by the prototype it is confusable with, decomposed again; and, since names are unique without
/// regard to case, lower-cased. Two names with the same skeleton look alike ("aIice" and "alice", "b0b" and
/// "bob"). The table holds the confusables whose prototype is ASCII among the letters and digits names
/// use, and the Cyrillic and Greek letters that pass for Latin ones in names of older versions.
/// </summary>
public static class UsernameSkeleton
{
    static readonly Dictionary<char, string> Prototypes = new()
    {
        ['0'] = "O", ['1'] = "l", ['I'] = "l", ['|'] = "l", ['m'] = "rn", ['d'] = "cl",
        // Cyrillic
        ['а'] = "a", ['в'] = "B", ['е'] = "e", ['к'] = "K", ['м'] = "M", ['н'] = "H", ['о'] = "o", ['р'] = "p", ['с'] = "c", ['т'] = "T",
        ['у'] = "y", ['х'] = "x", ['і'] = "i", ['ј'] = "j", ['ѕ'] = "s", ['ԁ'] = "cl", ['ԛ'] = "q", ['ԝ'] = "w", ['һ'] = "h", ['ӏ'] = "l",
        ['А'] = "A", ['В'] = "B", ['Е'] = "E", ['К'] = "K", ['М'] = "M", ['Н'] = "H", ['О'] = "O", ['Р'] = "P", ['С'] = "C", ['Т'] = "T",
        ['У'] = "Y", ['Х'] = "X", ['І'] = "l", ['Ј'] = "J", ['Ѕ'] = "S",
        // Greek
        ['α'] = "a", ['ο'] = "o", ['ρ'] = "p", ['ν'] = "v", ['ι'] = "i", ['κ'] = "K", ['τ'] = "T", ['υ'] = "u", ['χ'] = "x",
        ['Α'] = "A", ['Β'] = "B", ['Ε'] = "E", ['Ζ'] = "Z", ['Η'] = "H", ['Ι'] = "l", ['Κ'] = "K", ['Μ'] = "M", ['Ν'] = "N", ['Ο'] = "O",
        ['Ρ'] = "P", ['Τ'] = "T", ['Υ'] = "Y", ['Χ'] = "X",
    };

    public static string Of(string name)
    {
        // Compatibility decomposition also folds full-width and other presentation forms onto their letters.
        var decomposed = name.Normalize(NormalizationForm.FormKD);
        var mapped = new StringBuilder(decomposed.Length + 4);
        foreach (var c in decomposed)
            mapped.Append(Prototypes.TryGetValue(c, out var prototype) ? prototype : c.ToString());
        return mapped.ToString().Normalize(NormalizationForm.FormKD).ToLowerInvariant();
    }
}
