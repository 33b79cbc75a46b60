/*
 * Builds the plain-text messages for account verification and password reset, without sending
 * them. Each public method fills in its own subject and text and leaves addressing to Compose,
 * which takes the sender from the settings each time.
 */
using MimeKit;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Mail;

/// <summary>The mails the account endpoints send.</summary>
public sealed class AccountMail(ServerSettings settings)
{
    public MimeMessage OneTimePassword(string to, string name, string code, TimeSpan lifetime) => Compose(
        to, name, "Your Varnelle verification code",
        $"""
        Hello {name},

        your one-time password for Varnelle is {code}

        It is valid for {Minutes(lifetime)} and can be used once. If you did not sign up for Varnelle, ignore this mail.
        """);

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
        message.From.Add(MailboxAddress.Parse(settings.Mail.From));
        // The recipient's name and address are passed separately, whereas the sender setting is
        // parsed as one string that may hold both.
        message.To.Add(new MailboxAddress(name, to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        return message;
    }

    /// <summary>
    /// Other spans are rounded to whole minutes: 2 minutes 20 seconds reads "2 minutes".
    /// </summary>
    static string Minutes(TimeSpan span) => span.TotalMinutes == 1 ? "1 minute" : $"{span.TotalMinutes:0} minutes";
}
