using System.Text.RegularExpressions;

namespace Varnelle.App.Accounts;

/// <summary>The registration form's check of an e-mail address, before anything is sent.</summary>
public static class EmailAddressCheck
{
    /// <summary>The address pattern as the account scene defines it; <c>\w</c> means a letter, a decimal digit or '_'.</summary>
    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    // .NET's \w also takes combining marks and connector punctuation, and its $ also matches before a final
    // line break; the pattern means neither. The non-backtracking engine keeps a long typed text from
    // making the nested repetitions slow.
    static readonly Regex Pattern = new(
        MatchEmailPattern.Replace(@"[\w-]", @"[\p{L}\p{Nd}_-]", StringComparison.Ordinal).TrimEnd('$') + @"\z",
        RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);

    /// <summary>False for an absent text; otherwise whether the whole text matches the pattern.</summary>
    public static bool IsValid(string? email) => email is not null && Pattern.IsMatch(email);
}
