using Varnelle.Server.Mail;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

public enum OtpIssue { Sent, TooSoon, MailFailed }

/// <summary>What a code is for: verifying a new account's address, or a login past the account's budget of wrong passwords.</summary>
public enum OtpPurpose { Verification, Login }

/// <summary>What came of issuing a code; after <see cref="OtpIssue.TooSoon"/>, how long until a new one may be sent.</summary>
public readonly record struct OtpIssueResult(OtpIssue Outcome, TimeSpan RetryAfter = default);

/// <summary>Issuing one-time passwords: a new code replaces the old one and is mailed at once.</summary>
public sealed class OtpIssuer(
    ServerSettings settings, OtpStore otps, SecretCodes codes, IMailSender mail, AccountMail mails, TimeProvider clock, ILogger<OtpIssuer> logger)
{
    /// <summary>Issues and mails a new code unless one was sent less than the resend interval ago.</summary>
    public async Task<OtpIssueResult> IssueAsync(UserRow user, OtpPurpose purpose = OtpPurpose.Verification)
    {
        var now = clock.GetUtcNow();
        var current = await otps.GetAsync(user.Id);
        var wait = current is null ? 0 : current.SentAt + (long)settings.Accounts.OtpResendInterval.TotalMilliseconds - now.ToUnixTimeMilliseconds();
        if (wait > 0)
            return new(OtpIssue.TooSoon, TimeSpan.FromMilliseconds(wait));
        var code = SecretCodes.NewOneTimePassword();
        var lifetime = settings.Accounts.OtpLifetime;
        await otps.PutAsync(user.Id, codes.HashOneTimePassword(user.Id, code, purpose), (now + lifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
        try
        {
            await mail.SendAsync(purpose == OtpPurpose.Login
                ? mails.LoginCode(user.Email, user.Name, code, lifetime)
                : mails.OneTimePassword(user.Email, user.Name, code, lifetime));
            return new(OtpIssue.Sent);
        }
        catch (Exception e)
        {
            logger.LogError("Sending a one-time password failed: {Error}", e.Message);
            return new(OtpIssue.MailFailed);
        }
    }

    /// <summary>Whether the account has a code that can still be entered.</summary>
    public async Task<bool> HasLiveCodeAsync(UserRow user)
    {
        var current = await otps.GetAsync(user.Id);
        return current is not null && current.Attempts < settings.Accounts.OtpMaxAttempts &&
               current.ExpiresAt > clock.GetUtcNow().ToUnixTimeMilliseconds();
    }
}
