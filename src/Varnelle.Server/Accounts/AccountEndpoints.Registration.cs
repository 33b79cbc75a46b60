using System.Security.Cryptography;
using Varnelle.Server.Http;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>Registration: a new account, or a fresh code for the same details registered before but never verified.</summary>
public static partial class AccountEndpoints
{
    static async Task<IResult> Register(HttpContext context, ServerSettings settings, UserStore users, PasswordService passwords,
        OtpIssuer otps, AccountRateLimits limits, TimeProvider clock)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes,
            "username", "name", "email", "password", "device_type", "device_id", "app_id", "fcm_token");
        if (request is null)
            return error!;
        string username = request["username"], name = request["name"], email = request["email"].Trim(), password = request["password"];
        var refusal = AccountRules.CheckUsername(username) ?? AccountRules.CheckName(name) ?? AccountRules.CheckEmail(email)
            ?? AccountRules.CheckPassword(password, settings.Accounts.MinPasswordLength);
        if (refusal is not null)
            return Reply.Json(new RegistrationReply(Reply.False, new("", false), refusal), StatusCodes.Status400BadRequest);
        if (limits.TakeForAccount(AccountRateLimits.Register, email) is { } tooMany)
            return tooMany;

        var user = new UserRow
        {
            Id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            Username = username, Name = name.Trim(), Email = email,
            PasswordHash = await passwords.HashAsync(password), Verified = 0,
            CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds(),
        };
        var created = await users.CreateAsync(user);
        if (created != CreateUserResult.Created)
        {
            if (await SameUnverifiedAccountAsync(username, email, password, users, passwords) is { } again)
                return await RegisteredAsync(again, otps, isNew: false, users);
            var taken = created == CreateUserResult.UsernameTaken ? AccountMessages.UsernameTaken : AccountMessages.EmailTaken;
            return Reply.Json(new RegistrationReply(Reply.False, new("", false), taken), StatusCodes.Status409Conflict);
        }
        return await RegisteredAsync(user, otps, isNew: true, users);
    }

    /// <summary>
    /// The unverified account that the same name, address and password registered before, for instance when
    /// the server stopped before its code went out; registering again then sends a fresh code.
    /// </summary>
    static async Task<UserRow?> SameUnverifiedAccountAsync(string username, string email, string password, UserStore users, PasswordService passwords)
    {
        var existing = await users.FindByUsernameAsync(username);
        if (existing is null || existing.IsVerified || UserStore.KeyOf(existing.Email) != UserStore.KeyOf(email))
            return null;
        return await passwords.CheckAsync(existing.PasswordHash, password) == PasswordCheck.Wrong ? null : existing;
    }

    static async Task<IResult> RegisteredAsync(UserRow user, OtpIssuer otps, bool isNew, UserStore users)
    {
        var issued = await otps.IssueAsync(user);
        switch (issued.Outcome)
        {
            case OtpIssue.TooSoon:
                return Reply.RetryAfter(Reply.Json(new RegistrationReply(Reply.False, new("", false), AccountMessages.OtpResendTooSoon),
                    StatusCodes.Status429TooManyRequests), issued.RetryAfter);
            case OtpIssue.MailFailed:
                // A new account whose code never left cannot be verified; undo it so the user can simply try again.
                if (isNew)
                    await users.DeleteAsync(user.Id);
                return Reply.Json(new RegistrationReply(Reply.False, new("", false), AccountMessages.MailFailed), StatusCodes.Status503ServiceUnavailable);
        }
        // The code travels only by mail: handing it back here would let anyone skip the address check.
        return Reply.Json(new RegistrationReply(Reply.True, new("", false), AccountMessages.Registered));
    }
}
