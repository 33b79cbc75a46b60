using System.Globalization;
using MimeKit;

namespace Varnelle.Server.Accounts;

/// <summary>What the server accepts as user name, name, e-mail address and password. Each check returns the refusal text, or null.</summary>
public static class AccountRules
{
    public const int MinUsernameLength = 3;
    public const int MaxUsernameLength = 32;
    public const int MaxNameLength = 100;
    public const int MaxEmailLength = 254;
    public const int MaxPasswordLength = 256;

    /// <summary>
    /// A new user name: ASCII letters, digits, '_', '-' and '.', starting with a letter or digit. That is
    /// safe as a path segment, a file name and a room member's name, can never be mistaken for an
    /// address, and cannot pass for another user's name with letters of another script that look alike.
    /// </summary>
    public static string? CheckUsername(string username) =>
        CheckUsernameShape(username, c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.',
            "Username may only contain the letters A to Z, digits, '_', '-' and '.'.");

    /// <summary>
    /// Whether a name can belong to an account: names of other scripts, taken before new names became
    /// ASCII, still name their accounts.
    /// </summary>
    public static bool IsWellFormedUsername(string username) =>
        CheckUsernameShape(username, c => (char.IsLetterOrDigit(c) || c is '_' or '-' or '.') && !char.IsSurrogate(c), "") is null;

    static string? CheckUsernameShape(string username, Func<char, bool> allowed, string notAllowed)
    {
        if (username.Length == 0)
            return AccountMessages.EnterUsername;
        if (username.Contains(' '))
            return "Username can not contain space.";
        if (username.Length < MinUsernameLength || username.Length > MaxUsernameLength)
            return $"Username must have {MinUsernameLength} to {MaxUsernameLength} characters.";
        if (!char.IsLetterOrDigit(username[0]))
            return "Username must start with a letter or a digit.";
        return username.All(allowed) ? null : notAllowed;
    }

    public static string? CheckName(string name)
    {
        if (name.Trim().Length == 0)
            return AccountMessages.EnterName;
        if (name.Length > MaxNameLength)
            return $"Name must have at most {MaxNameLength} characters.";
        if (name.Any(c => char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator))
            return "Name contains characters that are not allowed.";
        return null;
    }

    public static string? CheckEmail(string email)
    {
        if (email.Length == 0)
            return AccountMessages.EnterEmail;
        if (email.Length > MaxEmailLength || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return "Please enter valid Email";
        var at = email.LastIndexOf('@');
        if (at <= 0 || at == email.Length - 1 || email.IndexOf('@') != at)
            return "Please enter valid Email";
        var domain = email[(at + 1)..];
        if (!domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains(".."))
            return "Please enter valid Email";
        if (!MailboxAddress.TryParse(email, out var parsed) || parsed.Address != email)
            return "Please enter valid Email";
        return null;
    }

    public static string? CheckPassword(string password, int minLength)
    {
        if (password.Length == 0)
            return AccountMessages.EnterPassword;
        if (password.Length < minLength)
            return $"Password must have at least {minLength} characters.";
        if (password.Length > MaxPasswordLength)
            return $"Password must have at most {MaxPasswordLength} characters.";
        return null;
    }
}
