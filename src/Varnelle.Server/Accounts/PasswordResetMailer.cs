using Varnelle.Server.Mail;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>
/// What a reset request does once its answer has gone out (see <see cref="AfterAnswer"/>): the lookup, the
/// stored code and the mail. An account that was never verified gets no code: its registration is not the
/// owner's until the address is proven, so the owner is told to register again, which replaces it.
/// </summary>
public sealed class PasswordResetMailer(
    ServerSettings settings, UserStore users, PasswordResetStore resets, IMailSender sender, AccountMail mails, TimeProvider clock)
{
    /// <summary>Mails the account of the address a reset link to the page at the given URL.</summary>
    public async Task HandleAsync(string email, string pageUrl, CancellationToken cancellationToken)
    {
        var user = email.Length <= AccountRules.MaxEmailLength ? await users.FindByEmailAsync(email) : null;
        if (user is null)
            return;
        if (!user.IsVerified)
        {
            await sender.SendAsync(mails.ResetOfUnverified(user.Email, user.Name), cancellationToken);
            return;
        }
        var code = SecretCodes.NewResetCode();
        var lifetime = settings.Accounts.ResetLifetime;
        await resets.AddAsync(SecretCodes.HashResetCode(code), user.Id, (clock.GetUtcNow() + lifetime).ToUnixTimeMilliseconds());
        var link = pageUrl + "?code=" + Uri.EscapeDataString(code);
        await sender.SendAsync(mails.PasswordReset(user.Email, user.Name, link, code, lifetime), cancellationToken);
    }
}
