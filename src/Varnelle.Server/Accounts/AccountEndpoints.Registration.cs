using System.Security.Cryptography;
using Varnelle.Server.Http;
using Varnelle.Server.Mail;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Registration. The answer tells only whether the user name is free (names are public): a taken address
/// answers like a new one, and what follows (the new account and its code, or a note to the address's owner)
/// happens after the answer. A registration with the address of an account that was never verified replaces
/// it, so a stranger cannot hold an address, and accounts left unverified expire.
/// </summary>
public static partial class AccountEndpoints
{
    static async Task<IResult> Register(HttpContext context, ServerSettings settings, UserStore users, PasswordService passwords,
        OtpIssuer otps, IMailSender mail, AccountMail mails, AccountRateLimits limits, AfterAnswer after, TimeProvider clock,
        ILogger<AfterAnswer> logger)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes,
            "username", "name", "email", "password", "device_type", "device_id", "app_id", "fcm_token");
        if (request is null)
            return error!;
        string username = request["username"], name = request["name"], email = request["email"].Trim(), password = request["password"];
        var refusal = AccountRules.CheckUsername(username) ?? AccountRules.CheckName(name) ?? AccountRules.CheckEmail(email)
            ?? AccountRules.CheckPassword(password, settings.Accounts.MinPasswordLength);
        if (refusal is not null)
            return Refused(refusal, StatusCodes.Status400BadRequest);
        if (limits.TakeForAccount(AccountRateLimits.Register, email) is { } tooMany)
            return tooMany;

        var now = clock.GetUtcNow();
        var user = new UserRow
        {
            Id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            Username = username, Name = name.Trim(), Email = email,
            PasswordHash = await passwords.HashAsync(password), Verified = 0,
            CreatedAt = now.ToUnixTimeMilliseconds(),
        };
        await users.DeleteUnverifiedBeforeAsync((now - settings.Accounts.UnverifiedLifetime).ToUnixTimeMilliseconds());
        var byName = await users.FindByUsernameAsync(username);
        var byEmail = await users.FindByEmailAsync(email);
        // The name may be taken by the very registration this one replaces (the same address, never verified).
        var replaced = byEmail is { IsVerified: false } ? byEmail.Id : "";
        if (byName is not null && byName.Id != replaced)
            return Refused(AccountMessages.UsernameTaken, StatusCodes.Status409Conflict);
        if (await users.FindLookAlikeAsync(username, replaced) is not null)
            return Refused(AccountMessages.UsernameLooksTaken, StatusCodes.Status409Conflict);

        after.Run(context, "A registration", async cancellationToken =>
        {
            if (byEmail is { IsVerified: true })
            {
                await mail.SendAsync(mails.RegistrationTried(byEmail.Email, byEmail.Name), cancellationToken);
                return;
            }
            if (byEmail is not null && !await users.DeleteUnverifiedAsync(byEmail.Id))
                return; // verified meanwhile: the address is its owner's now
            if (await users.CreateAsync(user) != CreateUserResult.Created)
            {
                logger.LogInformation("A registration lost the race for its user name or address");
                return;
            }
            // A new account whose code never left cannot be verified; it goes, so registering again starts afresh.
            if ((await otps.IssueAsync(user)).Outcome == OtpIssue.MailFailed)
                await users.DeleteAsync(user.Id);
        });
        // The code travels only by mail: handing it back here would let anyone skip the address check.
        return Reply.Json(new RegistrationCallback { success = Reply.True, msg = AccountMessages.Registered });
    }

    static IResult Refused(string msg, int status) => Reply.Json(new RegistrationCallback { success = Reply.False, msg = msg }, status);
}
