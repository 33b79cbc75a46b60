/*
 * Builds the account mails as plain-text messages without sending them; the caller passes the
 * returned message on. Each public method supplies the subject and wording, and Compose adds the
 * configured sender, the recipient and the body. Codes, links and lifetimes are inserted as given,
 * so keeping and expiring them is the caller's work.
 */
using MimeKit;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Mail;

/// <summary>The mails the account endpoints send.</summary>
public sealed class AccountMail(ServerSettings settings)
{
    /// <summary>
    /// The lifetime here is only wording: pass the same span that the code is really checked
    /// against, or the mail promises something else.
    /// </summary>
    public MimeMessage OneTimePassword(string to, string name, string code, TimeSpan lifetime) => Compose(
        to, name, "Your Varnelle verification code",
        $"""
        Hello {name},

        your one-time password for Varnelle is {code}

        It is valid for {Minutes(lifetime)} and can be used once. If you did not sign up for Varnelle, ignore this mail.
        """);

    /// <summary>The code a login needs once many wrong passwords were tried; it also tells the owner of them.</summary>
    public MimeMessage LoginCode(string to, string name, string code, TimeSpan lifetime) => Compose(
        to, name, "Your Varnelle login code",
        $"""
        Hello {name},

        many wrong passwords were just tried on your Varnelle account, so a password alone no longer opens it for a while.

        To log in, enter your password with this code: your login code for Varnelle is {code}

        It is valid for {Minutes(lifetime)} and can be used once. If the wrong passwords were not yours, someone else is guessing: your account stays closed to them without this code. Choose a new password (Forgot password in the app) if yours is easy to guess.
        """);

    /// <summary>Tells the owner of an address that a registration with it was tried; the account stays as it is.</summary>
    public MimeMessage RegistrationTried(string to, string name) => Compose(
        to, name, "Someone tried to register with your address",
        $"""
        Hello {name},

        someone tried to register a new Varnelle account with your email address. Your address already has an account, so nothing was changed.

        If it was you: log in with your user name or this address. If you forgot your password, use Forgot password in the app.
        """);

    /// <summary>Answers a reset asked for an address whose account was never verified: registering again is the way in.</summary>
    public MimeMessage ResetOfUnverified(string to, string name) => Compose(
        to, name, "Reset your Varnelle password",
        $"""
        Hello {name},

        a password reset was asked for this address, but its Varnelle account was never verified, so there is no password to reset.

        To use Varnelle, simply register again with this address: that replaces the unfinished registration.
        """);

    /// <summary>
    /// The link stands in the text unchanged, so it must be a complete absolute URL. Link and code
    /// are two ways into the same reset, and the text gives one lifetime for it.
    /// </summary>
    public MimeMessage PasswordReset(string to, string name, string link, string code, TimeSpan lifetime) => Compose(
        to, name, "Reset your Varnelle password",
        $"""
        Hello {name},

        to choose a new password for Varnelle, open this link:

        {link}

        or enter this reset code on the reset page: {code}

        The link is valid for {Minutes(lifetime)} and works once. If you did not ask for this, ignore this mail; your password stays as it is.
        """);

    MimeMessage Compose(string to, string name, string subject, string text)
    {
        var message = new MimeMessage();
        // Parse throws on a malformed sender setting, so such a setting shows when a mail is
        // built, before any sender is involved.
        message.From.Add(MailboxAddress.Parse(settings.Mail.From));
        // The name is handed over beside the address rather than parsed with it, so a comma or
        // angle bracket in a name stays part of the display name.
        message.To.Add(new MailboxAddress(name, to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        return message;
    }

    /// <summary>
    /// Exactly 60 seconds takes the singular; other spans are rounded to whole minutes, so 90
    /// seconds reads "2 minutes".
    /// </summary>
    static string Minutes(TimeSpan span) => span.TotalMinutes == 1 ? "1 minute" : $"{span.TotalMinutes:0} minutes";
}
