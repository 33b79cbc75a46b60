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
    /// Letters, digits, '_', '-' and '.', starting with a letter or digit: a name that is safe as a path
    /// segment, a file name and a room member's name, and that can never be mistaken for an address.
    /// </summary>
    public static string? CheckUsername(string username)
    {
        if (username.Length == 0)
            return AccountMessages.EnterUsername;
        if (username.Contains(' '))
            return "Username can not contain space.";
        if (username.Length < MinUsernameLength || username.Length > MaxUsernameLength)
            return $"Username must have {MinUsernameLength} to {MaxUsernameLength} characters.";
        if (!char.IsLetterOrDigit(username[0]))
            return "Username must start with a letter or a digit.";
        foreach (var c in username)
        {
            if (!(char.IsLetterOrDigit(c) || c is '_' or '-' or '.') || char.IsSurrogate(c))
                return "Username may only contain letters, digits, '_', '-' and '.'.";
        }
        return null;
    }

    public static bool IsWellFormedUsername(string username) => CheckUsername(username) is null;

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
