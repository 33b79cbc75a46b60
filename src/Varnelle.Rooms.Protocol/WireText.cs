namespace Varnelle.Rooms.Protocol;

/// <summary>What makes a string unfit to travel as a text field: too long, or not encodable as UTF-8.</summary>
public static class WireText
{
    /// <summary>Null when <paramref name="value"/> fits a field of at most <paramref name="maxChars"/> characters; else why not.</summary>
    public static string? Problem(string value, int maxChars, string field)
    {
        if (value.Length > maxChars)
            return $"A {field} has at most {maxChars} characters, not {value.Length}.";
        for (int i = 0; i < value.Length; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                i++;
            else if (char.IsSurrogate(value[i]))
                return $"The {field} holds half of a character pair at position {i} and cannot be sent.";
        }
        return null;
    }
}
